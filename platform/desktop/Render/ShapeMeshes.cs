using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Hizawa.Engine;

namespace Hizawa.Desktop;

/// <summary>
/// Meshes of the primitive shapes, centred on the origin at their size, in the engine's frame, with outward unit
/// normals and pattern coordinates in metres. Colours start white; <see cref="Paint"/> gives them a material's.
/// </summary>
public static class ShapeMeshes
{
    /// <summary>Longest side of a tile of a subdivided plane, so fog and light per vertex stay smooth across it.</summary>
    public const float MaxPlaneTile = 40f;

    /// <summary>
    /// The mesh of a shape kind at a size; planes are cut into tiles of at most <paramref name="planeTile"/>. A box's
    /// top and bottom keep v at 0 (no pattern's windows land there) unless <paramref name="texturedTops"/> asks for
    /// coordinates across them too, for a detail texture.
    /// </summary>
    public static MeshData Build(ShapeKind kind, Vector3 size, float planeTile = MaxPlaneTile, bool texturedTops = false)
    {
        var mesh = new MeshData();
        size = Vector3.Max(size, new Vector3(1e-4f));
        switch (kind)
        {
            case ShapeKind.Box: AddBox(mesh, size, texturedTops); break;
            case ShapeKind.Cylinder: AddCylinder(mesh, size, Segments(size)); break;
            case ShapeKind.Sphere: AddSphere(mesh, size, Segments(size, FewestSphereSides)); break;
            case ShapeKind.Plane: AddPlane(mesh, size, planeTile); break;
            case ShapeKind.Cone: AddCone(mesh, size, Segments(size)); break;
            case ShapeKind.Roof: AddRoof(mesh, size); break;
            default: throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown shape");
        }
        return mesh;
    }

    /// <summary>
    /// The tile size a plane of a material is cut into: about four noise repeats, within 16 m and
    /// <see cref="MaxPlaneTile"/>. Triangles are what costs most here, and a large field reads well with soft patches.
    /// </summary>
    public static float PlaneTile(Material? material) =>
        material is { Pattern: "noise" } ? Math.Clamp(material.PatternScale * 4f, 16f, MaxPlaneTile) : MaxPlaneTile;

    /// <summary>Whether boxes of a material need coordinates across their tops: those with a detail texture and no pattern.</summary>
    public static bool TexturedTops(Material? material) =>
        material is not null && SurfaceTextures.Knows(material.Texture) && material.Pattern is "" or "noise";

    /// <summary>The local matrix of a shape on its object: its own turn, then its centre offset.</summary>
    public static Matrix4x4 LocalMatrix(MeshShape shape) =>
        Matrix4x4.CreateFromQuaternion(Rotations.FromEuler(shape.Rotation)) * Matrix4x4.CreateTranslation(shape.Center);

    /// <summary>
    /// Colours every vertex from the material: its colour, or for "noise" a mix towards Color2 by a smooth noise of the
    /// vertex's world position (through <paramref name="toWorld"/>) at the pattern's scale.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Paint(MeshData mesh, Material material, Matrix4x4 toWorld)
    {
        var colors = CollectionsMarshal.AsSpan(mesh.Colors);
        if (material.Pattern != "noise")
        {
            colors.Fill(MeshData.Pack(material.Color));
            return;
        }
        float scale = MathF.Max(material.PatternScale, 1e-3f);
        var positions = CollectionsMarshal.AsSpan(mesh.Positions);
        for (int i = 0; i < positions.Length; i++)
        {
            var p = Vector3.Transform(positions[i], toWorld) / scale;
            // Two octaves: the coarse one gives patches, the fine one keeps neighbouring vertices from matching.
            float n = 0.65f * ValueNoise(p) + 0.35f * ValueNoise(p * 2.7f + new Vector3(17.3f));
            colors[i] = MeshData.Pack(Vector4.Lerp(material.Color, material.Color2, n));
        }
    }

    /// <summary>Smooth value noise in [0, 1] over a unit lattice; the same everywhere for the same point.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float ValueNoise(Vector3 p)
    {
        var f = new Vector3(MathF.Floor(p.X), MathF.Floor(p.Y), MathF.Floor(p.Z));
        int x = (int)f.X, y = (int)f.Y, z = (int)f.Z;
        var t = p - f;
        t = t * t * (new Vector3(3f) - 2f * t);
        float Lerp(float a, float b, float s) => a + (b - a) * s;
        float c00 = Lerp(Hash(x, y, z), Hash(x + 1, y, z), t.X);
        float c10 = Lerp(Hash(x, y + 1, z), Hash(x + 1, y + 1, z), t.X);
        float c01 = Lerp(Hash(x, y, z + 1), Hash(x + 1, y, z + 1), t.X);
        float c11 = Lerp(Hash(x, y + 1, z + 1), Hash(x + 1, y + 1, z + 1), t.X);
        return Lerp(Lerp(c00, c10, t.Y), Lerp(c01, c11, t.Y), t.Z);
    }

    /// <summary>Adds a triangle wound so that it faces along <paramref name="outward"/>.</summary>
    public static void AddFacing(MeshData mesh, int a, int b, int c, Vector3 outward)
    {
        var p = mesh.Positions;
        var cross = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
        if (Vector3.Dot(cross, outward) >= 0f) mesh.AddTriangle(a, b, c);
        else mesh.AddTriangle(a, c, b);
    }

    /// <summary>Adds a quad a-b-c-d (in order round its edge) facing along <paramref name="outward"/>.</summary>
    public static void AddQuadFacing(MeshData mesh, int a, int b, int c, int d, Vector3 outward)
    {
        AddFacing(mesh, a, b, c, outward);
        AddFacing(mesh, a, c, d, outward);
    }

    /// <summary>
    /// Sides round a shape: about one per 0.25 of its girth, at least <paramref name="fewest"/> (16 by default, so
    /// that lamps, head marks, gauges and wheels look round from the cab and beside the train; smooth normals do the
    /// rest), and at most 32.
    /// </summary>
    public static int Segments(Vector3 size, int fewest = 16)
    {
        float across = MathF.Max(size.X, size.Z);
        return Math.Clamp((int)MathF.Ceiling(MathF.PI * across / 0.25f), fewest, 32);
    }

    // Small spheres are mostly the figures' heads, many and seen from afar; their rings cost twice a cylinder's sides.
    private const int FewestSphereSides = 10;

    private static void AddBox(MeshData mesh, Vector3 size, bool texturedTops)
    {
        var h = size * 0.5f;
        // Each face: outward normal, its horizontal axis; the other axis is y for walls.
        AddBoxFace(mesh, h, Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, texturedTops);
        AddBoxFace(mesh, h, -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, texturedTops);
        AddBoxFace(mesh, h, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, texturedTops);
        AddBoxFace(mesh, h, -Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, texturedTops);
        AddBoxFace(mesh, h, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, texturedTops);
        AddBoxFace(mesh, h, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, texturedTops);
    }

    private static void AddBoxFace(MeshData mesh, Vector3 half, Vector3 normal, Vector3 uAxis, Vector3 vAxis, bool texturedTops)
    {
        var center = normal * half;
        var u = uAxis * half;
        var v = vAxis * half;
        float uHalf = MathF.Abs(Vector3.Dot(u, Vector3.One));
        float vHalf = MathF.Abs(Vector3.Dot(v, Vector3.One));
        bool wall = normal.Y == 0f;
        int Corner(Vector3 p, float su, float sv)
        {
            // Walls run u along and v up from the bottom edge; tops and bottoms keep v at 0 so no windows land there,
            // unless they carry a detail texture.
            var uv = new Vector2(uHalf * (1f + su), wall ? half.Y * (1f + sv) : texturedTops ? vHalf * (1f + sv) : 0f);
            return mesh.AddVertex(p, normal, uv, 0xFFFFFFFF);
        }
        int a = Corner(center - u - v, -1f, -1f);
        int b = Corner(center + u - v, 1f, -1f);
        int c = Corner(center + u + v, 1f, 1f);
        int d = Corner(center - u + v, -1f, 1f);
        AddQuadFacing(mesh, a, b, c, d, normal);
    }

    private static void AddCylinder(MeshData mesh, Vector3 size, int segments)
    {
        float rx = size.X * 0.5f, rz = size.Z * 0.5f, hy = size.Y * 0.5f;
        float meanRadius = (rx + rz) * 0.5f;
        int start = mesh.VertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float a = 2f * MathF.PI * i / segments;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            var n = MeshData.SafeNormalize(new Vector3(c / rx, 0f, s / rz));
            float u = a * meanRadius;
            mesh.AddVertex(new Vector3(rx * c, -hy, rz * s), n, new Vector2(u, 0f), 0xFFFFFFFF);
            mesh.AddVertex(new Vector3(rx * c, hy, rz * s), n, new Vector2(u, size.Y), 0xFFFFFFFF);
        }
        for (int i = 0; i < segments; i++)
        {
            int b0 = start + 2 * i, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            var outward = mesh.Normals[b0] + mesh.Normals[b1];
            AddQuadFacing(mesh, b0, t0, t1, b1, outward);
        }
        AddCap(mesh, rx, rz, hy, segments, up: true);
        AddCap(mesh, rx, rz, -hy, segments, up: false);
    }

    // A flat cap as a fan from its first corner: two triangles fewer than a fan from the centre.
    private static void AddCap(MeshData mesh, float rx, float rz, float y, int segments, bool up)
    {
        var normal = up ? Vector3.UnitY : -Vector3.UnitY;
        int ring = mesh.VertexCount;
        for (int i = 0; i < segments; i++)
        {
            float a = 2f * MathF.PI * i / segments;
            var p = new Vector3(rx * MathF.Cos(a), y, rz * MathF.Sin(a));
            mesh.AddVertex(p, normal, new Vector2(p.X, 0f), 0xFFFFFFFF);
        }
        for (int i = 1; i + 1 < segments; i++) AddFacing(mesh, ring, ring + i, ring + i + 1, normal);
    }

    private static void AddSphere(MeshData mesh, Vector3 size, int segments)
    {
        var r = size * 0.5f;
        int stacks = Math.Max(4, segments / 2);
        int start = mesh.VertexCount;
        float meanRadius = (r.X + r.Z) * 0.5f;
        for (int j = 0; j <= stacks; j++)
        {
            float phi = MathF.PI * j / stacks;
            float y = -MathF.Cos(phi), ring = MathF.Sin(phi);
            for (int i = 0; i <= segments; i++)
            {
                float a = 2f * MathF.PI * i / segments;
                var unit = new Vector3(ring * MathF.Cos(a), y, ring * MathF.Sin(a));
                var p = unit * r;
                var n = MeshData.SafeNormalize(new Vector3(unit.X / r.X, unit.Y / r.Y, unit.Z / r.Z));
                mesh.AddVertex(p, n, new Vector2(a * meanRadius, (y + 1f) * r.Y), 0xFFFFFFFF);
            }
        }
        int row = segments + 1;
        for (int j = 0; j < stacks; j++)
        {
            for (int i = 0; i < segments; i++)
            {
                int a = start + j * row + i, b = a + 1, c = a + row + 1, d = a + row;
                var outward = mesh.Positions[a] + mesh.Positions[c];
                // The rows at the poles shrink to a point: one triangle there instead of a quad.
                if (j == 0) AddFacing(mesh, a, c, d, outward);
                else if (j == stacks - 1) AddFacing(mesh, a, b, d, outward);
                else AddQuadFacing(mesh, a, b, c, d, outward);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddPlane(MeshData mesh, Vector3 size, float tile)
    {
        tile = MathF.Max(tile, 0.01f);
        int nx = Math.Max(1, (int)MathF.Ceiling(size.X / tile)), nz = Math.Max(1, (int)MathF.Ceiling(size.Z / tile));
        int start = mesh.VertexCount;
        for (int j = 0; j <= nz; j++)
        {
            for (int i = 0; i <= nx; i++)
            {
                float x = size.X * i / nx, z = size.Z * j / nz;
                mesh.AddVertex(new Vector3(x - size.X * 0.5f, 0f, z - size.Z * 0.5f), Vector3.UnitY, new Vector2(x, z), 0xFFFFFFFF);
            }
        }
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                int a = start + j * (nx + 1) + i;
                AddQuadFacing(mesh, a, a + 1, a + nx + 2, a + nx + 1, Vector3.UnitY);
            }
    }

    private static void AddCone(MeshData mesh, Vector3 size, int segments)
    {
        float rx = size.X * 0.5f, rz = size.Z * 0.5f, hy = size.Y * 0.5f;
        float meanRadius = (rx + rz) * 0.5f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = 2f * MathF.PI * i / segments, a1 = 2f * MathF.PI * (i + 1) / segments, am = (a0 + a1) * 0.5f;
            // Outward normal of the slanted side: (H cos a, r, H sin a) for a round cone, stretched for an oval one.
            Vector3 SideNormal(float a) =>
                MeshData.SafeNormalize(new Vector3(size.Y * MathF.Cos(a) * meanRadius / rx, meanRadius, size.Y * MathF.Sin(a) * meanRadius / rz));
            var p0 = new Vector3(rx * MathF.Cos(a0), -hy, rz * MathF.Sin(a0));
            var p1 = new Vector3(rx * MathF.Cos(a1), -hy, rz * MathF.Sin(a1));
            int b0 = mesh.AddVertex(p0, SideNormal(a0), new Vector2(a0 * meanRadius, 0f), 0xFFFFFFFF);
            int b1 = mesh.AddVertex(p1, SideNormal(a1), new Vector2(a1 * meanRadius, 0f), 0xFFFFFFFF);
            int apex = mesh.AddVertex(new Vector3(0f, hy, 0f), SideNormal(am), new Vector2(am * meanRadius, size.Y), 0xFFFFFFFF);
            AddFacing(mesh, b0, b1, apex, SideNormal(am));
        }
        AddCap(mesh, rx, rz, -hy, segments, up: false);
    }

    private static void AddRoof(MeshData mesh, Vector3 size)
    {
        var h = size * 0.5f;
        var leftEave = new Vector3(-h.X, -h.Y, 0f);
        var rightEave = new Vector3(h.X, -h.Y, 0f);
        var ridge = new Vector3(0f, h.Y, 0f);
        var front = new Vector3(0f, 0f, h.Z);
        float slope = Vector2.Distance(new Vector2(-h.X, -h.Y), new Vector2(0f, h.Y));
        void Slope(Vector3 eave, float side)
        {
            var n = MeshData.SafeNormalize(new Vector3(side * size.Y, h.X, 0f));
            int a = mesh.AddVertex(eave - front, n, new Vector2(0f, 0f), 0xFFFFFFFF);
            int b = mesh.AddVertex(eave + front, n, new Vector2(size.Z, 0f), 0xFFFFFFFF);
            int c = mesh.AddVertex(ridge + front, n, new Vector2(size.Z, slope), 0xFFFFFFFF);
            int d = mesh.AddVertex(ridge - front, n, new Vector2(0f, slope), 0xFFFFFFFF);
            AddQuadFacing(mesh, a, b, c, d, n);
        }
        Slope(leftEave, -1f);
        Slope(rightEave, 1f);
        foreach (float side in new[] { 1f, -1f })
        {
            var n = new Vector3(0f, 0f, side);
            var offset = front * side;
            int a = mesh.AddVertex(leftEave + offset, n, new Vector2(0f, 0f), 0xFFFFFFFF);
            int b = mesh.AddVertex(rightEave + offset, n, new Vector2(size.X, 0f), 0xFFFFFFFF);
            int c = mesh.AddVertex(ridge + offset, n, new Vector2(h.X, size.Y), 0xFFFFFFFF);
            AddFacing(mesh, a, b, c, n);
        }
        var down = -Vector3.UnitY;
        int e0 = mesh.AddVertex(leftEave - front, down, new Vector2(0f, 0f), 0xFFFFFFFF);
        int e1 = mesh.AddVertex(rightEave - front, down, new Vector2(size.X, 0f), 0xFFFFFFFF);
        int e2 = mesh.AddVertex(rightEave + front, down, new Vector2(size.X, 0f), 0xFFFFFFFF);
        int e3 = mesh.AddVertex(leftEave + front, down, new Vector2(0f, 0f), 0xFFFFFFFF);
        AddQuadFacing(mesh, e0, e1, e2, e3, down);
    }

    /// <summary>A well-mixed number in [0, 1) for a lattice point; the same everywhere for the same point.</summary>
    internal static float Hash(int x, int y, int z)
    {
        unchecked
        {
            uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (uint)z * 0xCB1AB31Fu;
            h ^= h >> 13;
            h *= 0x5BD1E995u;
            h ^= h >> 15;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }
}
