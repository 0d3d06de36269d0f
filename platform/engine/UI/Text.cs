using System.Numerics;

namespace Hizawa.Engine;

/// <summary>Where text sits inside its element's rectangle.</summary>
public enum TextAlign
{
    /// <summary>Top edge, left edge.</summary>
    TopLeft,

    /// <summary>Top edge, centred across.</summary>
    TopCentre,

    /// <summary>Top edge, right edge.</summary>
    TopRight,

    /// <summary>Centred down, left edge.</summary>
    MiddleLeft,

    /// <summary>Centred both ways.</summary>
    MiddleCentre,

    /// <summary>Centred down, right edge.</summary>
    MiddleRight,

    /// <summary>Bottom edge, left edge.</summary>
    BottomLeft,

    /// <summary>Bottom edge, centred across.</summary>
    BottomCentre,

    /// <summary>Bottom edge, right edge.</summary>
    BottomRight,
}

/// <summary>Fractions of a rectangle that an alignment puts the text at.</summary>
public static class TextAlignExtensions
{
    /// <summary>0 for left, 0.5 for centre, 1 for right.</summary>
    public static float Across(this TextAlign align) => (int)align % 3 * 0.5f;

    /// <summary>0 for top, 0.5 for middle, 1 for bottom (y down).</summary>
    public static float Down(this TextAlign align) => (int)align / 3 * 0.5f;
}

/// <summary>A line or block of text drawn inside its element's rectangle.</summary>
public sealed class Text : Component
{
    /// <summary>The text shown.</summary>
    public string Value = "";

    /// <summary>Height of the font in reference pixels.</summary>
    public float FontSize = 32;

    /// <summary>Colour, RGBA from 0 to 1.</summary>
    public Vector4 Color = Vector4.One;

    /// <summary>Where the text sits in the rectangle; top left unless set.</summary>
    public TextAlign Align;
}
