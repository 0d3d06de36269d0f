using Hizawa.Engine;

namespace Hizawa.Line.Traffic;

/// <summary>
/// Keeps a free-run train's body drawn only while the camera is near enough to see it, so that the trains down
/// the line cost nothing to draw; the train itself runs on either way. Without a camera the body stays on.
/// </summary>
public sealed class TrainSight : Component
{
    /// <summary>The train's body: every shape that is drawn.</summary>
    public GameObject? Body;

    /// <summary>Within this distance (length units, on the ground) of the camera the body is shown.</summary>
    public float ShowWithin = 160f;

    /// <summary>Steps between looks at the camera.</summary>
    public int LookEvery = 15;

    /// <summary>Whether the body is shown.</summary>
    public bool Shown = true;

    private int _wait;

    /// <inheritdoc />
    protected override void Update()
    {
        if (Body is null || --_wait > 0) return;
        _wait = LookEvery;
        var camera = Cameras.Active(Game);
        var d = camera is null ? default : camera.Transform.Position - Transform.Position;
        bool near = camera is null || d.X * d.X + d.Z * d.Z <= ShowWithin * ShowWithin;
        if (near == Shown) return;
        Shown = near;
        Body.SetActive(near);
    }
}
