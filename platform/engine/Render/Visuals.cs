using System.Numerics;

namespace Hizawa.Engine;

/// <summary>The primitive shapes a <see cref="MeshShape"/> can be.</summary>
public enum ShapeKind
{
    /// <summary>A box of Size.</summary>
    Box,

    /// <summary>A cylinder along local y, Size.X across, Size.Y tall.</summary>
    Cylinder,

    /// <summary>A sphere (ellipsoid) of Size.</summary>
    Sphere,

    /// <summary>A flat rectangle in local x-z, Size.X by Size.Z, facing up.</summary>
    Plane,

    /// <summary>A cone along local y, Size.X across at the base.</summary>
    Cone,

    /// <summary>A prism with a triangular section: a roof; Size.X wide, Size.Y tall, Size.Z long.</summary>
    Roof,
}

/// <summary>
/// Something to draw: a primitive shape with a material, placed by its object's transform. Static shapes
/// (scenery that never moves) are merged at scene load; the rest are drawn where their object is each frame.
/// </summary>
public sealed class MeshShape : Component
{
    /// <summary>Which primitive.</summary>
    public ShapeKind Shape = ShapeKind.Box;

    /// <summary>
    /// The largest size of a shape along any axis (about 16 km): the ground and sea planes are the largest the
    /// game draws, and a plane's mesh grows with its area.
    /// </summary>
    public const float MaxSize = 8000f;

    /// <summary>Size in local units before the object's scale.</summary>
    [SceneRange(0, MaxSize)]
    public Vector3 Size = Vector3.One;

    /// <summary>Centre offset in local units.</summary>
    public Vector3 Center;

    /// <summary>Turn of the shape about its centre, euler degrees.</summary>
    public Vector3 Rotation;

    /// <summary>The surface.</summary>
    public Material? Material;

    /// <summary>Never moves after the scene is loaded: merged into chunk meshes with its neighbours.</summary>
    public bool Static;

    /// <summary>Drawn only in night lighting (lit windows, lamp glows).</summary>
    public bool NightOnly;
}

/// <summary>The view the scene is drawn from: its object's position and heading, a field of view and clipping distances.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    /// <summary>Near clipping distance.</summary>
    public float NearClip = 0.3f;

    /// <summary>Far clipping distance: nothing further is drawn.</summary>
    public float FarClip = 1000f;

    /// <summary>Among active cameras, the highest depth is the one drawn.</summary>
    public int Depth;
}

/// <summary>What kind of light.</summary>
public enum LightKind
{
    /// <summary>Sun or moon: parallel rays along the object's forward axis.</summary>
    Directional,

    /// <summary>A lamp shining all round within Range.</summary>
    Point,

    /// <summary>A headlight: a cone along the object's forward axis within Range.</summary>
    Spot,
}

/// <summary>A light source placed by its object's transform: the sun, a lamp, a headlight's beam.</summary>
public sealed class LampLight : Component
{
    /// <summary>Directional, point or spot.</summary>
    public LightKind Kind = LightKind.Directional;

    /// <summary>Colour, RGB 0..1.</summary>
    public Vector3 Color = Vector3.One;

    /// <summary>Strength multiplier.</summary>
    public float Intensity = 1f;

    /// <summary>Reach of point and spot lights.</summary>
    public float Range = 30f;

    /// <summary>Full cone angle of a spot light, degrees.</summary>
    public float SpotAngle = 40f;

    /// <summary>
    /// Whether the renderer may light with it per pixel when it is among the nearest lamps. Off, it is only ever lit
    /// per vertex: a platform's lamp, which must neither take the headlight's place nor double the pixel work.
    /// </summary>
    public bool PerPixel = true;
}

/// <summary>Shadow quality the engine draws with.</summary>
public enum ShadowQuality
{
    /// <summary>No shadows.</summary>
    Off,

    /// <summary>Hard and soft shadows.</summary>
    HardAndSoft,
}

/// <summary>Scene-wide look and the engine's quality settings; they last across scene loads until changed.</summary>
public sealed class RenderSettings
{
    /// <summary>The sky's material: Color overhead, Color2 at the horizon.</summary>
    public Material? Sky;

    /// <summary>Light that reaches everything, RGB 0..1.</summary>
    public Vector3 Ambient = new(0.45f, 0.47f, 0.5f);

    /// <summary>Colour things fade into with distance.</summary>
    public Vector3 FogColor = new(0.72f, 0.8f, 0.88f);

    /// <summary>Where fog starts and where it is complete, in length units from the camera.</summary>
    public float FogStart = 150f, FogEnd = 900f;

    /// <summary>Night lighting: lamps and lit windows shown, headlights matter.</summary>
    public bool Night;

    /// <summary>Engine shadows.</summary>
    public ShadowQuality Shadows = ShadowQuality.Off;

    /// <summary>Number of lights evaluated per pixel; the rest per vertex.</summary>
    public int PixelLightCount = 2;

    /// <summary>Edges of the 3D view smoothed by a pass after it (the high quality).</summary>
    public bool Antialias;

    /// <summary>
    /// The fraction of the window's width and height the 3D view is drawn at before it is stretched over the window,
    /// from 0.25 to 1; 0 leaves it to the window's size (a big window's view is drawn with fewer pixels).
    /// </summary>
    public float ViewScale;
}

/// <summary>Finding the camera to draw from.</summary>
public static class Cameras
{
    /// <summary>The active, enabled camera with the highest depth (the first in scene order among equals), or null.</summary>
    public static Camera? Active(Game game)
    {
        Camera? best = null;
        foreach (var c in game.Scenes.AllComponents<Camera>())
        {
            if (!c.Enabled || !c.GameObject.ActiveInHierarchy || c.GameObject.IsDestroyed) continue;
            if (best is null || c.Depth > best.Depth) best = c;
        }
        return best;
    }

    /// <summary>The view matrix basis of a camera: position, forward and up in the world.</summary>
    public static (Vector3 Position, Vector3 Forward, Vector3 Up) Pose(Camera camera) =>
        (camera.Transform.Position, camera.Transform.Forward, camera.Transform.Up);
}

/// <summary>A scene's sky, ambient light and fog, applied to the game's render settings when the scene is set up.</summary>
public sealed class SceneLook : Component
{
    /// <summary>The sky material.</summary>
    public Material? Sky;

    /// <summary>Ambient light, RGB 0..1.</summary>
    public Vector3 Ambient = new(0.45f, 0.47f, 0.5f);

    /// <summary>Fog colour.</summary>
    public Vector3 FogColor = new(0.72f, 0.8f, 0.88f);

    /// <summary>Fog start distance.</summary>
    public float FogStart = 150f;

    /// <summary>Fog end distance.</summary>
    public float FogEnd = 900f;

    /// <summary>Night lighting.</summary>
    public bool Night;

    /// <inheritdoc />
    protected internal override void Awake()
    {
        var r = Game.Render;
        r.Sky = Sky;
        r.Ambient = Ambient;
        r.FogColor = FogColor;
        r.FogStart = FogStart;
        r.FogEnd = FogEnd;
        r.Night = Night;
    }
}
