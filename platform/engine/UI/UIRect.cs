using System.Numerics;

namespace Hizawa.Engine;

/// <summary>
/// Where a UI element sits inside its parent's rectangle (or the canvas's, for its direct children).
/// Coordinates are screen-like: x right, <b>y down</b>, in reference pixels. (0, 0) is the parent's top-left
/// corner and (1, 1) its bottom-right one, for anchors and pivot alike. The element's size on an axis is the
/// span between its two anchors plus <see cref="Size"/>, so with equal anchors Size is the size and with
/// stretched anchors it is how much larger than the span the element is (0 = exactly the span). The pivot
/// is placed at the point between the anchors given by the pivot fraction, moved by <see cref="Position"/>.
/// An element without a UIRect fills its parent. Transforms play no part in UI layout.
/// </summary>
public sealed class UIRect : Component
{
    /// <summary>Anchor of the top-left corner, as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin = new(0.5f, 0.5f);

    /// <summary>Anchor of the bottom-right corner, as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax = new(0.5f, 0.5f);

    /// <summary>The element's own reference point, as a fraction of its size from its top-left corner.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from its anchor point, reference pixels, y down.</summary>
    public Vector2 Position;

    /// <summary>Size, or with stretched anchors the amount added to the anchored span, in reference pixels.</summary>
    public Vector2 Size = new(100f, 100f);

    /// <summary>This element's rectangle (top-left corner and size) given its parent's, in the same units.</summary>
    public (Vector2 Min, Vector2 Size) Place(Vector2 parentMin, Vector2 parentSize)
    {
        var anchorMin = parentMin + AnchorMin * parentSize;
        var anchorMax = parentMin + AnchorMax * parentSize;
        var size = anchorMax - anchorMin + Size;
        var pivot = Vector2.Lerp(anchorMin, anchorMax, Pivot) + Position;
        return (pivot - Pivot * size, size);
    }
}
