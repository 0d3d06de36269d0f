using System.Numerics;
using Hizawa.Engine;

namespace Hizawa.Line.Views;

/// <summary>
/// What can stand between the outside camera and the train: every scenery shape that never moves (boxes,
/// cylinders, cones, roofs and spheres, each taken as its box; flat planes are ground and never block), gathered
/// once into a grid on the ground (thin sheets left out), and the solid body boxes of the cars, looked at where they
/// are when asked.
/// Objects switched off are passed over.
/// </summary>
public sealed class SightLines
{
    private const float Cell = 8f;

    /// <summary>
    /// Half the thickness below which a shape is a sheet (a tunnel mouth's dark veil that the train runs into, a
    /// board): it hides little and is never a place to pull the camera up against.
    /// </summary>
    public const float Veil = 0.03f;

    // A shape wider than this many cells is looked at on every question instead of being filed in the grid.
    private const int LargeCells = 24;

    private readonly List<(OrientedBox Box, GameObject Owner)> _shapes = [];
    private readonly Dictionary<(int X, int Z), List<int>> _grid = [];
    private readonly List<int> _large = [];
    private readonly List<BoxCollider> _bodies = [];
    private int[] _seen = [];
    private int _stamp;

    /// <summary>Gathers the scene's shapes and solid bodies as they stand now.</summary>
    public SightLines(Game game)
    {
        foreach (var shape in game.Scenes.AllComponents<MeshShape>())
        {
            if (!shape.Static || shape.Shape == ShapeKind.Plane) continue;
            var box = BoxOf(shape);
            if (box.HalfExtents.X < Veil || box.HalfExtents.Y < Veil || box.HalfExtents.Z < Veil) continue;
            File(box, shape.GameObject);
        }
        foreach (var body in game.Scenes.AllComponents<BoxCollider>())
            if (!body.IsTrigger) _bodies.Add(body);
        _seen = new int[_shapes.Count];
    }

    /// <summary>The world box a shape fills (a cylinder, cone, roof or sphere by the box round it).</summary>
    public static OrientedBox BoxOf(MeshShape shape)
    {
        var t = shape.Transform;
        var rotation = shape.Rotation == Vector3.Zero ? t.Rotation : t.Rotation * Rotations.FromEuler(shape.Rotation);
        return new OrientedBox(t.TransformPoint(shape.Center), rotation, shape.Size * t.LossyScale * 0.5f);
    }

    /// <summary>
    /// How far along the segment from <paramref name="from"/> to <paramref name="to"/> the sight is clear, as a
    /// fraction: 1 when nothing is in the way. A box that holds <paramref name="from"/> itself does not count, nor
    /// does anything belonging to the objects in <paramref name="own"/> (the train looked at).
    /// </summary>
    public float Clear(Vector3 from, Vector3 to, IReadOnlyList<GameObject> own)
    {
        float best = 1f;
        var d = to - from;
        if (++_stamp == int.MaxValue) { Array.Clear(_seen); _stamp = 1; }
        foreach (int i in _large) best = MathF.Min(best, Hit(i, from, d, own));
        var min = Vector3.Min(from, to);
        var max = Vector3.Max(from, to);
        for (int x = CellOf(min.X); x <= CellOf(max.X); x++)
            for (int z = CellOf(min.Z); z <= CellOf(max.Z); z++)
                if (_grid.TryGetValue((x, z), out var list))
                    foreach (int i in list)
                    {
                        if (_seen[i] == _stamp) continue;
                        _seen[i] = _stamp;
                        best = MathF.Min(best, Hit(i, from, d, own));
                    }
        foreach (var body in _bodies)
        {
            if (!body.Enabled || !body.GameObject.ActiveInHierarchy || Owned(body.GameObject, own)) continue;
            best = MathF.Min(best, Enter(body.WorldBox, from, d));
        }
        return best;
    }

    /// <summary>The first solid car body, not one of <paramref name="own"/>, that holds the point, or null.</summary>
    public BoxCollider? BodyAt(Vector3 point, IReadOnlyList<GameObject> own)
    {
        foreach (var body in _bodies)
            if (body.Enabled && body.GameObject.ActiveInHierarchy && !Owned(body.GameObject, own) && Holds(body.WorldBox, point)) return body;
        return null;
    }

    /// <summary>Where a segment (from, from + d) first enters the box, as a fraction; 1 when it misses or starts inside.</summary>
    public static float Enter(in OrientedBox box, Vector3 from, Vector3 d)
    {
        if (Holds(box, from)) return 1f;
        var o = from - box.Center;
        float enter = 0f, leave = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            var a = axis == 0 ? box.AxisX : axis == 1 ? box.AxisY : box.AxisZ;
            float e = axis == 0 ? box.HalfExtents.X : axis == 1 ? box.HalfExtents.Y : box.HalfExtents.Z;
            float p = Vector3.Dot(a, o), q = Vector3.Dot(a, d);
            if (MathF.Abs(q) < 1e-9f)
            {
                if (MathF.Abs(p) > e) return 1f;
                continue;
            }
            float t1 = (-e - p) / q, t2 = (e - p) / q;
            if (t1 > t2) (t1, t2) = (t2, t1);
            enter = MathF.Max(enter, t1);
            leave = MathF.Min(leave, t2);
            if (enter > leave) return 1f;
        }
        return enter;
    }

    /// <summary>Whether the point lies inside the box (on its faces counts).</summary>
    public static bool Holds(in OrientedBox box, Vector3 point)
    {
        var o = point - box.Center;
        return MathF.Abs(Vector3.Dot(box.AxisX, o)) <= box.HalfExtents.X
            && MathF.Abs(Vector3.Dot(box.AxisY, o)) <= box.HalfExtents.Y
            && MathF.Abs(Vector3.Dot(box.AxisZ, o)) <= box.HalfExtents.Z;
    }

    private float Hit(int i, Vector3 from, Vector3 d, IReadOnlyList<GameObject> own)
    {
        var (box, owner) = _shapes[i];
        if (!owner.ActiveInHierarchy || Owned(owner, own)) return 1f;
        return Enter(box, from, d);
    }

    private static bool Owned(GameObject obj, IReadOnlyList<GameObject> own)
    {
        // Indexed: a foreach over the interface would box the list's enumerator on every shape tested.
        for (int k = 0; k < own.Count; k++)
            if (obj == own[k] || obj.IsDescendantOf(own[k])) return true;
        return false;
    }

    private void File(OrientedBox box, GameObject owner)
    {
        int index = _shapes.Count;
        _shapes.Add((box, owner));
        int x0 = CellOf(box.Min.X), x1 = CellOf(box.Max.X), z0 = CellOf(box.Min.Z), z1 = CellOf(box.Max.Z);
        if (x1 - x0 > LargeCells || z1 - z0 > LargeCells)
        {
            _large.Add(index);
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!_grid.TryGetValue((x, z), out var list)) _grid[(x, z)] = list = [];
                list.Add(index);
            }
    }

    private static int CellOf(float v) => (int)MathF.Floor(v / Cell);
}
