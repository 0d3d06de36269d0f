/*
 * Builds a conifer as vertex-coloured triangles at two levels of detail, both standing on the
 * origin and scaled by a single height. The detailed tree is assembled from primitives centred on
 * their own origin, which are recoloured and then moved into place as they are appended to one
 * mesh. The far tree writes its five triangles directly. Nothing is kept between calls, so each
 * call returns a mesh of its own.
 */
using System.Numerics;

namespace Hizawa.Desktop;

/// <summary>Meshes for tree-like items: a conifer of a trunk and stacked crowns, and its five-triangle far stand-in.</summary>
public static class TreeMeshes
{
    /// <summary>A conifer about <paramref name="height"/> tall with its foot at the origin: a trunk and three crown cones (30 triangles).</summary>
    public static MeshData Near(float height, Vector4 trunk, Vector4 crown)
    {
        var mesh = new MeshData();
        float trunkHeight = height * 0.3f;
        // The trunk ends at 0.3 of the height while the lowest crown starts at 0.22, so its
        // uncapped top stays hidden inside that crown.
        AddPart(mesh, ShapeMeshesFor.Cylinder(new Vector3(height * 0.05f, trunkHeight, height * 0.05f), 4), new Vector3(0f, trunkHeight * 0.5f, 0f), trunk);
        // Lower crowns wider and a shade darker: reads as depth under the sun without any texture.
        for (int i = 0; i < 3; i++)
        {
            // In fractions of the height the crowns span 0.22 to 0.64, 0.44 to 0.82 and 0.66 to
            // 1.0. Each starts below the tip of the one beneath, leaving no gap, and the last tip
            // gives the tree its full height; keep both when changing these factors.
            float baseY = height * (0.22f + 0.22f * i);
            float coneHeight = height * (0.42f - 0.04f * i);
            float width = height * (0.42f - 0.1f * i);
            var shade = Vector4.Lerp(crown * new Vector4(0.82f, 0.86f, 0.82f, 1f), crown, i / 2f);
            AddPart(mesh, ShapeMeshesFor.Cone(new Vector3(width, coneHeight, width), 6, closed: i == 0), new Vector3(0f, baseY + coneHeight * 0.5f, 0f), shade);
        }
        return mesh;
    }

    /// <summary>The far stand-in: a three-sided crown pyramid (3 triangles) and a trunk blade (2 triangles, back to back).</summary>
    public static MeshData Far(float height, Vector4 trunk, Vector4 crown)
    {
        var mesh = new MeshData();
        uint crownColor = MeshData.Pack(crown);
        uint trunkColor = MeshData.Pack(trunk);
        float r = height * 0.24f, baseY = height * 0.22f;
        var apex = new Vector3(0f, height, 0f);
        for (int i = 0; i < 3; i++)
        {
            float a0 = 2f * MathF.PI * i / 3f, a1 = 2f * MathF.PI * (i + 1) / 3f;
            var p0 = new Vector3(r * MathF.Cos(a0), baseY, r * MathF.Sin(a0));
            var p1 = new Vector3(r * MathF.Cos(a1), baseY, r * MathF.Sin(a1));
            var normal = MeshData.SafeNormalize(Vector3.Cross(p1 - p0, apex - p0));
            // The outward normal of a side leans up and away from the axis, as does p0 + p1, so a
            // negative dot product means the cross product came out pointing inwards.
            if (Vector3.Dot(normal, p0 + p1) < 0f) normal = -normal;
            normal = MeshData.SafeNormalize(normal + Vector3.UnitY * 0.3f);
            int a = mesh.AddVertex(p0, normal, Vector2.Zero, crownColor);
            int b = mesh.AddVertex(p1, normal, Vector2.Zero, crownColor);
            int c = mesh.AddVertex(apex, normal, Vector2.Zero, crownColor);
            ShapeMeshes.AddFacing(mesh, a, b, c, p0 + p1);
        }
        float w = height * 0.03f;
        // Both triangles share their positions but need separate vertices, since their normals are
        // opposite. The tip, at 0.32 of the height, ends inside the crown, which starts at 0.22.
        foreach (float side in new[] { 1f, -1f })
        {
            var normal = new Vector3(0f, 0f, side);
            int a = mesh.AddVertex(new Vector3(-w, 0f, 0f), normal, Vector2.Zero, trunkColor);
            int b = mesh.AddVertex(new Vector3(w, 0f, 0f), normal, Vector2.Zero, trunkColor);
            int c = mesh.AddVertex(new Vector3(0f, baseY + 0.1f * height, 0f), normal, Vector2.Zero, trunkColor);
            ShapeMeshes.AddFacing(mesh, a, b, c, normal);
        }
        return mesh;
    }

    /// <summary>
    /// Overwrites the part's own colours before appending it, so pass a freshly made part and not
    /// one used elsewhere.
    /// </summary>
    private static void AddPart(MeshData mesh, MeshData part, Vector3 offset, Vector4 color)
    {
        var colors = part.Colors;
        uint packed = MeshData.Pack(color);
        for (int i = 0; i < colors.Count; i++) colors[i] = packed;
        mesh.Append(part, Matrix4x4.CreateTranslation(offset));
    }

    // Tree parts with a fixed, small number of sides, and no caps where nothing shows.
    private static class ShapeMeshesFor
    {
        public static MeshData Cylinder(Vector3 size, int sides)
        {
            var mesh = new MeshData();
            float rx = size.X * 0.5f, hy = size.Y * 0.5f;
            // One column more than there are sides: the last repeats the first, so the quads need
            // no wrap-around. Four sides make ten vertices.
            for (int i = 0; i <= sides; i++)
            {
                float a = 2f * MathF.PI * i / sides;
                var n = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                mesh.AddVertex(new Vector3(rx * n.X, -hy, rx * n.Z), n, Vector2.Zero, 0xFFFFFFFF);
                mesh.AddVertex(new Vector3(rx * n.X, hy, rx * n.Z), n, Vector2.Zero, 0xFFFFFFFF);
            }
            for (int i = 0; i < sides; i++)
            {
                int b0 = 2 * i;
                // The sum of two neighbouring column normals points out through the middle of the
                // face between them.
                ShapeMeshes.AddQuadFacing(mesh, b0, b0 + 1, b0 + 3, b0 + 2, mesh.Normals[b0] + mesh.Normals[b0 + 2]);
            }
            return mesh;
        }

        public static MeshData Cone(Vector3 size, int sides, bool closed)
        {
            var mesh = new MeshData();
            float r = size.X * 0.5f, hy = size.Y * 0.5f;
            for (int i = 0; i < sides; i++)
            {
                float a0 = 2f * MathF.PI * i / sides, a1 = 2f * MathF.PI * (i + 1) / sides, am = (a0 + a1) * 0.5f;
                // Perpendicular to the slope: the slant runs (-r, size.Y) outwards and up, and its
                // dot product with (size.Y, r) is zero. A cone twice as tall as its radius gets a
                // normal of about (0.89, 0.45).
                Vector3 N(float a) => Vector3.Normalize(new Vector3(size.Y * MathF.Cos(a), r, size.Y * MathF.Sin(a)));
                int b0 = mesh.AddVertex(new Vector3(r * MathF.Cos(a0), -hy, r * MathF.Sin(a0)), N(a0), Vector2.Zero, 0xFFFFFFFF);
                int b1 = mesh.AddVertex(new Vector3(r * MathF.Cos(a1), -hy, r * MathF.Sin(a1)), N(a1), Vector2.Zero, 0xFFFFFFFF);
                // The tip is repeated for each side, with the normal of that side's middle angle,
                // as one shared vertex could hold only one direction.
                int apex = mesh.AddVertex(new Vector3(0f, hy, 0f), N(am), Vector2.Zero, 0xFFFFFFFF);
                ShapeMeshes.AddFacing(mesh, b0, b1, apex, N(am));
            }
            // Only the lowest crown's underside can show (from a cab looking up at trees on a bank).
            if (!closed) return mesh;
            // The base needs its own ring because its normals point straight down; a fan from the
            // first corner closes six sides with four triangles.
            int ring = mesh.VertexCount;
            for (int i = 0; i < sides; i++)
            {
                float a = 2f * MathF.PI * i / sides;
                mesh.AddVertex(new Vector3(r * MathF.Cos(a), -hy, r * MathF.Sin(a)), -Vector3.UnitY, Vector2.Zero, 0xFFFFFFFF);
            }
            for (int i = 1; i + 1 < sides; i++) ShapeMeshes.AddFacing(mesh, ring, ring + i, ring + i + 1, -Vector3.UnitY);
            return mesh;
        }
    }
}
