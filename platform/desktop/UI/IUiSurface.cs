using System.Drawing;
using System.Numerics;

namespace Hizawa.Desktop;

/// <summary>Shapes every surface can draw smoothly at any size.</summary>
public enum UiShape
{
    /// <summary>A filled circle touching the rectangle's sides.</summary>
    Disc,

    /// <summary>A circle outline, a seventh of the radius thick.</summary>
    Ring,

    /// <summary>A circle outline, a sixteenth of the radius thick.</summary>
    ThinRing,

    /// <summary>A soft round glow, strongest at the centre.</summary>
    Glow,

    /// <summary>A triangle pointing up.</summary>
    Arrow,
}

/// <summary>
/// What the UI painter draws on, in window pixels (x right, y down). Colours are RGBA from 0 to 1 and tint
/// white shapes.
/// </summary>
public interface IUiSurface
{
    /// <summary>A filled rectangle with rounded corners; the radius is held to half the shorter side.</summary>
    void RoundedRect(RectangleF rect, float radius, Vector4 colour);

    /// <summary>A built-in shape stretched over the rectangle, turned clockwise by degrees about its centre.</summary>
    void Shape(UiShape shape, RectangleF rect, float rotation, Vector4 colour);

    /// <summary>Whether the content has a picture for the sprite name (content/sprites/NAME.png).</summary>
    bool HasSprite(string name);

    /// <summary>Draws a sprite's picture stretched over the rectangle.</summary>
    void Sprite(string name, RectangleF rect, Vector4 colour);

    /// <summary>The face that text of an em size is drawn with.</summary>
    IUiFace Face(float size, bool bold);
}

/// <summary>One font at one size, as a surface draws it.</summary>
public interface IUiFace
{
    /// <summary>The em size glyphs are drawn at: the size asked for, or a hair off it where that draws sharper.</summary>
    float Size { get; }

    /// <summary>Whether glyphs come out sharpest at whole pixels.</summary>
    bool PixelSnap { get; }

    /// <summary>Whether the font has the character; a missing one is drawn by the painter as a box.</summary>
    bool Has(int codepoint);

    /// <summary>How far the pen moves after the character, in pixels (a missing one's box width included).</summary>
    float Advance(int codepoint);

    /// <summary>Draws a character whose em box has its top-left corner at the point.</summary>
    void Glyph(int codepoint, Vector2 emTopLeft, Vector4 colour);
}
