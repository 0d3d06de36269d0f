using System.Numerics;
using Hizawa.Engine;

namespace Hizawa.Line.Passengers;

/// <summary>
/// Keeps one platform's figures switched on only while the camera is near enough to see them, so that the
/// figures of the other stations cost nothing to draw. Figures take part in the run only while the train stands at
/// their station, which is always well within reach; without a camera (a run with no view) they all stay on.
/// </summary>
public sealed class FigureCrowd : Component
{
    /// <summary>Within this distance (length units, on the ground) of the camera the figures are shown.</summary>
    public float ShowWithin = 300f;

    /// <summary>Steps between looks at the camera.</summary>
    public int LookEvery = 15;

    /// <summary>Whether the figures are switched on.</summary>
    public bool Shown = true;

    private Vector3 _centre;
    private int _wait;

    /// <inheritdoc />
    protected override void Start()
    {
        var children = Transform.Children;
        if (children.Count == 0) return;
        var sum = Vector3.Zero;
        foreach (var c in children) sum += c.Position;
        _centre = sum / children.Count;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (--_wait > 0) return;
        _wait = LookEvery;
        bool near = Cameras.Active(Game) is not { } camera || Flat(camera.Transform.Position - _centre) <= ShowWithin;
        if (near == Shown) return;
        Shown = near;
        foreach (var c in Transform.Children) c.GameObject.SetActive(near);
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}
