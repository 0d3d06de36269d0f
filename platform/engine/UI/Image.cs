using System.Numerics;

namespace Hizawa.Engine;

/// <summary>A filled rectangle or sprite covering its element's rectangle.</summary>
public sealed class Image : Component
{
    /// <summary>Tint, RGBA from 0 to 1; white leaves the sprite as it is.</summary>
    public Vector4 Color = Vector4.One;

    /// <summary>Name of the sprite the renderer draws; null for a plain rectangle.</summary>
    public string? Sprite;

    /// <summary>Whether the image catches the finger, blocking what is under it and passing presses to a control above it in the hierarchy.</summary>
    public bool RaycastTarget;
}
