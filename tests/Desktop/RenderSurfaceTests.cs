using System.Numerics;
using Hizawa.Desktop;
using Hizawa.Engine;
using Material = Hizawa.Engine.Material;

namespace Hizawa.Tests.Desktop;

public class RenderSurfaceTextureTests
{
    public static TheoryData<string> Names() => [.. SurfaceTextures.Names];

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_texture_is_the_same_each_time_tiles_without_a_seam_and_keeps_the_colour_on_average(string name)
    {
        var a = SurfaceTextures.Make(name)!;
        var b = SurfaceTextures.Make(name)!;
        Assert.Equal(a.Rgba, b.Rgba);
        int n = a.Size;

        // Across the wrap the step between neighbours is no bigger than steps inside the picture.
        float Step(int x0, int y0, int x1, int y1) => Vector4.Distance(a.At(x0, y0), a.At(x1, y1));
        float seam = 0f, inside = 0f;
        for (int i = 0; i < n; i++)
        {
            seam += Step(n - 1, i, 0, i) + Step(i, n - 1, i, 0);
            inside += Step(n / 2 - 1, i, n / 2, i) + Step(i, n / 2 - 1, i, n / 2);
        }
        Assert.True(seam < inside * 1.6f + 1f, $"seam {seam} against {inside} inside");

        // A texel of one half leaves a colour as it is: over a repeat each texture keeps the colour's brightness.
        var mean = Vector4.Zero;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++) mean += a.At(x, y);
        mean /= n * n;
        Assert.InRange((mean.X + mean.Y + mean.Z) / 3f, 0.495f, 0.505f);
        Assert.Equal(1f, mean.W, 3);
    }

    [Fact]
    public void An_unknown_texture_is_none_and_a_material_naming_one_draws_plain()
    {
        Assert.Null(SurfaceTextures.Make("marble"));
        var surface = Surface.Of(new Material { Name = "m", Texture = "marble" });
        Assert.False(surface.Textured);
        Assert.False(ShapeMeshes.TexturedTops(new Material { Name = "m", Texture = "marble" }));
    }

    [Fact]
    public void The_ballast_texture_draws_its_sleepers_where_the_track_lays_them()
    {
        // The shipped ballast repeats once every BallastSleepers sleepers along and once across the bed's width.
        var ballast = new MaterialLibrary(new FileContentSource(RepoPaths.Content)).Get("ballast")!;
        Assert.Equal("ballast", ballast.Texture);
        Assert.Equal(TrackMeshes.SleeperSpacing * SurfaceTextures.BallastSleepers, ballast.TextureScale.X, 4);

        var pixels = SurfaceTextures.Make("ballast")!;
        int n = pixels.Size;
        // Sleeper k lies at chainage (k + 0.5) spacing, so at u = (k + 0.5) / 7 of a repeat, on the bed's middle (v = 0).
        for (int k = 0; k < SurfaceTextures.BallastSleepers; k++)
        {
            int x = (int)((k + 0.5f) / SurfaceTextures.BallastSleepers * n);
            var onSleeper = pixels.At(x, 2);
            var between = pixels.At((int)((k + 1f) / SurfaceTextures.BallastSleepers * n) % n, 2);
            // Wood is clearly warmer than blue; stones lean only a little either way.
            Assert.True(onSleeper.X > onSleeper.Z + 0.09f, $"sleeper {k} is not wood-coloured: {onSleeper}");
            Assert.True(MathF.Abs(between.X - between.Z) < 0.075f, $"between sleepers {k} and {k + 1} is not stone: {between}");
            // Off the bed's middle (beyond the sleeper's ends) there are stones only.
            var shoulder = pixels.At(x, n / 2);
            Assert.True(MathF.Abs(shoulder.X - shoulder.Z) < 0.075f, $"the shoulder beside sleeper {k} is not stone: {shoulder}");
        }
    }

    [Fact]
    public void A_drifting_texture_gets_a_second_layer_and_its_offsets_stay_within_a_repeat()
    {
        var still = new SurfaceDetail("grass", new Vector2(2f, 4f), Vector2.Zero);
        var (a, _, layers) = still.Layers(1234.5);
        Assert.Equal(1, layers);
        Assert.Equal(new Vector4(0.5f, 0.25f, 0f, 0f), a);

        var sea = new SurfaceDetail("sea", new Vector2(9f, 9f), new Vector2(0.03f, 0.018f));
        var (a1, b1, seaLayers) = sea.Layers(10.0);
        var (a2, b2, _) = sea.Layers(20.0);
        Assert.Equal(2, seaLayers);
        Assert.Equal(0.3f, a1.Z, 4);
        Assert.NotEqual(new Vector2(a1.Z - a2.Z, a1.W - a2.W), new Vector2(b1.Z - b2.Z, b1.W - b2.W));
        // Hours into a scene the offsets are still exact fractions of a repeat.
        var (late, lateB, _) = sea.Layers(3600.0 * 5 + 10.0);
        Assert.InRange(late.Z, -1f, 1f);
        Assert.InRange(lateB.W, -1f, 1f);
        Assert.Equal(a1.Z, late.Z, 3);
    }

    public static TheoryData<string, string, bool, bool, int, LitKind> Kinds() => new()
    {
        // pattern, texture, unlit, lamps, per-pixel lamps reaching, program
        { "", "", false, false, 0, LitKind.Plain },
        { "", "grass", false, false, 0, LitKind.Textured },
        { "stripes", "grass", false, false, 0, LitKind.Patterned },
        { "", "grass", false, true, 0, LitKind.NightPlain },
        { "", "grass", false, true, 1, LitKind.NightLampTextured },
        { "", "", false, true, 0, LitKind.NightPlain },
        { "", "", false, true, 1, LitKind.NightLamp },
        { "windows", "", false, true, 0, LitKind.Night },
        { "windows", "", false, true, 2, LitKind.Night },
        // What glows by itself takes no lamp, however near one is.
        { "", "", true, true, 1, LitKind.NightPlain },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_surface_is_drawn_with_a_program_that_can_show_it(string pattern, string texture, bool unlit, bool lamps, int reaching, LitKind kind)
    {
        var surface = Surface.Of(new Material { Name = "m", Pattern = pattern, Texture = texture, Unlit = unlit });
        Assert.Equal(kind, LitPrograms.KindFor(surface, lamps, reaching));
        // A program that lights per pixel is chosen only where a per-pixel lamp reaches or a pattern needs the full one.
        Assert.Equal(kind == LitKind.Night || (lamps && reaching != 0 && !unlit), Shaders.PixelLit(kind));
    }

    [Fact]
    public void Box_tops_get_coordinates_across_only_for_a_plain_textured_material()
    {
        var concrete = new Material { Name = "c", Texture = "concrete" };
        var windows = new Material { Name = "w", Texture = "concrete", Pattern = "windows" };
        Assert.True(ShapeMeshes.TexturedTops(concrete));
        Assert.False(ShapeMeshes.TexturedTops(windows));

        var size = new Vector3(2f, 1f, 6f);
        float TopSpan(bool tops)
        {
            var mesh = ShapeMeshes.Build(ShapeKind.Box, size, texturedTops: tops);
            var v = Enumerable.Range(0, mesh.VertexCount).Where(i => mesh.Normals[i].Y > 0.5f).Select(i => mesh.Uvs[i].Y).ToList();
            return v.Max() - v.Min();
        }
        Assert.Equal(0f, TopSpan(false));
        Assert.Equal(size.Z, TopSpan(true), 4);
    }
}

public class RenderContactShadowTests
{
    [Fact]
    public void A_patch_is_dark_over_its_footprint_and_clear_at_its_soft_edge()
    {
        var patch = ContactShadows.Patch(new Vector2(-1f, -2f), new Vector2(1f, 2f), 0.03f, 0.5f);

        Assert.Equal(10, patch.TriangleCount);
        Assert.All(patch.Positions, p => Assert.Equal(0.03f, p.Y));
        MeshCheck.NormalsAndWindingAgree(patch);
        for (int i = 0; i < patch.VertexCount; i++)
        {
            var p = patch.Positions[i];
            float alpha = MeshData.Unpack(patch.Colors[i]).W;
            bool rim = MathF.Abs(p.X) > 1f || MathF.Abs(p.Z) > 2f;
            Assert.Equal(rim ? 0f : ContactShadows.Darkness, alpha, 2);
            if (rim) Assert.True(MathF.Abs(MathF.Abs(p.X) - 1.5f) < 1e-4f && MathF.Abs(MathF.Abs(p.Z) - 2.5f) < 1e-4f);
        }
    }

    [Theory]
    // footprint corners (x, z) → whether it is one thing on the ground
    [InlineData(-0.7f, -5f, 0.7f, 5f, true)]       // a railcar
    [InlineData(-0.3f, -0.3f, 0.3f, 0.3f, true)]   // a figure
    [InlineData(-0.7f, -38f, 0.7f, 38f, true)]     // a train of coupled cars
    [InlineData(-400f, -900f, 300f, 20f, false)]   // crossings' arms along the line under one root
    [InlineData(-2f, -50f, 2f, 50f, false)]        // longer than any train
    [InlineData(-10f, -10f, 10f, 10f, false)]      // wide both ways: a group, not a thing
    public void Only_a_footprint_of_one_thing_gets_a_contact_patch(float x0, float z0, float x1, float z1, bool stands) =>
        Assert.Equal(stands, ContactShadows.Stands(new Vector2(x0, z0), new Vector2(x1, z1)));

    [Fact]
    public void Houses_and_trees_get_a_patch_each_where_they_stand_turned_with_them_and_poles_none()
    {
        var houses = new Scatter { Item = "house-a" };
        houses.Add(new Vector3(10f, 0f, 20f), 0f, Vector3.One);
        houses.Add(new Vector3(-30f, 1f, 5f), 90f, Vector3.One);
        var shift = Matrix4x4.CreateTranslation(100f, 0f, 0f);

        var mesh = ContactShadows.ForScatter(houses, shift);

        Assert.Equal(2 * 10, mesh.TriangleCount);
        (Vector3 Min, Vector3 Max) Box(int first)
        {
            var corners = mesh.Positions.Skip(first).Take(8).ToList();
            return (corners.Aggregate(Vector3.Min), corners.Aggregate(Vector3.Max));
        }
        var (min0, max0) = Box(0);
        var (min1, max1) = Box(8);
        Assert.Equal(new Vector2(110f, 20f), new Vector2(min0.X + max0.X, min0.Z + max0.Z) / 2f);
        Assert.Equal(new Vector2(70f, 5f), new Vector2(min1.X + max1.X, min1.Z + max1.Z) / 2f);
        // Just above the foot, and the house turned a quarter has its footprint turned too.
        Assert.InRange(min1.Y, 1f, 1.1f);
        Assert.Equal(max0.X - min0.X, max1.Z - min1.Z, 3);
        Assert.Equal(max0.Z - min0.Z, max1.X - min1.X, 3);
        Assert.True(max0.Z - min0.Z > max0.X - min0.X);

        var poles = new Scatter { Item = "pole" };
        poles.Add(Vector3.Zero, 0f, Vector3.One);
        Assert.False(ContactShadows.Grounds("pole"));
        Assert.Equal(0, ContactShadows.ForScatter(poles, Matrix4x4.Identity).TriangleCount);
        Assert.True(ContactShadows.Grounds("conifer"));
    }
}

public class ShippedSurfaceTextureTests
{
    public static TheoryData<string> Names() => [.. SurfaceTextures.Names];

    [Theory]
    [MemberData(nameof(Names))]
    public void The_shipped_picture_holds_exactly_what_the_generator_makes(string name)
    {
        // The game reads these files; tools/texture/make-textures.sh writes them again after a texture changes.
        string file = Path.Combine(RepoPaths.Content, SurfaceTexturePath(name));
        Assert.True(File.Exists(file), $"{file} is missing: run tools/texture/make-textures.sh");
        var shipped = PngImage.Load(file);
        var made = SurfaceTextures.Make(name)!;

        Assert.Equal((made.Size, made.Size), (shipped.Width, shipped.Height));
        for (int y = 0; y < made.Size; y++)
            for (int x = 0; x < made.Size; x++)
            {
                int i = (y * made.Size + x) * 4;
                Assert.Equal((made.Rgba[i], made.Rgba[i + 1], made.Rgba[i + 2]), shipped.At(x, y));
            }
    }

    private static string SurfaceTexturePath(string name) => SurfaceTextureSet.PathOf(name);
}
