using System.Numerics;
using Hizawa.Engine;

namespace Hizawa.Line.Menu;

/// <summary>
/// Fits a menu to the window. The menu's canvas offers a few arrangements of its blocks (the cards, the panels),
/// each needing an area of its own in reference pixels; every step the one that can be drawn largest in the window
/// is taken (the first of equals), the canvas is scaled so that area just fits, and its blocks are placed, the whole
/// centred across. What is anchored to the canvas's edges (the title, the buttons at the top right) stays there.
/// </summary>
public sealed class MenuFit : Component
{
    /// <summary>The arrangements, in order of preference.</summary>
    public List<MenuArrangement> Arrangements = [];

    /// <summary>The arrangement in use (its index), -1 before the first step.</summary>
    public int Chosen { get; private set; } = -1;

    /// <summary>Screen pixels per reference pixel of the arrangement in use.</summary>
    public float Scale { get; private set; } = 1f;

    /// <inheritdoc />
    protected override void Awake() => Fit();

    /// <inheritdoc />
    protected override void Update() => Fit();

    /// <summary>Takes the arrangement that suits the window's present size.</summary>
    public void Fit()
    {
        if (GameObject.GetComponent<Canvas>() is not { } canvas || Arrangements.Count == 0) return;
        float w = Game.UI.ScreenWidth, h = Game.UI.ScreenHeight;
        if (w <= 0 || h <= 0) return;
        int best = 0;
        for (int i = 1; i < Arrangements.Count; i++)
            if (Arrangements[i].ScaleIn(w, h) > Arrangements[best].ScaleIn(w, h)) best = i;
        var chosen = Arrangements[best];
        float scale = chosen.ScaleIn(w, h);
        canvas.MatchWidthOrHeight = 1f;
        canvas.ReferenceWidth = w / scale;
        canvas.ReferenceHeight = h / scale;
        float across = MathF.Max(0f, (w / scale - chosen.Size.X) / 2f);
        for (int i = 0; i < chosen.Blocks.Count; i++)
            if (chosen.Blocks[i]?.GetComponent<UIRect>() is { } rect) rect.Position = chosen.Place(i) + new Vector2(across, 0f);
        Chosen = best;
        Scale = scale;
    }
}

/// <summary>
/// One arrangement of a menu: the area it needs and where each block's top-left corner goes (blocks anchored at the
/// canvas's top left): given one by one in <see cref="At"/>, or else on a grid of <see cref="Columns"/> from
/// <see cref="Origin"/> in steps of <see cref="Step"/>, row by row.
/// </summary>
public sealed class MenuArrangement
{
    /// <summary>The area the arrangement needs, reference pixels.</summary>
    public Vector2 Size = new(1280f, 720f);

    /// <summary>The blocks placed.</summary>
    public List<GameObject?> Blocks = [];

    /// <summary>Each block's place, in the order of <see cref="Blocks"/>; empty for a grid.</summary>
    public List<Vector2> At = [];

    /// <summary>Columns of the grid.</summary>
    public int Columns = 1;

    /// <summary>The first cell's top-left corner.</summary>
    public Vector2 Origin;

    /// <summary>From one cell to the next across and from one row to the next down.</summary>
    public Vector2 Step;

    /// <summary>The largest scale at which the area fits in a window of that size.</summary>
    public float ScaleIn(float width, float height) => MathF.Min(width / Size.X, height / Size.Y);

    /// <summary>Where block i goes.</summary>
    public Vector2 Place(int i) =>
        i < At.Count ? At[i] : Origin + new Vector2(i % Math.Max(1, Columns) * Step.X, i / Math.Max(1, Columns) * Step.Y);
}
