namespace Hizawa.Engine;

/// <summary>
/// The root of an on-screen layout: it covers the whole window, and every object below it is a UI element
/// laid out in reference pixels that scale with the window. Canvases are drawn by <see cref="SortOrder"/>
/// (higher on top; scene order breaks ties); elements inside one are drawn in scene order, later on top.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Width of the screen the layout was designed for, in reference pixels.</summary>
    public float ReferenceWidth = 1280;

    /// <summary>Height of the screen the layout was designed for, in reference pixels.</summary>
    public float ReferenceHeight = 720;

    /// <summary>0 scales with the window's width, 1 with its height; values between blend the two logarithmically.</summary>
    public float MatchWidthOrHeight = 0.5f;

    /// <summary>Canvases with a higher order are drawn over, and hit before, those with a lower one.</summary>
    public int SortOrder;

    /// <summary>
    /// How opaque the whole layout is drawn, 0 to 1, multiplying every colour in it. At 0 it is hidden: neither drawn
    /// nor hit, while its objects stay active and their components keep running.
    /// </summary>
    [SceneRange(0, 1)]
    public float Alpha = 1f;

    /// <summary>The layout is hidden (<see cref="Alpha"/> 0).</summary>
    public bool Hidden => Alpha <= 0f;

    /// <summary>Screen pixels per reference pixel for a window of the given size.</summary>
    public float ScaleFactor(float screenWidth, float screenHeight)
    {
        if (ReferenceWidth <= 0 || ReferenceHeight <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        // A geometric blend keeps a 2x wider and 2x shorter window at scale 1 when matching halfway.
        float logWidth = MathF.Log2(screenWidth / ReferenceWidth);
        float logHeight = MathF.Log2(screenHeight / ReferenceHeight);
        float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
    }
}
