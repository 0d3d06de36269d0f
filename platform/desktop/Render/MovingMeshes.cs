using System.Numerics;
using Hizawa.Engine;
using Raylib_cs;
using Material = Hizawa.Engine.Material;

namespace Hizawa.Desktop;

/// <summary>
/// The parts of a moving object that keep still against it, merged into one mesh per way of shading (the colours are in
/// the vertices, see <see cref="ShadingGroups"/>) and drawn with the object's matrix: a car's shell, roof, windows and
/// bogies in a few draw calls instead of one each. An object is the
/// topmost one a shape hangs from (a car, a figure, the line with its stations), split by 64 m cells of its own frame
/// so that a long one (the line) is culled in pieces and a change to it rebuilds only a piece.
/// <para>
/// What the game moves against its object (a door leaf, a wiper, a handle, a walking figure's legs) is noticed as
/// it happens and drawn apart from then on, as every moving shape used to be; what it switches off (a lamp, a figure
/// that has gone) is left out of its mesh's indices. A part switched back on again and again (a flashing lamp) is drawn
/// apart too, so that its mesh is not rewritten on every flash.
/// </para>
/// </summary>
public sealed class MovingParts
{
    /// <summary>Side of the cells an object's parts are grouped by, in its own frame.</summary>
    public const float CellSize = 64f;

    /// <summary>
    /// Side of the pieces a body's meshes are cut into and culled by: a car in two or three, so that from its cab the
    /// part behind the driver is left out, while a draw call still carries a few hundred triangles.
    /// </summary>
    public const float PieceSize = 8f;

    /// <summary>How often a part may be shown again after being hidden before it is drawn apart for good.</summary>
    public const int MostShows = 6;

    // Cells are offset by half a cell, so that an object's parts round its own origin (a car) fall in one; pieces by
    // half a piece across, so that a car is not cut down its middle, and not along, so that it is cut into its front
    // half (the cab) and its rear half.
    private static readonly Vector3 CellOffset = new(CellSize / 2f + PieceSize / 2f, 0f, CellSize / 2f);

    // Within these a part still stands where it was merged: a fraction of a millimetre, far below a pixel.
    private const float TurnTolerance = 1e-3f;
    private const float PlaceTolerance = 2e-3f;

    private readonly Dictionary<(GameObject Root, int X, int Z), MovingBody> _bodies = [];
    private readonly Dictionary<MeshShape, MovingPart> _parts = [];
    private readonly List<MovingPart> _apart = [];
    private readonly List<MovingBody> _bodyList = [];

    /// <summary>The merged bodies of the scene.</summary>
    public IReadOnlyList<MovingBody> Bodies => _bodyList;

    /// <summary>Whether a shape is drawn inside its body's mesh this frame (so not on its own).</summary>
    public bool InMesh(MeshShape shape) => _parts.TryGetValue(shape, out var part) && part.InMesh;

    /// <summary>The part a shape is in a body as, if it is.</summary>
    public MovingPart? PartOf(MeshShape shape) => _parts.GetValueOrDefault(shape);

    /// <summary>The parts shown but not in their meshes as of the last <see cref="Update"/>: what is to be drawn on its own.</summary>
    public List<MovingPart> Apart => _apart;

    /// <summary>
    /// Files the moving shapes by their object and cell. A body whose parts are the same as before, less those
    /// destroyed since, is kept as it is; the others are built anew. Returns the bodies built and those dropped.
    /// </summary>
    public (List<MovingBody> Built, List<MovingBody> Dropped) Gather(IEnumerable<(MeshShape Shape, GameObject Root)> shapes, Func<MeshShape, Material> materialOf)
    {
        var wanted = new Dictionary<(GameObject, int, int), List<MeshShape>>();
        var order = new List<(GameObject, int, int)>();
        var inverses = new Dictionary<GameObject, Matrix4x4>();
        foreach (var (shape, root) in shapes)
        {
            if (!inverses.TryGetValue(root, out var inverse)) inverses[root] = inverse = Inverse(root);
            var at = Vector3.Transform(Vector3.Zero, ShapeMeshes.LocalMatrix(shape) * shape.Transform.LocalToWorld * inverse) + CellOffset;
            var (x, z) = MeshMerger.Cell(at, CellSize);
            var key = (root, x, z);
            if (!wanted.TryGetValue(key, out var list))
            {
                wanted[key] = list = [];
                order.Add(key);
            }
            list.Add(shape);
        }
        var dropped = new List<MovingBody>();
        foreach (var (key, body) in _bodies)
        {
            if (wanted.TryGetValue(key, out var list) && body.Holds(list)) continue;
            dropped.Add(body);
        }
        foreach (var body in dropped)
        {
            _bodies.Remove((body.Root, body.CellX, body.CellZ));
            foreach (var part in body.Parts)
                if (_parts.TryGetValue(part.Shape, out var p) && p == part) _parts.Remove(part.Shape);
        }
        var built = new List<MovingBody>();
        var geometry = new Dictionary<(ShapeKind, Vector3, float, bool), MeshData>();
        foreach (var key in order)
        {
            if (_bodies.ContainsKey(key)) continue;
            var body = MovingBody.Build(key.Item1, key.Item2, key.Item3, wanted[key], materialOf, inverses[key.Item1], geometry);
            _bodies[key] = body;
            foreach (var part in body.Parts) _parts[part.Shape] = part;
            built.Add(body);
        }
        _bodyList.Clear();
        _bodyList.AddRange(_bodies.Values);
        return (built, dropped);
    }

    /// <summary>
    /// Works out which parts are drawn in their meshes this frame: shown, still where they were merged, not flashing,
    /// and out of reach of every lamp lit per pixel (<paramref name="lit"/> tells whether one reaches a sphere in the
    /// world; null when none is lit). What such a lamp reaches (a car's front in its own headlight) is drawn on its own
    /// and lit as it always was, so the meshes never need a lamp per pixel. Fills the chunks whose drawn triangles
    /// changed.
    /// </summary>
    public void Update(bool night, List<MovingChunk> changed, Func<Vector3, float, bool>? lit = null)
    {
        changed.Clear();
        _apart.Clear();
        foreach (var body in _bodyList)
        {
            var rootTransform = body.Root.Transform;
            int rootVersion = rootTransform.Version;
            Matrix4x4? inverse = null;
            var world = lit is null ? Matrix4x4.Identity : ToWorld(body);
            float scale = lit is null ? 1f : SceneRenderer.MaxScale(world);
            foreach (var chunk in body.Chunks)
                chunk.Reached = lit is not null && lit(Vector3.Transform(chunk.Chunk.Center, world), chunk.Chunk.Radius * scale);
            foreach (var part in body.Parts)
            {
                var shape = part.Shape;
                bool shown = SceneRenderer.Shown(shape, night);
                // A transform's version moves with every change to it or above it: while the part's runs with its
                // object's, nothing between them has changed, and the part stands where it was merged.
                if (shown && !part.Moved && shape.Transform.Version - rootVersion != part.Versions)
                {
                    inverse ??= Inverse(body.Root);
                    if (Near(shape.Transform.LocalToWorld * inverse.Value, part.ObjectToRoot))
                        part.Versions = shape.Transform.Version - rootVersion;
                    else part.Moved = true;
                }
                bool reached = lit is not null && shown && part.InReachedChunk && lit(Vector3.Transform(part.Center, world), part.Radius * scale);
                bool inMesh = shown && !part.Moved && part.Shows < MostShows && !reached;
                if (shown && !inMesh) _apart.Add(part);
                if (inMesh == part.InMesh) continue;
                if (inMesh) part.Shows++;
                part.InMesh = inMesh;
                foreach (var chunk in part.Chunks)
                    if (!changed.Contains(chunk)) changed.Add(chunk);
            }
        }
    }

    /// <summary>The body's cell-offset frame to the world: what its meshes are drawn with.</summary>
    public static Matrix4x4 ToWorld(MovingBody body) => Matrix4x4.CreateTranslation(-CellOffset) * body.Root.Transform.LocalToWorld;

    private static Matrix4x4 Inverse(GameObject root) =>
        Matrix4x4.Invert(root.Transform.LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;

    private static bool Near(Matrix4x4 a, Matrix4x4 b) =>
        MathF.Abs(a.M11 - b.M11) <= TurnTolerance && MathF.Abs(a.M12 - b.M12) <= TurnTolerance && MathF.Abs(a.M13 - b.M13) <= TurnTolerance &&
        MathF.Abs(a.M21 - b.M21) <= TurnTolerance && MathF.Abs(a.M22 - b.M22) <= TurnTolerance && MathF.Abs(a.M23 - b.M23) <= TurnTolerance &&
        MathF.Abs(a.M31 - b.M31) <= TurnTolerance && MathF.Abs(a.M32 - b.M32) <= TurnTolerance && MathF.Abs(a.M33 - b.M33) <= TurnTolerance &&
        MathF.Abs(a.M41 - b.M41) <= PlaceTolerance && MathF.Abs(a.M42 - b.M42) <= PlaceTolerance && MathF.Abs(a.M43 - b.M43) <= PlaceTolerance;

    /// <summary>Forgets every body (their uploads are the caller's).</summary>
    public void Clear()
    {
        _bodies.Clear();
        _bodyList.Clear();
        _parts.Clear();
        _apart.Clear();
    }

    internal static Vector3 Offset => CellOffset;
}

/// <summary>The parts of one object in one cell, merged per way of shading.</summary>
public sealed class MovingBody
{
    private readonly HashSet<MeshShape> _shapes;

    private MovingBody(GameObject root, int cellX, int cellZ, List<MovingPart> parts, List<MovingChunk> chunks)
    {
        (Root, CellX, CellZ, Parts, Chunks) = (root, cellX, cellZ, parts, chunks);
        _shapes = [.. parts.Select(p => p.Shape)];
    }

    /// <summary>The object the parts move with.</summary>
    public GameObject Root { get; }

    /// <summary>The cell of the object's frame the parts stand in.</summary>
    public int CellX { get; }

    /// <summary>The cell of the object's frame the parts stand in.</summary>
    public int CellZ { get; }

    /// <summary>The parts, in the order they were merged.</summary>
    public List<MovingPart> Parts { get; }

    /// <summary>The merged meshes, one per way of shading (more if one is over the vertex limit).</summary>
    public List<MovingChunk> Chunks { get; }

    // The same parts as now wanted, less the ones destroyed since: nothing new, nothing gone elsewhere.
    internal bool Holds(List<MeshShape> wanted)
    {
        foreach (var s in wanted)
            if (!_shapes.Contains(s)) return false;
        if (wanted.Count == _shapes.Count) return true;
        var now = new HashSet<MeshShape>(wanted);
        foreach (var s in _shapes)
            if (!now.Contains(s) && !s.GameObject.IsDestroyed) return false;
        return true;
    }

    internal static MovingBody Build(GameObject root, int cellX, int cellZ, List<MeshShape> shapes, Func<MeshShape, Material> materialOf, Matrix4x4 inverse,
        Dictionary<(ShapeKind, Vector3, float, bool), MeshData> geometry)
    {
        // In pieces along the object, so that what is out of sight (the car behind the cab) is culled.
        var merger = new MeshMerger();
        var layer = new ChunkLayer(MovingParts.PieceSize, float.PositiveInfinity, false);
        var parts = new List<MovingPart>(shapes.Count);
        int rootVersion = root.Transform.Version;
        var offset = Matrix4x4.CreateTranslation(MovingParts.Offset);
        var shading = new ShadingGroups();
        foreach (var shape in shapes)
        {
            var material = materialOf(shape);
            float tile = ShapeMeshes.PlaneTile(material);
            bool tops = ShapeMeshes.TexturedTops(material);
            var key = (shape.Shape, shape.Size, tile, tops);
            if (!geometry.TryGetValue(key, out var mesh)) geometry[key] = mesh = ShapeMeshes.Build(shape.Shape, shape.Size, tile, tops);
            // Painted in its own frame, as a moving shape drawn on its own is, so its noise travels with it.
            ShapeMeshes.Paint(mesh, material, Matrix4x4.Identity);
            var objectToRoot = shape.Transform.LocalToWorld * inverse;
            var baked = ShapeMeshes.LocalMatrix(shape) * objectToRoot * offset;
            var (center, radius) = mesh.Bounds();
            var part = new MovingPart(shape, objectToRoot, shape.Transform.Version - rootVersion)
            {
                Center = Vector3.Transform(center, baked),
                Radius = radius * SceneRenderer.MaxScale(baked),
            };
            parts.Add(part);
            merger.Add(shading.For(material), layer, mesh, baked, part);
        }
        var chunks = new List<MovingChunk>();
        foreach (var chunk in merger.Build())
        {
            var moving = new MovingChunk(chunk, Surface.Of(chunk.Key.Material));
            chunks.Add(moving);
            foreach (var (source, _, _) in chunk.Runs)
                if (source is MovingPart part && !part.Chunks.Contains(moving)) part.Chunks.Add(moving);
        }
        return new MovingBody(root, cellX, cellZ, parts, chunks);
    }
}

/// <summary>One shape of a body, and whether it is drawn in the body's mesh.</summary>
public sealed class MovingPart(MeshShape shape, Matrix4x4 objectToRoot, int versions)
{
    /// <summary>The shape.</summary>
    public MeshShape Shape { get; } = shape;

    /// <summary>Where it was merged: its own object's frame in the frame of the object it moves with.</summary>
    public Matrix4x4 ObjectToRoot { get; } = objectToRoot;

    /// <summary>The chunks holding its triangles.</summary>
    public List<MovingChunk> Chunks { get; } = [];

    /// <summary>Its transform's version less its object's when last found where it was merged.</summary>
    public int Versions { get; set; } = versions;

    /// <summary>It has moved against its object since the merge: drawn on its own from then on.</summary>
    public bool Moved { get; set; }

    /// <summary>How often it has been shown again after being hidden.</summary>
    public int Shows { get; set; }

    /// <summary>Drawn in its body's mesh (as merged, every part is).</summary>
    public bool InMesh { get; set; } = true;

    /// <summary>What the renderer draws the part with when it is drawn on its own.</summary>
    public object? Tag { get; set; }

    /// <summary>The centre of a sphere round it, in its body's cell-offset frame.</summary>
    public Vector3 Center { get; init; }

    /// <summary>The radius of that sphere.</summary>
    public float Radius { get; init; }

    // Whether a chunk holding it is reached by a lamp lit per pixel this frame.
    internal bool InReachedChunk
    {
        get
        {
            foreach (var chunk in Chunks)
                if (chunk.Reached) return true;
            return false;
        }
    }
}

/// <summary>A merged mesh of one way of shading of a body, and its upload.</summary>
public sealed class MovingChunk(Chunk chunk, Surface surface)
{
    /// <summary>The triangles in the body's cell-offset frame, with the parts' runs.</summary>
    public Chunk Chunk { get; } = chunk;

    /// <summary>How it is lit.</summary>
    public Surface Surface { get; } = surface;

    /// <summary>Whether a lamp lit per pixel reaches its sphere this frame.</summary>
    public bool Reached { get; internal set; }

    /// <summary>The uploaded mesh, when drawn in a window.</summary>
    internal GpuMesh? Gpu { get; set; }

    /// <summary>The indices of the parts drawn in it now.</summary>
    public List<int> DrawnIndices() => Chunk.IndicesWhere(s => s is MovingPart { InMesh: true });
}

/// <summary>Draws the merged bodies of <see cref="MovingParts"/>: uploads them, keeps their indices to the parts shown, culls and draws them nearest first.</summary>
internal sealed class MovingMeshes
{
    private readonly List<MovingChunk> _changed = [];
    private LitPrograms? _programs;
    private Func<Vector3, float, bool>? _lit;
    private readonly List<(float Distance, MovingChunk Chunk, Matrix4x4 World, Vector3 Center, float Radius)> _visible = [];

    public MovingParts Parts { get; } = new();

    public void Gather(IEnumerable<(MeshShape Shape, GameObject Root)> shapes, Func<MeshShape, Material> materialOf)
    {
        var (built, dropped) = Parts.Gather(shapes, materialOf);
        foreach (var body in dropped) Unload(body);
        foreach (var body in built)
            foreach (var chunk in body.Chunks) chunk.Gpu = GpuMesh.Upload(chunk.Chunk.Mesh);
    }

    // Returns the draw calls and triangles.
    public (int Calls, int Triangles) Draw(in ViewVolume view, LitPrograms programs, bool night)
    {
        _programs = programs;
        _lit ??= (center, radius) => _programs!.ReachMask(center, radius) != 0;
        // Whether any lamp is lit per pixel: with no sphere given, every one is taken to reach.
        bool perPixel = programs.ReachMask(Vector3.Zero, float.PositiveInfinity) != 0;
        Parts.Update(night, _changed, perPixel ? _lit : null);
        foreach (var chunk in _changed) chunk.Gpu?.DrawOnly(chunk.DrawnIndices());
        _visible.Clear();
        var bodies = Parts.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (!body.Root.ActiveInHierarchy || body.Root.IsDestroyed) continue;
            var world = MovingParts.ToWorld(body);
            float scale = SceneRenderer.MaxScale(world);
            foreach (var chunk in body.Chunks)
            {
                if (chunk.Gpu is not { Triangles: > 0 }) continue;
                var center = Vector3.Transform(chunk.Chunk.Center, world);
                float radius = chunk.Chunk.Radius * scale;
                if (!view.Sees(center, radius)) continue;
                _visible.Add((Vector3.DistanceSquared(center, view.Position) - radius * radius, chunk, world, center, radius));
            }
        }
        // Nearest first, so that hidden pixels behind them fail the depth test before they are shaded.
        _visible.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        int triangles = 0;
        foreach (var (_, chunk, world, center, radius) in _visible)
        {
            // No lamp lit per pixel reaches what is left in the mesh (see Update): lit per vertex only.
            var program = programs.Use(chunk.Surface, instanced: false, pixelLamps: 0, vertexLamps: programs.VertexReachMask(center, radius));
            Raylib.DrawMesh(chunk.Gpu!.Mesh, program.Material, Frames.ToRaylib(world));
            triangles += chunk.Gpu.Triangles;
        }
        return (_visible.Count, triangles);
    }

    public void Unload()
    {
        foreach (var body in Parts.Bodies) Unload(body);
        Parts.Clear();
    }

    private static void Unload(MovingBody body)
    {
        foreach (var chunk in body.Chunks)
        {
            chunk.Gpu?.Unload();
            chunk.Gpu = null;
        }
    }
}
