using System.Numerics;
using System.Runtime.CompilerServices;
using Hizawa.Engine;
using Material = Hizawa.Engine.Material;

namespace Hizawa.Desktop;

/// <summary>The meshes of one kind of scattered item: the near one, a cheap far one (or null) and where the far one starts.</summary>
public sealed record ScatterItem(MeshData Near, MeshData? Far, float FarFrom);

/// <summary>
/// The items a <see cref="Scatter"/> can ask for, by kind, and the turning of a scene's scatters into instanced batches.
/// Every item is modelled at a typical size with its foot at the origin, facing +z, and coloured per part from the
/// scatter's materials by slot; its placement's scales multiply that size. A hill is the exception: a dome of radius 1
/// and height 1 (<see cref="HillShape"/>), scaled to its radii and height, and merged with the static scenery rather
/// than instanced, because instancing cannot take the normals of so unevenly scaled a shape through correctly.
/// </summary>
public static class ScatterMeshes
{
    /// <summary>Distance beyond which far meshes are drawn.</summary>
    public const float FarFrom = 130f;

    private static readonly Dictionary<string, Vector4[]> DefaultColors = new(StringComparer.Ordinal)
    {
        ["conifer"] = [new(0.33f, 0.24f, 0.17f, 1f), new(0.16f, 0.31f, 0.17f, 1f)],
        ["broadleaf"] = [new(0.36f, 0.27f, 0.19f, 1f), new(0.27f, 0.44f, 0.2f, 1f)],
        ["house-a"] = [new(0.9f, 0.88f, 0.82f, 1f), new(0.3f, 0.32f, 0.36f, 1f), new(0.2f, 0.24f, 0.28f, 1f)],
        ["house-b"] = [new(0.85f, 0.8f, 0.7f, 1f), new(0.35f, 0.3f, 0.3f, 1f), new(0.2f, 0.24f, 0.28f, 1f)],
        ["barn"] = [new(0.55f, 0.42f, 0.3f, 1f), new(0.45f, 0.45f, 0.47f, 1f), new(0.25f, 0.22f, 0.2f, 1f)],
        ["greenhouse"] = [new(0.86f, 0.88f, 0.86f, 1f)],
        ["rock"] = [new(0.55f, 0.54f, 0.5f, 1f)],
        ["boat"] = [new(0.92f, 0.92f, 0.9f, 1f), new(0.3f, 0.45f, 0.7f, 1f), new(0.5f, 0.45f, 0.38f, 1f)],
        ["pole"] = [new(0.55f, 0.54f, 0.5f, 1f), new(0.25f, 0.25f, 0.26f, 1f)],
        ["hill"] = [new(0.3f, 0.45f, 0.22f, 1f)],
    };

    /// <summary>Every kind the renderer knows.</summary>
    public static IReadOnlyCollection<string> Kinds => DefaultColors.Keys;

    /// <summary>Whether the renderer knows the kind.</summary>
    public static bool Knows(string kind) => DefaultColors.ContainsKey(kind);

    /// <summary>Kinds merged into the static chunks instead of drawn instanced.</summary>
    public static bool IsMerged(string kind) => kind == "hill";

    /// <summary>The meshes of an instanced kind coloured by the materials, or null for a kind it does not know (or a merged one).</summary>
    public static ScatterItem? Item(string kind, IReadOnlyList<Material?> materials)
    {
        if (!Knows(kind) || IsMerged(kind)) return null;
        var c = Colors(kind, materials);
        return kind switch
        {
            "conifer" => new(ConiferNear(c[0], c[1]), ConiferFar(c[1]), FarFrom),
            "broadleaf" => new(BroadleafNear(c[0], c[1]), BroadleafFar(c[1]), FarFrom),
            "house-a" => new(GableHouse(HouseA, c, near: true), GableHouse(HouseA, c, near: false), FarFrom),
            "barn" => new(GableHouse(Barn, c, near: true), GableHouse(Barn, c, near: false), FarFrom),
            "house-b" => new(HippedHouse(c, near: true), HippedHouse(c, near: false), FarFrom),
            "greenhouse" => new(Greenhouse(c[0]), null, FarFrom),
            "rock" => new(Rock(c[0]), null, FarFrom),
            "boat" => new(Boat(c), null, FarFrom),
            // A pole beyond the far distance is a pixel wide: it is not drawn at all there.
            "pole" => new(Pole(c), new MeshData(), FarFrom),
            _ => null,
        };
    }

    /// <summary>
    /// A hill dome in the world: the unit dome taken through a placement's world matrix (normals through its inverse
    /// transpose), coloured from its material, with its noise pattern in world coordinates.
    /// </summary>
    public static MeshData HillWorld(Matrix4x4 world, Material? material)
    {
        var mesh = new MeshData();
        mesh.Append(HillUnit(), world);
        // A detail texture lies on a hill from above, in world coordinates.
        for (int i = 0; i < mesh.VertexCount; i++) mesh.Uvs[i] = new Vector2(mesh.Positions[i].X, mesh.Positions[i].Z);
        ShapeMeshes.Paint(mesh, material ?? new Material { Name = "hill", Color = DefaultColors["hill"][0] }, Matrix4x4.Identity);
        return mesh;
    }

    /// <summary>The unit dome of a hill: an apex and <see cref="HillShape.Rings"/> rings of <see cref="HillShape.Sides"/> spokes, with smooth normals.</summary>
    public static MeshData HillUnit()
    {
        var mesh = new MeshData();
        int n = HillShape.Sides, rings = HillShape.Rings;
        // Slope of the bell at a ring, for the normals: d(height)/d(radius).
        float Slope(int k) => -0.5f * MathF.PI * MathF.Sin(MathF.PI * k / rings);
        int apex = mesh.AddVertex(new Vector3(0f, 1f, 0f), Vector3.UnitY, Vector2.Zero, 0xFFFFFFFF);
        for (int k = 1; k <= rings; k++)
        {
            float r = k / (float)rings, slope = Slope(k);
            for (int i = 0; i < n; i++)
            {
                var s = HillShape.Spoke(i);
                var normal = MeshData.SafeNormalize(new Vector3(-slope * s.X, 1f, -slope * s.Y));
                mesh.AddVertex(new Vector3(r * s.X, HillShape.RingHeight(k), r * s.Y), normal, Vector2.Zero, 0xFFFFFFFF);
            }
        }
        int Ring(int k, int i) => 1 + (k - 1) * n + i % n;
        for (int i = 0; i < n; i++) ShapeMeshes.AddFacing(mesh, apex, Ring(1, i), Ring(1, i + 1), Vector3.UnitY);
        for (int k = 1; k < rings; k++)
            for (int i = 0; i < n; i++)
            {
                int a = Ring(k, i), b = Ring(k, i + 1), c = Ring(k + 1, i + 1), d = Ring(k + 1, i);
                var up = mesh.Normals[a] + mesh.Normals[c];
                ShapeMeshes.AddFacing(mesh, a, b, c, up);
                ShapeMeshes.AddFacing(mesh, a, c, d, up);
            }
        return mesh;
    }

    /// <summary>
    /// Instanced batches for a scene's scatters: one per kind and set of materials, holding every item of the scatters
    /// that share them, placed in the world through each scatter's object, with their far cells merged. Unknown and
    /// merged kinds are left out. Batches are built side by side on the machine's cores; their order is the order
    /// their first scatter comes in.
    /// </summary>
    public static List<InstanceBatch> Batches(IEnumerable<Scatter> scatters)
    {
        var groups = new List<(string Key, ScatterItem Item, List<(Scatter Scatter, Matrix4x4 ToWorld)> Members)>();
        var byKey = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var scatter in scatters)
        {
            if (IsMerged(scatter.Item) || scatter.Count == 0) continue;
            string key = scatter.Item + "|" + string.Join("|", scatter.Materials.Select(m => m?.Name ?? ""));
            if (!byKey.TryGetValue(key, out int index))
            {
                if (Item(scatter.Item, scatter.Materials) is not { } item) continue;
                byKey[key] = index = groups.Count;
                groups.Add((key, item, []));
            }
            groups[index].Members.Add((scatter, scatter.Transform.LocalToWorld));
        }
        var batches = new InstanceBatch[groups.Count];
        Parallel.For(0, groups.Count, i => batches[i] = Build(groups[i].Key, groups[i].Item, groups[i].Members));
        return [.. batches, .. HouseLights.Batches(groups.Select(g => (g.Key[..g.Key.IndexOf('|')], g.Members)))];
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static InstanceBatch Build(string key, ScatterItem item, List<(Scatter Scatter, Matrix4x4 ToWorld)> members)
    {
        var batch = new InstanceBatch(key, item.Near, item.Far, item.FarFrom);
        foreach (var (scatter, toWorld) in members)
            for (int i = 0; i < scatter.Count; i++) batch.Add(scatter.LocalMatrix(i) * toWorld);
        _ = batch.FarCells;
        return batch;
    }

    /// <summary>The colour of each of a kind's slots: the material's, or the kind's own where there is none.</summary>
    public static Vector4[] Colors(string kind, IReadOnlyList<Material?> materials)
    {
        var defaults = DefaultColors.TryGetValue(kind, out var d) ? d : [Vector4.One];
        var result = new Vector4[defaults.Length];
        for (int i = 0; i < result.Length; i++) result[i] = i < materials.Count && materials[i] is { } m ? m.Color : defaults[i];
        return result;
    }

    // A gable-roofed building: walls, gable ends, two roof slopes; near, the eaves' undersides and its openings.
    private sealed record GableSize(float HalfWidth, float WallTop, float HalfDepth, float Eave, float Ridge, float Overhang, (float X0, float X1, float Y0, float Y1, int Side)[] Openings);

    private static readonly GableSize HouseA = new(2.2f, 3.05f, 2.8f, 2.9f, 4.4f, 0.3f,
    [
        // Two storeys of two windows on each long side, a door and a window over it at the front, a window at the back.
        (-1.9f, -0.7f, 0.6f, 1.5f, 1), (0.7f, 1.9f, 0.6f, 1.5f, 1), (-1.9f, -0.7f, 1.9f, 2.7f, 1), (0.7f, 1.9f, 1.9f, 2.7f, 1),
        (-1.9f, -0.7f, 0.6f, 1.5f, -1), (0.7f, 1.9f, 0.6f, 1.5f, -1), (-1.9f, -0.7f, 1.9f, 2.7f, -1), (0.7f, 1.9f, 1.9f, 2.7f, -1),
        (0.5f, 1.3f, 0f, 1.9f, 2), (-0.6f, 0.6f, 1.9f, 2.7f, 2), (-0.6f, 0.6f, 1.9f, 2.7f, -2),
    ]);

    private static readonly GableSize Barn = new(2.5f, 3.35f, 4f, 3.25f, 4.6f, 0.3f, [(-1.2f, 1.2f, 0f, 2.6f, 2)]);

    private static MeshData GableHouse(GableSize s, Vector4[] c, bool near)
    {
        var mesh = new MeshData();
        uint wall = MeshData.Pack(c[0]), roof = MeshData.Pack(c[1]), opening = MeshData.Pack(c[2]);
        float w = s.HalfWidth, h = s.WallTop, d = s.HalfDepth;
        Walls(mesh, w, h, d, wall);
        // The gable triangles stay just under the roof line, so that the roof covers their edges.
        float run = w + s.Overhang, slope = (s.Ridge - s.Eave) / run;
        float gableTop = s.Ridge - 0.02f;
        foreach (float z in new[] { d, -d })
            Face(mesh, [new(-w, h, z), new(w, h, z), new(0f, gableTop, z)], new Vector3(0f, 0f, MathF.Sign(z)), wall);
        float rd = d + s.Overhang;
        foreach (float side in new[] { 1f, -1f })
        {
            var normal = Vector3.Normalize(new Vector3(side * (s.Ridge - s.Eave), run, 0f));
            Vector3[] quad = [new(side * run, s.Eave, -rd), new(side * run, s.Eave, rd), new(0f, s.Ridge, rd), new(0f, s.Ridge, -rd)];
            Face(mesh, quad, normal, roof);
            // From below, near the eaves, the sky must not show through the back of the roof.
            if (near) Face(mesh, quad, -normal, MeshData.Pack(Darker(c[1], 0.7f)));
        }
        if (near) Openings(mesh, s.Openings, w, d, opening);
        return mesh;
    }

    private const float HippedHalfWidth = 2.7f, HippedHalfDepth = 3.4f;

    private static readonly (float X0, float X1, float Y0, float Y1, int Side)[] HippedOpenings =
    [
        (-2.8f, -1.7f, 0.7f, 1.7f, 1), (-0.55f, 0.55f, 0.7f, 1.7f, 1), (1.7f, 2.8f, 0.7f, 1.7f, 1),
        (-2.8f, -1.7f, 0.7f, 1.7f, -1), (-0.55f, 0.55f, 0.7f, 1.7f, -1), (1.7f, 2.8f, 0.7f, 1.7f, -1),
        (-1.6f, -0.7f, 0f, 1.9f, 2), (0.4f, 1.8f, 0.7f, 1.7f, 2), (-0.6f, 0.6f, 0.7f, 1.7f, -2),
    ];

    /// <summary>
    /// A house kind's windows (not its doors) and the half width and depth of its walls, for the lights behind them at
    /// night; null for a kind without windows that light up.
    /// </summary>
    internal static ((float X0, float X1, float Y0, float Y1, int Side)[] Openings, float HalfWidth, float HalfDepth)? Windows(string kind) => kind switch
    {
        "house-a" => ([.. HouseA.Openings.Where(o => o.Y0 > 0f)], HouseA.HalfWidth, HouseA.HalfDepth),
        "house-b" => ([.. HippedOpenings.Where(o => o.Y0 > 0f)], HippedHalfWidth, HippedHalfDepth),
        _ => null,
    };

    private static MeshData HippedHouse(Vector4[] c, bool near)
    {
        var mesh = new MeshData();
        uint wall = MeshData.Pack(c[0]), roof = MeshData.Pack(c[1]), opening = MeshData.Pack(c[2]);
        const float w = HippedHalfWidth, h = 2.35f, d = HippedHalfDepth, ex = 2.95f, ez = 3.65f, eave = 2.28f, ridge = 3.5f, ridgeHalf = 1.4f;
        Walls(mesh, w, h, d, wall);
        foreach (float side in new[] { 1f, -1f })
        {
            Face(mesh, [new(side * ex, eave, -ez), new(side * ex, eave, ez), new(0f, ridge, ridgeHalf), new(0f, ridge, -ridgeHalf)],
                Vector3.Normalize(new Vector3(side * (ridge - eave), ex, 0f)), roof);
            Face(mesh, [new(-ex, eave, side * ez), new(ex, eave, side * ez), new(0f, ridge, side * ridgeHalf)],
                Vector3.Normalize(new Vector3(0f, ez - ridgeHalf, side * (ridge - eave))), roof);
        }
        if (!near) return mesh;
        Face(mesh, [new(-ex, eave, -ez), new(ex, eave, -ez), new(ex, eave, ez), new(-ex, eave, ez)], -Vector3.UnitY, MeshData.Pack(Darker(c[1], 0.7f)));
        Openings(mesh, HippedOpenings, HippedHalfWidth, HippedHalfDepth, opening);
        return mesh;
    }

    // Four walls of a box from the ground to its top, without top or bottom.
    private static void Walls(MeshData mesh, float w, float h, float d, uint color)
    {
        Face(mesh, [new(w, 0f, -d), new(w, 0f, d), new(w, h, d), new(w, h, -d)], Vector3.UnitX, color);
        Face(mesh, [new(-w, 0f, -d), new(-w, 0f, d), new(-w, h, d), new(-w, h, -d)], -Vector3.UnitX, color);
        Face(mesh, [new(-w, 0f, d), new(w, 0f, d), new(w, h, d), new(-w, h, d)], Vector3.UnitZ, color);
        Face(mesh, [new(-w, 0f, -d), new(w, 0f, -d), new(w, h, -d), new(-w, h, -d)], -Vector3.UnitZ, color);
    }

    // Windows and doors a little in front of the walls: side ±1 is the wall at x = ±w (spans along z), ±2 the wall at z = ±d.
    internal static void Openings(MeshData mesh, (float X0, float X1, float Y0, float Y1, int Side)[] openings, float w, float d, uint color, float lift = 0.04f)
    {
        foreach (var (a0, a1, y0, y1, side) in openings)
        {
            if (Math.Abs(side) == 1)
            {
                float x = side * (w + lift);
                Face(mesh, [new(x, y0, a0), new(x, y0, a1), new(x, y1, a1), new(x, y1, a0)], new Vector3(side, 0f, 0f), color);
            }
            else
            {
                float z = Math.Sign(side) * (d + lift);
                Face(mesh, [new(a0, y0, z), new(a1, y0, z), new(a1, y1, z), new(a0, y1, z)], new Vector3(0f, 0f, Math.Sign(side)), color);
            }
        }
    }

    // A conifer 12 tall: a four-sided trunk and three stacked crown cones of six sides, the lowest closed underneath
    // (30 triangles). Vertices are shared round each cone: a tree drawn many times costs by its vertices too.
    private static MeshData ConiferNear(Vector4 trunk, Vector4 crown)
    {
        var mesh = new MeshData();
        const float height = 12f;
        Trunk(mesh, 0.3f, height * 0.3f, 4, MeshData.Pack(trunk));
        for (int i = 0; i < 3; i++)
        {
            float baseY = height * (0.22f + 0.22f * i), coneHeight = height * (0.42f - 0.04f * i), radius = height * (0.21f - 0.05f * i);
            // Lower crowns a shade darker, and each darker at its rim than at its tip: depth under the sun without texture.
            var shade = Vector4.Lerp(crown * new Vector4(0.8f, 0.84f, 0.8f, 1f), crown, i / 2f);
            Cone(mesh, baseY, coneHeight, radius, 6, Darker(shade, 0.85f), Darker(shade, 1.1f), closed: i == 0);
        }
        return mesh;
    }

    // The far conifer: a three-sided crown (3 triangles, 4 vertices). Its trunk is left out: at this distance it is a
    // pixel or two wide, mostly behind other trees, and costs as much as the crown.
    private static MeshData ConiferFar(Vector4 crown)
    {
        var mesh = new MeshData();
        Cone(mesh, 2.4f, 9.6f, 2.9f, 3, Darker(crown, 0.9f), Darker(crown, 1.05f), closed: false);
        return mesh;
    }

    // A cone of a few sides from baseY up, its apex shared and its rim shared round (smooth shading), optionally closed below.
    private static void Cone(MeshData mesh, float baseY, float height, float radius, int sides, Vector4 rim, Vector4 tip, bool closed)
    {
        int apex = mesh.AddVertex(new Vector3(0f, baseY + height, 0f), Vector3.UnitY, Vector2.Zero, MeshData.Pack(tip));
        int ring = mesh.VertexCount;
        for (int i = 0; i < sides; i++)
        {
            float a = 2f * MathF.PI * i / sides;
            var normal = Vector3.Normalize(new Vector3(height * MathF.Cos(a), radius, height * MathF.Sin(a)));
            mesh.AddVertex(new Vector3(radius * MathF.Cos(a), baseY, radius * MathF.Sin(a)), normal, Vector2.Zero, MeshData.Pack(rim));
        }
        for (int i = 0; i < sides; i++)
        {
            int a = ring + i, b = ring + (i + 1) % sides;
            ShapeMeshes.AddFacing(mesh, a, b, apex, mesh.Positions[a] + mesh.Positions[b] - 2f * new Vector3(0f, baseY, 0f));
        }
        if (!closed) return;
        int under = mesh.VertexCount;
        uint dark = MeshData.Pack(Darker(rim, 0.7f));
        for (int i = 0; i < sides; i++)
        {
            float a = 2f * MathF.PI * i / sides;
            mesh.AddVertex(new Vector3(radius * MathF.Cos(a), baseY, radius * MathF.Sin(a)), -Vector3.UnitY, Vector2.Zero, dark);
        }
        for (int i = 1; i + 1 < sides; i++) ShapeMeshes.AddFacing(mesh, under, under + i, under + i + 1, -Vector3.UnitY);
    }

    // A broadleaf tree about 9 tall: a four-sided trunk and a round crown of two offset rings of six (32 triangles).
    private static MeshData BroadleafNear(Vector4 trunk, Vector4 crown)
    {
        var mesh = new MeshData();
        Trunk(mesh, 0.22f, 3.6f, 4, MeshData.Pack(trunk));
        const float cy = 5.7f, rx = 2.9f, ry = 2.9f;
        var center = new Vector3(0f, cy, 0f);
        // Shaded from the top down: the underside of a crown is in its own shade.
        int V(Vector3 p, float shade) => mesh.AddVertex(p, MeshData.SafeNormalize(new Vector3((p.X - center.X) / rx, (p.Y - center.Y) / ry, (p.Z - center.Z) / rx)),
            Vector2.Zero, MeshData.Pack(Darker(crown, shade)));
        int top = V(new Vector3(0f, cy + ry, 0f), 1.08f);
        int bottom = V(new Vector3(0f, cy - ry * 0.85f, 0f), 0.62f);
        int upper = mesh.VertexCount;
        for (int i = 0; i < 6; i++)
        {
            float a = MathF.PI * i / 3f;
            V(new Vector3(0.88f * rx * MathF.Cos(a), cy + 0.42f * ry, 0.88f * rx * MathF.Sin(a)), 1f);
        }
        int lower = mesh.VertexCount;
        for (int i = 0; i < 6; i++)
        {
            float a = MathF.PI * (i + 0.5f) / 3f;
            V(new Vector3(0.96f * rx * MathF.Cos(a), cy - 0.32f * ry, 0.96f * rx * MathF.Sin(a)), 0.8f);
        }
        for (int i = 0; i < 6; i++)
        {
            int u0 = upper + i, u1 = upper + (i + 1) % 6, l0 = lower + i, lm = lower + (i + 5) % 6;
            ShapeMeshes.AddFacing(mesh, top, u0, u1, mesh.Positions[u0] + mesh.Positions[u1] - 2f * center);
            ShapeMeshes.AddFacing(mesh, u0, u1, l0, mesh.Positions[u0] + mesh.Positions[u1] + mesh.Positions[l0] - 3f * center);
            ShapeMeshes.AddFacing(mesh, u0, l0, lm, mesh.Positions[u0] + mesh.Positions[l0] + mesh.Positions[lm] - 3f * center);
            ShapeMeshes.AddFacing(mesh, bottom, lm, l0, mesh.Positions[lm] + mesh.Positions[l0] - 2f * center);
        }
        return mesh;
    }

    // The far broadleaf: a low, wide three-sided crown (3 triangles), without its trunk as the far conifer.
    private static MeshData BroadleafFar(Vector4 crown)
    {
        var mesh = new MeshData();
        Cone(mesh, 2.9f, 5.7f, 3.4f, 3, Darker(crown, 0.85f), Darker(crown, 1.08f), closed: false);
        return mesh;
    }

    // A trunk of a few sides without caps, from the ground up, its corners shared (smooth shading).
    private static void Trunk(MeshData mesh, float radius, float height, int sides, uint color)
    {
        int first = mesh.VertexCount;
        for (int i = 0; i < sides; i++)
        {
            float a = 2f * MathF.PI * (i + 0.5f) / sides;
            var n = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            mesh.AddVertex(n * radius, n, Vector2.Zero, color);
            mesh.AddVertex(n * radius + new Vector3(0f, height, 0f), n, Vector2.Zero, color);
        }
        for (int i = 0; i < sides; i++)
        {
            int b0 = first + 2 * i, b1 = first + 2 * ((i + 1) % sides);
            ShapeMeshes.AddQuadFacing(mesh, b0, b1, b1 + 1, b0 + 1, mesh.Normals[b0] + mesh.Normals[b1]);
        }
    }

    // A plastic greenhouse: a low arch of five panels 20 long with closed ends (18 triangles).
    private static MeshData Greenhouse(Vector4 color)
    {
        var mesh = new MeshData();
        uint c = MeshData.Pack(color);
        const float rx = 2.7f, ry = 2.8f, d = 10f;
        var arch = new Vector2[6];
        for (int i = 0; i <= 5; i++)
        {
            float a = MathF.PI * i / 5f;
            arch[i] = new Vector2(rx * MathF.Cos(a), ry * MathF.Sin(a));
        }
        for (int i = 0; i < 5; i++)
        {
            var m = (arch[i] + arch[i + 1]) * 0.5f;
            var normal = Vector3.Normalize(new Vector3(m.X / (rx * rx), m.Y / (ry * ry), 0f));
            Face(mesh, [new(arch[i].X, arch[i].Y, -d), new(arch[i + 1].X, arch[i + 1].Y, -d), new(arch[i + 1].X, arch[i + 1].Y, d), new(arch[i].X, arch[i].Y, d)], normal, c);
        }
        foreach (float z in new[] { d, -d })
        {
            int first = mesh.VertexCount;
            var normal = new Vector3(0f, 0f, MathF.Sign(z));
            foreach (var p in arch) mesh.AddVertex(new Vector3(p.X, p.Y, z), normal, Vector2.Zero, c);
            for (int i = 1; i + 1 < arch.Length; i++) ShapeMeshes.AddFacing(mesh, first, first + i, first + i + 1, normal);
        }
        return mesh;
    }

    // A boulder about 1.6 across: a squashed octahedron pulled out of shape, flat faced (8 triangles).
    private static MeshData Rock(Vector4 color)
    {
        var mesh = new MeshData();
        var top = new Vector3(0.1f, 0.85f, -0.05f);
        var bottom = new Vector3(0f, -0.35f, 0f);
        Vector3[] ring = [new(0.85f, 0.2f, 0.05f), new(0.1f, 0.3f, 0.75f), new(-0.8f, 0.15f, 0.1f), new(-0.05f, 0.25f, -0.7f)];
        var middle = new Vector3(0f, 0.2f, 0f);
        for (int i = 0; i < 4; i++)
        {
            var a = ring[i];
            var b = ring[(i + 1) % 4];
            // Upper faces a shade lighter than the lower: the sky lights them, the ground shades the rest.
            Face(mesh, [a, b, top], Outward(a, b, top, middle), MeshData.Pack(color));
            Face(mesh, [a, b, bottom], Outward(a, b, bottom, middle), MeshData.Pack(Darker(color, 0.8f)));
        }
        return mesh;
    }

    // A small fishing boat about 7 long, its origin at the waterline: a hull with a pointed bow, a deck and a cabin.
    private static MeshData Boat(Vector4[] c)
    {
        var mesh = new MeshData();
        uint hull = MeshData.Pack(c[0]), cabin = MeshData.Pack(c[1]), deck = MeshData.Pack(c[2]);
        const float deckY = 0.55f, keelY = -0.45f;
        Vector3[] top = [new(1.1f, deckY, -3.5f), new(1.1f, deckY, 1.4f), new(0f, deckY + 0.25f, 3.5f), new(-1.1f, deckY, 1.4f), new(-1.1f, deckY, -3.5f)];
        Vector3[] low = [new(0.8f, keelY, -3.3f), new(0.75f, keelY, 1.2f), new(0f, keelY, 3.0f), new(-0.75f, keelY, 1.2f), new(-0.8f, keelY, -3.3f)];
        for (int i = 0; i < 4; i++)
        {
            var outward = (top[i] + top[i + 1] + low[i] + low[i + 1]) * 0.25f;
            Face(mesh, [low[i], low[i + 1], top[i + 1], top[i]], MeshData.SafeNormalize(outward with { Y = 0f }), hull);
        }
        Face(mesh, [low[4], low[0], top[0], top[4]], -Vector3.UnitZ, hull);
        Face(mesh, [top[0], top[1], top[2], top[3], top[4]], Vector3.UnitY, deck);
        const float cw = 0.7f, ch = 1.3f, c0 = -2.4f, c1 = -0.6f;
        Face(mesh, [new(cw, deckY, c0), new(cw, deckY, c1), new(cw, deckY + ch, c1), new(cw, deckY + ch, c0)], Vector3.UnitX, cabin);
        Face(mesh, [new(-cw, deckY, c0), new(-cw, deckY, c1), new(-cw, deckY + ch, c1), new(-cw, deckY + ch, c0)], -Vector3.UnitX, cabin);
        Face(mesh, [new(-cw, deckY, c1), new(cw, deckY, c1), new(cw, deckY + ch, c1), new(-cw, deckY + ch, c1)], Vector3.UnitZ, cabin);
        Face(mesh, [new(-cw, deckY, c0), new(cw, deckY, c0), new(cw, deckY + ch, c0), new(-cw, deckY + ch, c0)], -Vector3.UnitZ, cabin);
        Face(mesh, [new(-cw, deckY + ch, c0), new(cw, deckY + ch, c0), new(cw, deckY + ch, c1), new(-cw, deckY + ch, c1)], Vector3.UnitY, hull);
        return mesh;
    }

    // A line-side pole about 5.6 tall: an eight-sided post, round enough beside the track, and a crossarm near its
    // top, without ends (24 triangles).
    private static MeshData Pole(Vector4[] c)
    {
        var mesh = new MeshData();
        Trunk(mesh, 0.15f, 5.6f, 8, MeshData.Pack(c[0]));
        uint arm = MeshData.Pack(c[1]);
        const float w = 0.75f, y0 = 5.0f, y1 = 5.12f, d = 0.06f;
        Face(mesh, [new(-w, y1, -d), new(w, y1, -d), new(w, y1, d), new(-w, y1, d)], Vector3.UnitY, arm);
        Face(mesh, [new(-w, y0, -d), new(w, y0, -d), new(w, y0, d), new(-w, y0, d)], -Vector3.UnitY, arm);
        Face(mesh, [new(-w, y0, d), new(w, y0, d), new(w, y1, d), new(-w, y1, d)], Vector3.UnitZ, arm);
        Face(mesh, [new(-w, y0, -d), new(w, y0, -d), new(w, y1, -d), new(-w, y1, -d)], -Vector3.UnitZ, arm);
        return mesh;
    }

    // A flat convex polygon with one normal for all its corners, wound to face along it.
    private static void Face(MeshData mesh, Vector3[] corners, Vector3 normal, uint color)
    {
        int first = mesh.VertexCount;
        foreach (var p in corners) mesh.AddVertex(p, normal, new Vector2(p.X + p.Z, p.Y), color);
        for (int i = 1; i + 1 < corners.Length; i++) ShapeMeshes.AddFacing(mesh, first, first + i, first + i + 1, normal);
    }

    // The normal of a flat triangle, turned away from a point inside the solid.
    private static Vector3 Outward(Vector3 a, Vector3 b, Vector3 c, Vector3 inside)
    {
        var n = MeshData.SafeNormalize(Vector3.Cross(b - a, c - a));
        return Vector3.Dot(n, (a + b + c) / 3f - inside) < 0f ? -n : n;
    }

    private static Vector4 Darker(Vector4 c, float f) => new(Math.Min(1f, c.X * f), Math.Min(1f, c.Y * f), Math.Min(1f, c.Z * f), c.W);
}
