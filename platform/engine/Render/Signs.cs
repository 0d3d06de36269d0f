using System.Numerics;

namespace Hizawa.Engine;

/// <summary>How a <see cref="SignBoard"/> lays out its face.</summary>
public enum SignStyle
{
    /// <summary>A station's name board: the name large, a band along the bottom with the neighbours at its two ends.</summary>
    Station,

    /// <summary>A plate with one line of text in a border (a stop-position board).</summary>
    Plate,
}

/// <summary>
/// A board with lettering on both faces, drawn by the renderer from the game's own font. The board stands in its
/// object's local y-z plane: it is <see cref="Size"/>.X long along local z and <see cref="Size"/>.Y tall, its faces
/// looking along +x and -x, <see cref="Thickness"/> apart. Whoever reads a face has the end that lies to their left
/// on the left, so a station board shows the same neighbour at the same end of the board from both sides.
/// </summary>
public sealed class SignBoard : Component
{
    /// <summary>The layout of the face.</summary>
    public SignStyle Style = SignStyle.Station;

    /// <summary>The main text: a station's name, a plate's words.</summary>
    public string Title = "";

    /// <summary>What the +z end names (the neighbouring station that way); empty for none.</summary>
    public string TowardPlusZ = "";

    /// <summary>What the -z end names; empty for none.</summary>
    public string TowardMinusZ = "";

    /// <summary>Centre of the board in local units.</summary>
    public Vector3 Center;

    /// <summary>Length along local z and height, in local units.</summary>
    [SceneRange(0.01, 20)]
    public Vector2 Size = new(1.4f, 0.42f);

    /// <summary>Distance between the two faces.</summary>
    [SceneRange(0, 1)]
    public float Thickness = 0.05f;

    /// <summary>The face's ground colour.</summary>
    public Vector4 Face = new(0.97f, 0.97f, 0.96f, 1f);

    /// <summary>The band's or the border's colour.</summary>
    public Vector4 Band = new(0.1f, 0.34f, 0.68f, 1f);

    /// <summary>The lettering's colour.</summary>
    public Vector4 Ink = new(0.08f, 0.08f, 0.1f, 1f);

    /// <summary>Lit from within at night (a station board's lamp), so it reads in the dark.</summary>
    public bool Lit = true;

    /// <summary>The texts read from the face seen from +x, left to right: the -z end is on that reader's left.</summary>
    public (string Left, string Right) FromPlusX => (TowardMinusZ, TowardPlusZ);

    /// <summary>The texts read from the face seen from -x: the +z end is on that reader's left.</summary>
    public (string Left, string Right) FromMinusX => (TowardPlusZ, TowardMinusZ);
}
