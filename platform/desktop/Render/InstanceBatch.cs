using System.Numerics;
using System.Runtime.CompilerServices;

namespace Hizawa.Desktop;

/// <summary>What a view sees of an instanced batch this frame.</summary>
/// <param name="Near">Raylib-frame transforms of copies drawn with the near mesh, nearest first.</param>
/// <param name="NearBounds">For each near copy, its bounding sphere in the engine's frame: centre and radius.</param>
/// <param name="Far">Raylib-frame transforms of single far copies (in cells that straddle the switch distance), nearest first.</param>
/// <param name="FarCells">Indices into <see cref="InstanceBatch.FarCells"/> of cells drawn whole with their merged far copies, nearest first.</param>
public readonly record struct InstanceSelection(ReadOnlyMemory<Matrix4x4> Near, ReadOnlyMemory<Vector4> NearBounds, ReadOnlyMemory<Matrix4x4> Far, ReadOnlyMemory<int> FarCells);

/// <summary>The far copies of one cell of a batch merged into one mesh (engine world frame), with a sphere round it.</summary>
public sealed record FarCell(MeshData Mesh, Vector3 Center, float Radius);

/// <summary>
/// Many copies of one item that never moves (trees of a forest, poles of a line), drawn instanced with a near mesh,
/// and optionally a cheap far mesh beyond <see cref="FarFrom"/>. Items are kept in ground cells, culled cell by cell,
/// then item by item. Each copy drawn costs the driver here about as much as a few dozen triangles, so a cell lying
/// wholly beyond the switch distance is drawn as one merged mesh of its far copies instead of hundreds of instances.
/// Meshes are in the engine's frame, with per-vertex colours.
/// </summary>
public sealed class InstanceBatch
{
    private readonly Dictionary<(int, int), Cell> _cells = [];
    private readonly List<Cell> _cellList = [];
    private readonly float _nearRadius;
    private Matrix4x4[] _near = [], _far = [], _nearFound = [];
    private Vector4[] _nearBounds = [], _nearBoundsFound = [];
    private int[] _order = [];
    private float[] _nearKeys = [], _farKeys = [];
    private int[] _farCells = [];
    private float[] _farCellKeys = [];
    private List<FarCell>? _farMeshes;

    /// <summary>A batch of an item with its near mesh, far mesh (or null for none) and the distance the far one starts at.</summary>
    public InstanceBatch(string name, MeshData near, MeshData? far = null, float farFrom = 150f, float cellSize = 100f)
    {
        Name = name;
        Near = near;
        Far = far;
        FarFrom = farFrom;
        CellSize = cellSize;
        (LocalCenter, _nearRadius) = near.Bounds();
    }

    /// <summary>What the batch holds, for statistics and logs.</summary>
    public string Name { get; }

    /// <summary>Drawn only in night lighting, unlit, in its vertex colours (windows lit from within).</summary>
    public bool NightOnly { get; init; }

    /// <summary>The detailed mesh.</summary>
    public MeshData Near { get; }

    /// <summary>The cheap mesh for far copies, or null to draw the near one at every distance.</summary>
    public MeshData? Far { get; }

    /// <summary>Distance from the camera beyond which the far mesh is drawn.</summary>
    public float FarFrom { get; }

    /// <summary>Size of the ground cells items are kept in.</summary>
    public float CellSize { get; }

    /// <summary>Centre of the near mesh's bounds in its own frame.</summary>
    public Vector3 LocalCenter { get; }

    /// <summary>Number of items.</summary>
    public int Count { get; private set; }

    /// <summary>Each cell's far copies merged (none without a far mesh); cells too full for one mesh are split. Built on first use.</summary>
    public IReadOnlyList<FarCell> FarCells => _farMeshes ??= BuildFarCells();

    /// <summary>Adds one item placed by an engine transform (scale, rotation, position); add every item before drawing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(Matrix4x4 transform)
    {
        var center = Vector3.Transform(LocalCenter, transform);
        float scale = MathF.Max(new Vector3(transform.M11, transform.M12, transform.M13).Length(),
            MathF.Max(new Vector3(transform.M21, transform.M22, transform.M23).Length(), new Vector3(transform.M31, transform.M32, transform.M33).Length()));
        var key = MeshMerger.Cell(center, CellSize);
        if (!_cells.TryGetValue(key, out var cell))
        {
            cell = new Cell();
            _cells[key] = cell;
            _cellList.Add(cell);
        }
        cell.Add(center, _nearRadius * scale, transform);
        Count++;
        _farMeshes = null;
        if (_near.Length < Count)
        {
            int size = Math.Max(16, Count * 2);
            Array.Resize(ref _near, size);
            Array.Resize(ref _nearFound, size);
            Array.Resize(ref _nearBounds, size);
            Array.Resize(ref _nearBoundsFound, size);
            Array.Resize(ref _order, size);
            Array.Resize(ref _far, size);
            Array.Resize(ref _nearKeys, size);
            Array.Resize(ref _farKeys, size);
        }
    }

    /// <summary>Adds an item at a position, turned to a heading in degrees, scaled across and up.</summary>
    public void Add(Vector3 position, float headingDegrees, float scaleAcross, float scaleUp) =>
        Add(Matrix4x4.CreateScale(scaleAcross, scaleUp, scaleAcross) * Matrix4x4.CreateRotationY(headingDegrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(position));

    /// <summary>
    /// What the view sees: near copies, single far copies and whole far cells. Copies are sorted nearest first, so
    /// that pixels they hide are not shaded. The memory stays valid until the next call.
    /// </summary>
    public InstanceSelection Select(in ViewVolume view)
    {
        var farCells = FarCells;
        if (_farCells.Length < farCells.Count)
        {
            _farCells = new int[farCells.Count];
            _farCellKeys = new float[farCells.Count];
        }
        int nearCount = 0, farCount = 0, wholeCount = 0;
        float farFrom = Far is null ? float.PositiveInfinity : FarFrom;
        float farFromSquared = farFrom * farFrom;
        foreach (var cell in _cellList)
        {
            if (!view.Sees(cell.Center, cell.Radius)) continue;
            if (Far is not null && view.DistanceTo(cell.Center) - cell.Radius >= farFrom)
            {
                foreach (int index in cell.FarMeshes)
                {
                    if (!view.Sees(farCells[index].Center, farCells[index].Radius)) continue;
                    _farCellKeys[wholeCount] = view.DistanceTo(farCells[index].Center);
                    _farCells[wholeCount++] = index;
                }
                continue;
            }
            var centers = cell.Centers;
            for (int i = 0; i < centers.Count; i++)
            {
                if (!view.Sees(centers[i], cell.Radii[i])) continue;
                float d = Vector3.DistanceSquared(centers[i], view.Position);
                if (d < farFromSquared)
                {
                    _nearKeys[nearCount] = d;
                    _nearBoundsFound[nearCount] = new Vector4(centers[i], cell.Radii[i]);
                    _order[nearCount] = nearCount;
                    _nearFound[nearCount++] = cell.RaylibTransforms[i];
                }
                else
                {
                    _farKeys[farCount] = d;
                    _far[farCount++] = cell.RaylibTransforms[i];
                }
            }
        }
        Array.Sort(_nearKeys, _order, 0, nearCount);
        for (int k = 0; k < nearCount; k++)
        {
            _near[k] = _nearFound[_order[k]];
            _nearBounds[k] = _nearBoundsFound[_order[k]];
        }
        Array.Sort(_farKeys, _far, 0, farCount);
        Array.Sort(_farCellKeys, _farCells, 0, wholeCount);
        return new InstanceSelection(_near.AsMemory(0, nearCount), _nearBounds.AsMemory(0, nearCount), _far.AsMemory(0, farCount), _farCells.AsMemory(0, wholeCount));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private List<FarCell> BuildFarCells()
    {
        var result = new List<FarCell>();
        if (Far is null || Far.VertexCount == 0) return result;
        int perMesh = Math.Max(1, MeshMerger.MaxVerticesPerMesh / Far.VertexCount);
        foreach (var cell in _cellList)
        {
            cell.FarMeshes.Clear();
            for (int start = 0; start < cell.Transforms.Count; start += perMesh)
            {
                var mesh = new MeshData();
                for (int i = start; i < Math.Min(start + perMesh, cell.Transforms.Count); i++) mesh.Append(Far, cell.Transforms[i]);
                var (center, radius) = mesh.Bounds();
                cell.FarMeshes.Add(result.Count);
                result.Add(new FarCell(mesh, center, radius));
            }
        }
        return result;
    }

    private sealed class Cell
    {
        private Vector3 _min = new(float.PositiveInfinity), _max = new(float.NegativeInfinity);

        public List<Vector3> Centers { get; } = [];

        public List<float> Radii { get; } = [];

        public List<Matrix4x4> Transforms { get; } = [];

        public List<Matrix4x4> RaylibTransforms { get; } = [];

        public List<int> FarMeshes { get; } = [];

        public Vector3 Center { get; private set; }

        public float Radius { get; private set; }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Add(Vector3 center, float radius, Matrix4x4 transform)
        {
            Centers.Add(center);
            Radii.Add(radius);
            Transforms.Add(transform);
            RaylibTransforms.Add(Frames.ToRaylib(transform));
            _min = Vector3.Min(_min, center - new Vector3(radius));
            _max = Vector3.Max(_max, center + new Vector3(radius));
            Center = (_min + _max) * 0.5f;
            Radius = Vector3.Distance(_max, Center);
        }
    }
}
