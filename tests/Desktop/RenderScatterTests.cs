using System.Numerics;
using Hizawa.Desktop;
using Hizawa.Engine;
using Material = Hizawa.Engine.Material;

namespace Hizawa.Tests.Desktop;

public class RenderScatterTests
{
    private static readonly Material Bark = new() { Name = "bark", Color = new Vector4(0.3f, 0.2f, 0.1f, 1f) };
    private static readonly Material Crown = new() { Name = "crown", Color = new Vector4(0.1f, 0.5f, 0.2f, 1f) };
    private static readonly Material Wall = new() { Name = "wall", Color = new Vector4(0.9f, 0.9f, 0.8f, 1f) };

    // A scene built in code: scatters on objects placed and turned in the world.
    private static List<Scatter> Scatters(Action<GameObject> build)
    {
        var source = new CodeSceneSource().Add("s", (_, root) => build(root));
        var game = new Game(new GameOptions { Scenes = source });
        game.LoadScene("s");
        return [.. game.Scenes.AllComponents<Scatter>()];
    }

    private static Scatter Add(GameObject root, string name, string item, Material?[] materials, Vector3 position = default, float heading = 0f)
    {
        var obj = new GameObject(root.Game, name, root.Transform);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = Rotations.FromEuler(0f, heading, 0f);
        return (Scatter)obj.AddComponent(new Scatter { Item = item, Materials = [.. materials] });
    }

    // A view from high above the origin, looking straight down: sees everything near the origin, all of it near.
    private static readonly ViewVolume FromAbove = new(new Vector3(0f, 100f, 0f), -Vector3.UnitY, Vector3.UnitZ, 90f, 1f, 0.3f, 400f);

    [Fact]
    public void Scatters_of_one_kind_and_palette_share_a_batch_placed_through_their_objects()
    {
        var scatters = Scatters(root =>
        {
            Add(root, "A", "conifer", [Bark, Crown]).Add(new Vector3(1f, 0f, 2f), 0f, Vector3.One);
            // Moved 10 east and turned a quarter: its item 5 ahead of it lands 5 further east.
            Add(root, "B", "conifer", [Bark, Crown], new Vector3(10f, 0f, 0f), 90f).Add(new Vector3(0f, 0f, 5f), 0f, new Vector3(1f, 2f, 1f));
            Add(root, "C", "conifer", [Bark, Wall]).Add(Vector3.Zero, 0f, Vector3.One);
            Add(root, "D", "no-such-thing", []).Add(Vector3.Zero, 0f, Vector3.One);
            Add(root, "E", "hill", []).Add(Vector3.Zero, 0f, new Vector3(50f, 10f, 50f));
        });

        var batches = ScatterMeshes.Batches(scatters);

        // The two palettes of conifers make two batches; the unknown kind and the hill (merged instead) make none.
        Assert.Equal(2, batches.Count);
        var shared = batches.Single(b => b.Count == 2);
        var near = shared.Select(FromAbove).Near.ToArray();
        // Raylib's frame mirrors z, and its matrices carry the translation in the last column.
        var feet = near.Select(m => new Vector3(m.M14, m.M24, -m.M34)).OrderBy(p => p.X).ToList();
        Assert.True(Vector3.Distance(new Vector3(1f, 0f, 2f), feet[0]) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(15f, 0f, 0f), feet[1]) < 1e-4f);
        // The second item is stretched upright: its own y axis is twice as long.
        var stretched = near.Single(m => m.M14 > 10f);
        Assert.Equal(2f, new Vector3(stretched.M12, stretched.M22, stretched.M32).Length(), 4);
    }

    [Fact]
    public void A_scatter_reads_its_numbers_in_sevens_and_leaves_out_an_incomplete_last_item()
    {
        var scatter = new Scatter { Item = "rock", Placements = [1, 2, 3, 90, 2, 3, 4, 9, 9, 9] };

        Assert.Equal(1, scatter.Count);
        var m = scatter.LocalMatrix(0);
        // Heading 90 turns local +z to +x; scales are across, up and along before the turn.
        Assert.True(Vector3.Distance(new Vector3(1f + 4f, 2f, 3f), Vector3.Transform(Vector3.UnitZ, m)) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(1f, 2f + 3f, 3f), Vector3.Transform(Vector3.UnitY, m)) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, 3f - 2f), Vector3.Transform(Vector3.UnitX, m)) < 1e-4f);
    }

    public static TheoryData<string, int, int, int, int> Budgets() => new()
    {
        // kind, near triangles at least and at most, far triangles at least and at most (0: no far mesh).
        { "conifer", 20, 40, 2, 5 },
        { "broadleaf", 20, 40, 2, 5 },
        { "house-a", 20, 45, 8, 16 },
        { "house-b", 20, 45, 8, 16 },
        { "barn", 14, 30, 8, 16 },
        { "greenhouse", 10, 24, 0, 0 },
        { "rock", 6, 12, 0, 0 },
        { "boat", 14, 30, 0, 0 },
        { "pole", 20, 28, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Budgets))]
    public void Item_meshes_keep_to_their_triangle_budgets_and_face_outwards(string kind, int nearMin, int nearMax, int farMin, int farMax)
    {
        var item = ScatterMeshes.Item(kind, [])!;

        Assert.InRange(item.Near.TriangleCount, nearMin, nearMax);
        Assert.InRange(item.Far?.TriangleCount ?? 0, farMin, farMax);
        MeshCheck.NormalsAndWindingAgree(item.Near);
        if (item.Far is { } far) MeshCheck.NormalsAndWindingAgree(far);
        // Items stand on their foot at the origin (a boat's keel and a rock's base reach a little below it).
        Assert.InRange(item.Near.Positions.Min(p => p.Y), -0.5f, 0.01f);
    }

    [Fact]
    public void Slots_take_their_colours_from_the_materials_and_missing_slots_the_kind_s_own()
    {
        var tree = ScatterMeshes.Item("broadleaf", [Bark, Crown])!.Near;
        var bare = ScatterMeshes.Item("broadleaf", [Bark])!.Near;
        var colours = tree.Colors.Select(MeshData.Unpack).ToList();

        Assert.Contains(MeshData.Pack(Bark.Color), tree.Colors);
        // The crown is shaded, so its colours are the material's own hue, darker or lighter.
        Assert.Contains(colours, c => c.Y > c.X * 2f && c.Y > c.Z * 1.5f);
        Assert.Equal(ScatterMeshes.Colors("broadleaf", [])[1], ScatterMeshes.Colors("broadleaf", [Bark])[1]);
        Assert.Equal(tree.VertexCount, bare.VertexCount);
    }

    [Fact]
    public void The_hill_mesh_and_the_hill_shape_agree_on_every_height()
    {
        var mesh = ScatterMeshes.HillUnit();
        Assert.Equal(HillShape.Sides * (2 * HillShape.Rings - 1), mesh.TriangleCount);
        MeshCheck.NormalsAndWindingAgree(mesh);
        var random = new GameRandom(3);
        for (int n = 0; n < 400; n++)
        {
            var p = new Vector2(random.Range(-1.1f, 1.1f), random.Range(-1.1f, 1.1f));
            float? onMesh = null;
            for (int t = 0; t < mesh.TriangleCount && onMesh is null; t++)
            {
                var (a, b, c) = (mesh.Positions[mesh.Indices[3 * t]], mesh.Positions[mesh.Indices[3 * t + 1]], mesh.Positions[mesh.Indices[3 * t + 2]]);
                onMesh = HeightIn(a, b, c, p);
            }
            Assert.Equal(onMesh ?? 0f, HillShape.HeightAt(p.X, p.Y), 4);
        }
        for (int k = 0; k <= HillShape.Rings; k++)
            Assert.Equal(HillShape.RingHeight(k), HillShape.HeightAt(k / (float)HillShape.Rings, 0f), 4);
    }

    [Fact]
    public void A_hill_in_the_world_keeps_its_normals_upright_however_unevenly_it_is_scaled()
    {
        var world = Matrix4x4.CreateScale(80f, 20f, 50f) * Matrix4x4.CreateRotationY(0.5f) * Matrix4x4.CreateTranslation(100f, -0.6f, 30f);
        var mesh = ScatterMeshes.HillWorld(world, new Material { Name = "hill", Color = new Vector4(0.3f, 0.5f, 0.2f, 1f) });

        MeshCheck.NormalsAndWindingAgree(mesh);
        Assert.Equal(-0.6f + 20f, mesh.Positions.Max(p => p.Y), 3);
        // A low, broad hill leans its normals only a little: none lies further from up than its steepest slope.
        float steepest = MathF.Atan(20f * MathF.PI / 2f / 50f);
        Assert.All(mesh.Normals, n => Assert.True(MathF.Acos(Math.Clamp(n.Y, -1f, 1f)) <= steepest + 0.05f));
    }

    [Fact]
    public void Poles_have_no_far_copies_so_beyond_the_far_distance_they_are_left_out()
    {
        var pole = ScatterMeshes.Item("pole", [])!;
        var batch = new InstanceBatch("poles", pole.Near, pole.Far, pole.FarFrom);
        foreach (float z in new[] { 50f, 200f, 390f }) batch.Add(Matrix4x4.CreateTranslation(0f, 0f, z));

        var view = new ViewVolume(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, 16f / 9f, 0.3f, 400f);
        var selection = batch.Select(view);

        Assert.Equal(1, selection.Near.Length);
        Assert.Empty(batch.FarCells);
        Assert.Equal(0, pole.Far!.TriangleCount);
    }

    [Fact]
    public void A_view_with_a_nearer_far_distance_drops_what_lies_beyond_it()
    {
        var view = new ViewVolume(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, 16f / 9f, 0.3f, 400f);
        var nearer = view.WithFar(300f);

        Assert.True(view.Sees(new Vector3(0f, 0f, 350f), 1f));
        Assert.False(nearer.Sees(new Vector3(0f, 0f, 350f), 1f));
        Assert.True(nearer.Sees(new Vector3(0f, 0f, 250f), 1f));
        Assert.Equal(view.TanHalfWidth, nearer.TanHalfWidth);
    }

    // The height of a triangle over a ground point (x, z), or null when the point is outside it.
    private static float? HeightIn(Vector3 a, Vector3 b, Vector3 c, Vector2 p)
    {
        float d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
        if (MathF.Abs(d) < 1e-9f) return null;
        float wa = ((b.Z - c.Z) * (p.X - c.X) + (c.X - b.X) * (p.Y - c.Z)) / d;
        float wb = ((c.Z - a.Z) * (p.X - c.X) + (a.X - c.X) * (p.Y - c.Z)) / d;
        float wc = 1f - wa - wb;
        const float e = -1e-5f;
        return wa >= e && wb >= e && wc >= e ? wa * a.Y + wb * b.Y + wc * c.Y : null;
    }
}
