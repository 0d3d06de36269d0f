/*
 * Checks the geometry made for drawing: basic shapes and their paint, tracks, trees, and the
 * merging of meshes into chunks by material, layer and cell. The tests build meshes in memory and
 * measure their positions, normals and indices. MeshCheck serves both test classes: its triangle
 * keys let a mesh be compared with the chunks it was split into, whatever the order of vertices or
 * triangles, and its other check ties the winding to the normals.
 */
using System.Numerics;
using Hizawa.Desktop;
using Hizawa.Engine;
using static Hizawa.Tests.Engine.PhysicsFixtures;

namespace Hizawa.Tests.Desktop;

/// <summary>Helpers over plain meshes: world triangles as comparable keys, and checks of normals and winding.</summary>
internal static class MeshCheck
{
    /// <summary>Each triangle as its three corners rounded to millimetres, starting at the smallest, in winding order.</summary>
    public static List<string> Triangles(MeshData mesh, Matrix4x4? transform = null)
    {
        var result = new List<string>();
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            var corners = new string[3];
            for (int k = 0; k < 3; k++)
            {
                // Without a transform the positions are taken as they are, which suits merged
                // chunks, since their vertices are already in world space.
                var p = Vector3.Transform(mesh.Positions[mesh.Indices[3 * t + k]], transform ?? Matrix4x4.Identity);
                corners[k] = $"{MathF.Round(p.X, 3)},{MathF.Round(p.Y, 3)},{MathF.Round(p.Z, 3)}";
            }
            // Rotate so the smallest corner comes first: the same triangle with the same winding gives the same key.
            int first = Array.IndexOf(corners, corners.Min(StringComparer.Ordinal));
            // Corners are only rotated, never swapped: B C A becomes A B C, while the flipped C B
            // A becomes A C B and so gives a different key.
            result.Add(string.Join(" ", corners[first], corners[(first + 1) % 3], corners[(first + 2) % 3]));
        }
        // Sorting makes the order of adding irrelevant. Duplicates stay in the list, so a triangle
        // lost or doubled still shows as a difference.
        result.Sort(StringComparer.Ordinal);
        return result;
    }

    /// <summary>Every normal is unit length, and every triangle's winding faces the way its vertices' normals point.</summary>
    public static void NormalsAndWindingAgree(MeshData mesh)
    {
        foreach (var n in mesh.Normals) Assert.Equal(1f, n.Length(), 3);
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            int a = mesh.Indices[3 * t], b = mesh.Indices[3 * t + 1], c = mesh.Indices[3 * t + 2];
            // The cross product points to the side from which a, b, c run anticlockwise: for
            // (0,0,0), (0,0,1), (1,0,0) it is (0,1,0), so that triangle faces up.
            var cross = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            // A triangle with next to no area has no direction to compare. The cross product is
            // twice the area long, so this passes over areas under about half a millionth.
            if (cross.LengthSquared() < 1e-12f) continue;
            // The sum needs no scaling, as only the sign of the dot product counts. On smooth
            // shapes the three normals differ, and the sum stands for their middle.
            var normal = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            Assert.True(Vector3.Dot(cross, normal) > 0f, $"triangle {t} is wound against its normals");
        }
    }
}

public class RenderShapeTests
{
    /// <summary>
    /// How the numbers come about: the box has 6 x 4 vertices and 6 x 2 triangles; the plane, at 10
    /// m a tile, 4 x 3 vertices and 3 x 2 x 2 triangles. The cylinder's wall has two rings of 17
    /// vertices, one more than its sides, and each cap is a fan of 16 vertices and 14 triangles.
    /// The roof has 4 + 4 for the slopes, 3 + 3 for the gables and 4 below, 18 in all.
    /// </summary>
    public static TheoryData<ShapeKind, float, float, float, int, int> Counts() => new()
    {
        // kind, size, vertices, triangles: six faces of a box; a 3 x 2 tiled plane; a thin cylinder with the
        // fewest sides (16) and fan caps; a thin 16-sided cone; a roof of two slopes, two gables and an underside.
        { ShapeKind.Box, 2f, 1f, 3f, 24, 12 },
        { ShapeKind.Plane, 30f, 1f, 20f, 12, 12 },
        { ShapeKind.Cylinder, 0.25f, 5f, 0.25f, 2 * 17 + 2 * 16, 2 * 16 + 2 * 14 },
        { ShapeKind.Cone, 0.25f, 1f, 0.25f, 3 * 16 + 16, 16 + 14 },
        { ShapeKind.Roof, 2.8f, 0.45f, 20f, 18, 8 },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void Shapes_have_the_expected_vertices_and_triangles(ShapeKind kind, float x, float y, float z, int vertices, int triangles)
    {
        var mesh = ShapeMeshes.Build(kind, new Vector3(x, y, z), planeTile: 10f);

        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(triangles, mesh.TriangleCount);
        // Uvs and colours are looked up by the same index as positions, so the lists must be
        // equally long.
        Assert.Equal(mesh.VertexCount, mesh.Uvs.Count);
        Assert.Equal(mesh.VertexCount, mesh.Colors.Count);
        Assert.All(mesh.Indices, i => Assert.InRange(i, 0, mesh.VertexCount - 1));
    }

    [Theory]
    [InlineData(ShapeKind.Box)]
    [InlineData(ShapeKind.Cylinder)]
    [InlineData(ShapeKind.Sphere)]
    [InlineData(ShapeKind.Plane)]
    [InlineData(ShapeKind.Cone)]
    [InlineData(ShapeKind.Roof)]
    public void Every_shape_has_unit_outward_normals_and_fits_its_size(ShapeKind kind)
    {
        var size = new Vector3(3f, 2f, 5f);
        var mesh = ShapeMeshes.Build(kind, size);

        MeshCheck.NormalsAndWindingAgree(mesh);
        // Shapes are centred on the origin, so a size of 3 x 2 x 5 reaches 1.5, 1 and 2.5 each
        // way, with a tenth of a millimetre for rounding.
        var half = size * 0.5f + new Vector3(1e-4f);
        Assert.All(mesh.Positions, p => Assert.True(Vector3.Abs(p).X <= half.X && MathF.Abs(p.Y) <= half.Y && MathF.Abs(p.Z) <= half.Z, $"{p} is outside {size}"));
        // All these shapes are convex round their centre (a plane faces up).
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            // Seen from the centre, a vertex's own position points outwards. A flat plane's
            // positions lie at right angles to its normal and would prove nothing, so up is used
            // for it.
            var outward = kind == ShapeKind.Plane ? Vector3.UnitY : mesh.Positions[i];
            Assert.True(Vector3.Dot(mesh.Normals[i], outward) >= -1e-4f, $"normal {mesh.Normals[i]} at {mesh.Positions[i]} points inwards");
        }
    }

    [Fact]
    public void Noise_paint_mixes_the_two_colours_by_world_position_and_plain_paint_uses_the_colour()
    {
        var grass = new Material { Color = new Vector4(0.4f, 0.6f, 0.2f, 1f), Color2 = new Vector4(0.2f, 0.4f, 0.1f, 1f), Pattern = "noise", PatternScale = 6f };
        var mesh = ShapeMeshes.Build(ShapeKind.Plane, new Vector3(200f, 1f, 200f), planeTile: 10f);

        ShapeMeshes.Paint(mesh, grass, Matrix4x4.CreateTranslation(1000f, 0f, 0f));
        // Green is 0.6 in one colour and 0.4 in the other, so every mix must lie between them; the
        // slack of 0.01 allows for what packing loses.
        var greens = mesh.Colors.Select(c => MeshData.Unpack(c).Y).ToList();
        Assert.All(greens, g => Assert.InRange(g, 0.4f - 0.01f, 0.6f + 0.01f));
        Assert.True(greens.Max() - greens.Min() > 0.05f, "noise gave no variation");
        // A second plane painted at the same place must match exactly: the noise may depend only
        // on position and material, or neighbouring or rebuilt meshes would show seams.
        var again = ShapeMeshes.Build(ShapeKind.Plane, new Vector3(200f, 1f, 200f), planeTile: 10f);
        ShapeMeshes.Paint(again, grass, Matrix4x4.CreateTranslation(1000f, 0f, 0f));
        Assert.Equal(mesh.Colors, again.Colors);

        // Painted over the noisy colours of the same mesh, so nothing of the earlier paint may
        // remain.
        ShapeMeshes.Paint(mesh, new Material { Color = new Vector4(1f, 0f, 0f, 1f) }, Matrix4x4.Identity);
        Assert.All(mesh.Colors, c => Assert.Equal(MeshData.Pack(new Vector4(1f, 0f, 0f, 1f)), c));
    }

    [Fact]
    public void Window_and_stripe_coordinates_run_up_walls_and_stay_flat_on_tops()
    {
        var mesh = ShapeMeshes.Build(ShapeKind.Box, new Vector3(10f, 6f, 4f));

        for (int i = 0; i < mesh.VertexCount; i++)
        {
            // The box is 6 high about its centre, so its foot is at -3 and v runs from 0 to 6 up
            // the walls. Tops and undersides keep v at 0. The longest wall is 10, which bounds u.
            var uv = mesh.Uvs[i];
            if (mesh.Normals[i].Y != 0f) Assert.Equal(0f, uv.Y);
            else Assert.Equal(mesh.Positions[i].Y + 3f, uv.Y, 4);
            Assert.InRange(uv.X, 0f, 10f + 1e-4f);
        }
    }

    [Fact]
    public void A_track_gets_rails_at_gauge_a_sleeper_every_0_6_m_and_a_ballast_bed()
    {
        // Filled in by the callback that Run executes, hence the null-forgiving uses below.
        Track? track = null;
        Run((g, root) =>
        {
            var obj = new GameObject(g, "Line", root.Transform);
            track = obj.AddComponent<Track>();
            track.Pieces = [new TrackPiece { Length = 60f }, new TrackPiece { Radius = 200f, Angle = 30f }];
        });
        var rail = new Material { Color = new Vector4(0.4f, 0.4f, 0.4f, 1f) };

        var samples = TrackMeshes.Samples(track!);
        Assert.Equal(0f, samples[0]);
        // The joint between straight and curve must be a sample itself; otherwise one segment
        // would bridge it and cut the corner. The gaps are also bounded from below, so no sample
        // may be doubled there.
        Assert.Contains(60f, samples);
        Assert.Equal(track!.Length, samples[^1], 3);
        Assert.All(samples.Zip(samples.Skip(1)), p => Assert.InRange(p.Second - p.First, 0.01f, 20.001f));

        var tops = TrackMeshes.RailTops(track, rail);
        // On the first straight (z along the track) the inner edges of the two rail tops are one gauge apart.
        var xs = tops.Positions.Where(p => p.Z < 30f).Select(p => p.X).Distinct().Order().ToArray();
        // In ascending order the four edges are outer, inner, inner, outer, so xs[1] to xs[2] is
        // the gauge and xs[0] to xs[1] the width of one rail.
        Assert.Equal(4, xs.Length);
        Assert.Equal(TrackMeshes.Gauge, xs[2] - xs[1], 4);
        Assert.Equal(TrackMeshes.RailWidth, xs[1] - xs[0], 4);
        // The rail top is height 0 of the track's own frame.
        Assert.All(tops.Positions, p => Assert.Equal(0f, p.Y, 4));

        var sleepers = TrackMeshes.Sleepers(track, new Material());
        // Counts the steps that fit after one spacing is taken off, plus the first sleeper. With a
        // spacing of 0.6, a track of 6.6 m would give 10 + 1 = 11. The 1e-3 keeps a quotient that
        // rounding left just under a whole number from losing a sleeper. Each sleeper has six
        // triangles.
        int expected = (int)MathF.Floor((track.Length - TrackMeshes.SleeperSpacing) / TrackMeshes.SleeperSpacing + 1e-3f) + 1;
        Assert.Equal(expected * 6, sleepers.TriangleCount);

        var ballast = TrackMeshes.Ballast(track, new Material(), new Material(), Matrix4x4.Identity);
        // Only vertices at the height of the bed's top count, on the first straight, where x lies
        // square across the track.
        var topWidth = ballast.Positions.Where(p => p.Z < 30f && MathF.Abs(p.Y - TrackMeshes.BallastTop) < 1e-4f).Select(p => p.X).ToArray();
        Assert.Equal(TrackMeshes.BallastTopWidth, topWidth.Max() - topWidth.Min(), 3);
        foreach (var mesh in new[] { tops, TrackMeshes.RailSides(track, rail), sleepers, ballast }) MeshCheck.NormalsAndWindingAgree(mesh);
    }

    [Fact]
    public void The_far_tree_is_five_triangles_and_both_trees_face_outwards()
    {
        var trunk = new Vector4(0.3f, 0.2f, 0.1f, 1f);
        var crown = new Vector4(0.1f, 0.3f, 0.1f, 1f);

        var far = TreeMeshes.Far(12f, trunk, crown);
        var near = TreeMeshes.Near(12f, trunk, crown);

        Assert.Equal(5, far.TriangleCount);
        // More than 20 triangles, so that changing to the far tree really saves work.
        Assert.True(near.TriangleCount > far.TriangleCount * 4);
        MeshCheck.NormalsAndWindingAgree(far);
        MeshCheck.NormalsAndWindingAgree(near);
        // The foot is at 0 and the tip at the full height, so a tree is placed by the ground it
        // stands on.
        Assert.Equal(12f, near.Positions.Max(p => p.Y), 3);
        Assert.Equal(0f, near.Positions.Min(p => p.Y), 3);
    }
}

public class RenderMergerTests
{
    private static readonly Material Grey = new() { Name = "grey" };
    private static readonly Material Red = new() { Name = "red" };

    private static MeshData Box() => ShapeMeshes.Build(ShapeKind.Box, Vector3.One);

    [Fact]
    public void Meshes_over_the_vertex_limit_go_into_further_chunks_with_every_triangle_kept()
    {
        var merger = new MeshMerger(maxVertices: 100);
        var expected = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            // The boxes stand at x = 1 to 19, all in one cell, so only the vertex limit can split
            // them.
            var at = Matrix4x4.CreateTranslation(1f + i * 2f, 0f, 5f);
            merger.Add(Grey, ChunkLayer.Scenery, Box(), at);
            expected.AddRange(MeshCheck.Triangles(Box(), at));
        }

        var chunks = merger.Build();

        // 24 vertices a box: four boxes fit under 100.
        Assert.Equal(3, chunks.Count);
        // Ten boxes make 240 vertices, shared out as 96, 96 and 48.
        Assert.All(chunks, c => Assert.InRange(c.Mesh.VertexCount, 1, 100));
        Assert.All(chunks, c => Assert.Equal(new ChunkKey(Grey, ChunkLayer.Scenery, 0, 0), c.Key));
        Assert.Equal(expected.Order(StringComparer.Ordinal), chunks.SelectMany(c => MeshCheck.Triangles(c.Mesh)).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_plane_across_cells_is_split_by_cell_and_its_triangles_keep_their_corners()
    {
        // 16 x 16 tiles, moved to cover 0 to 400 both ways: four cells of 200 m. The borders at
        // 200 fall on tile edges, so no triangle straddles two cells.
        var plane = ShapeMeshes.Build(ShapeKind.Plane, new Vector3(400f, 1f, 400f), planeTile: 25f);
        var at = Matrix4x4.CreateTranslation(200f, -0.35f, 200f);
        // A small limit as well, so that a cell's triangles also spill into a second chunk with copied vertices.
        var merger = new MeshMerger(maxVertices: 40);
        merger.Add(Grey, ChunkLayer.Scenery, plane, at);

        var chunks = merger.Build();

        var cells = chunks.Select(c => (c.Key.CellX, c.Key.CellZ)).Distinct().Order().ToArray();
        Assert.Equal([(0, 0), (0, 1), (1, 0), (1, 1)], cells);
        // A cell holds 8 x 8 tiles with 81 corners, more than one chunk of 40 can take.
        Assert.True(chunks.Count > cells.Length, "no cell was split by the vertex limit");
        foreach (var chunk in chunks)
        {
            Assert.InRange(chunk.Mesh.VertexCount, 3, 40);
            Assert.All(chunk.Mesh.Indices, i => Assert.InRange(i, 0, chunk.Mesh.VertexCount - 1));
            for (int t = 0; t < chunk.Mesh.TriangleCount; t++)
            {
                // The cell is judged by the triangle's centre, as corners may lie right on a
                // border and count for the next cell.
                var centre = (chunk.Mesh.Positions[chunk.Mesh.Indices[3 * t]] + chunk.Mesh.Positions[chunk.Mesh.Indices[3 * t + 1]] + chunk.Mesh.Positions[chunk.Mesh.Indices[3 * t + 2]]) / 3f;
                Assert.Equal((chunk.Key.CellX, chunk.Key.CellZ), MeshMerger.Cell(centre, 200f));
            }
            // The chunk's sphere must hold all its vertices, with a millimetre to spare, for a
            // test against the sphere to stand for the whole chunk.
            Assert.All(chunk.Mesh.Positions, p => Assert.True(Vector3.Distance(p, chunk.Center) <= chunk.Radius + 1e-3f));
        }
        Assert.Equal(MeshCheck.Triangles(plane, at), chunks.SelectMany(c => MeshCheck.Triangles(c.Mesh)).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Materials_layers_and_cells_each_get_their_own_chunks()
    {
        var merger = new MeshMerger();
        merger.Add(Grey, ChunkLayer.Scenery, Box(), Matrix4x4.CreateTranslation(10f, 0f, 10f));
        merger.Add(Red, ChunkLayer.Scenery, Box(), Matrix4x4.CreateTranslation(12f, 0f, 10f));
        merger.Add(Grey, TrackMeshes.SleeperLayer, Box(), Matrix4x4.CreateTranslation(14f, 0f, 10f));
        // Cells round down, so x = -10 is in cell -1; cutting towards zero would put it in with
        // cell 0.
        merger.Add(Grey, ChunkLayer.Scenery, Box(), Matrix4x4.CreateTranslation(-10f, 0f, 10f));
        // Same material, layer and cell as the first box, so it must join that chunk: five boxes,
        // four keys, in the order they first appeared.
        merger.Add(Grey, ChunkLayer.Scenery, Box(), Matrix4x4.CreateTranslation(20f, 0f, 30f));

        var keys = merger.Build().Select(c => c.Key).ToList();

        Assert.Equal(
            [
                new ChunkKey(Grey, ChunkLayer.Scenery, 0, 0),
                new ChunkKey(Red, ChunkLayer.Scenery, 0, 0),
                new ChunkKey(Grey, TrackMeshes.SleeperLayer, 0, 0),
                new ChunkKey(Grey, ChunkLayer.Scenery, -1, 0),
            ], keys);
    }

    [Fact]
    public void Normals_are_taken_through_the_transform_and_stay_unit_length()
    {
        var merger = new MeshMerger();
        // The scale stretches x alone, so a slope's normal changes both direction and length on
        // the way and has to be brought back to length 1.
        var transform = Matrix4x4.CreateScale(4f, 1f, 1f) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(5f, 0f, 5f);
        merger.Add(Grey, ChunkLayer.Scenery, ShapeMeshes.Build(ShapeKind.Roof, new Vector3(2f, 1f, 3f)), transform);

        MeshCheck.NormalsAndWindingAgree(merger.Build().Single().Mesh);
    }

    [Fact]
    public void Hiding_a_source_leaves_out_exactly_its_triangles()
    {
        var merger = new MeshMerger();
        // Sources are told apart by reference. Source a comes before and after b, so the chunk
        // keeps three runs, and hiding a must remove two separate ones.
        object a = new(), b = new();
        merger.Add(Grey, ChunkLayer.Scenery, Box(), Matrix4x4.CreateTranslation(1f, 0f, 1f), a);
        merger.Add(Grey, ChunkLayer.Scenery, Box(), Matrix4x4.CreateTranslation(3f, 0f, 1f), b);
        merger.Add(Grey, ChunkLayer.Scenery, Box(), Matrix4x4.CreateTranslation(5f, 0f, 1f), a);
        var chunk = merger.Build().Single();

        var shown = chunk.IndicesWhere(s => s != a);

        Assert.Equal(3, chunk.Runs.Count);
        // One box is left: 12 triangles of 3 indices.
        Assert.Equal(36, shown.Count);
        var expected = new MeshData();
        expected.Append(Box(), Matrix4x4.CreateTranslation(3f, 0f, 1f));
        // Hiding changes only the indices. The hidden boxes' vertices stay in the chunk with
        // nothing pointing at them, so the positions are taken whole.
        var visible = new MeshData();
        visible.Positions.AddRange(chunk.Mesh.Positions);
        visible.Indices.AddRange(shown);
        Assert.Equal(MeshCheck.Triangles(expected), MeshCheck.Triangles(visible));
    }
}
