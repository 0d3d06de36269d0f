using System.Numerics;
using Hizawa.Desktop;
using Hizawa.Engine;
using Raylib_cs;

namespace Hizawa.Tests.Desktop;

public class RenderCullingTests
{
    // At the origin looking along +z: 60° high, 16:9, so about 45.7° either side.
    private static readonly ViewVolume View = new(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, 16f / 9f, 0.3f, 400f);

    [Theory]
    [InlineData(0f, 0f, 50f, 1f, true)]        // straight ahead
    [InlineData(0f, 0f, -50f, 1f, false)]      // behind
    [InlineData(0f, 0f, -0.5f, 1f, true)]      // round the camera, reaching in front
    [InlineData(0f, 0f, 450f, 10f, false)]     // beyond far
    [InlineData(0f, 0f, 405f, 10f, true)]      // reaching back inside far
    [InlineData(300f, 0f, 300f, 1f, false)]    // inside the pyramid but 424 away: far is a distance, not a plane
    [InlineData(100f, 0f, 50f, 1f, false)]     // off to the right
    [InlineData(100f, 0f, 50f, 40f, true)]     // off to the right, big enough to reach into view
    [InlineData(-100f, 0f, 50f, 40f, true)]    // the same on the left
    [InlineData(0f, 60f, 50f, 5f, false)]      // above the top edge
    [InlineData(0f, 60f, 50f, 30f, true)]      // above, reaching into view
    public void Spheres_are_kept_only_when_some_part_can_be_seen(float x, float y, float z, float radius, bool seen) =>
        Assert.Equal(seen, View.Sees(new Vector3(x, y, z), radius));

    [Theory]
    [InlineData(80f, false)]
    [InlineData(95f, true)]
    public void Detail_is_dropped_beyond_its_own_distance(float maxDistance, bool seen) =>
        Assert.Equal(seen, View.Sees(new Vector3(0f, 0f, 100f), 10f, maxDistance));

    [Theory]
    [InlineData(0f, 0f, 60f, 1f, true)]       // on the axis
    [InlineData(0f, 0f, 150f, 5f, false)]     // beyond the range
    [InlineData(0f, 0f, -20f, 1f, false)]     // behind the spot
    [InlineData(40f, 0f, 60f, 1f, false)]     // beside the cone
    [InlineData(40f, 0f, 60f, 30f, true)]     // beside, but big enough to reach into it
    [InlineData(0.5f, 0f, -0.5f, 2f, true)]   // round the lamp itself
    public void A_spot_reaches_only_spheres_in_its_cone_and_range(float x, float y, float z, float radius, bool reached)
    {
        var spot = new LampReach(Vector3.Zero, 140f, Vector3.UnitZ, 14f * MathF.PI / 180f);

        Assert.Equal(reached, spot.Reaches(new Vector3(x, y, z), radius));
        Assert.Equal(new Vector3(x, y, z).Length() - radius <= 140f, (spot with { HalfAngle = MathF.PI }).Reaches(new Vector3(x, y, z), radius));
    }

    // A headlight at the front of a car (z 4.45, tipped 4 degrees down) and boxes of the car and round it, each given
    // by its middle and size and turned about its middle, as the moving shapes are drawn.
    [Theory]
    [InlineData(0f, 0f, 0f, 1.15f, 3.8f, 1.38f, 1.34f, 1f, false)]      // the cab's end: its sphere holds the lamp
    [InlineData(90f, 0f, 0f, 1.15f, 3.8f, 1.38f, 1.34f, 1f, true)]      // the same box turned across sticks out ahead
    [InlineData(0f, 0f, 0f, 0.83f, 4.275f, 1.14f, 0.7f, 0.05f, false)]  // the front panel just behind the lamp
    [InlineData(0f, 0f, 0f, 1f, 4.15f, 0.4f, 1.2f, 0.4f, false)]        // a post just behind it
    [InlineData(0f, 45f, 0f, 1f, 4.15f, 0.4f, 1.2f, 0.4f, true)]        // the post tipped forward, past the lamp's plane
    [InlineData(0f, 0f, 0f, 0.9f, 6f, 1f, 1f, 1f, true)]                // in the beam ahead
    [InlineData(0f, 0f, 200f, 1f, 0f, 1f, 1f, 1f, false)]               // far beyond the range
    public void A_box_wholly_behind_a_spot_is_not_reached_though_its_sphere_holds_the_lamp(
        float turnY, float turnX, float cx, float cy, float cz, float sx, float sy, float sz, bool reached)
    {
        var axis = Vector3.Normalize(new Vector3(0f, -MathF.Sin(4f * MathF.PI / 180f), MathF.Cos(4f * MathF.PI / 180f)));
        var lamp = new Vector3(0f, 1f, 4.45f);
        var spot = new LampReach(lamp, 90f, axis, 16f * MathF.PI / 180f);
        var middle = new Vector3(cx, cy, cz);
        var world = Matrix4x4.CreateTranslation(-middle) * Matrix4x4.CreateRotationX(turnX * MathF.PI / 180f) *
            Matrix4x4.CreateRotationY(turnY * MathF.PI / 180f) * Matrix4x4.CreateTranslation(middle);
        var (min, max) = (middle - new Vector3(sx, sy, sz) * 0.5f, middle + new Vector3(sx, sy, sz) * 0.5f);
        float radius = (max - min).Length() * 0.5f;

        Assert.Equal(reached, spot.Reaches(middle, radius, world, min, max));
        // Near the lamp the sphere alone cannot tell: it reaches, and the box is what says no.
        if (Vector3.Distance(middle, lamp) < radius) Assert.True(spot.Reaches(middle, radius));
        // A lamp shining all round reaches a box just as it reaches the sphere round it.
        var round = spot with { HalfAngle = MathF.PI };
        Assert.Equal(round.Reaches(middle, radius), round.Reaches(middle, radius, world, min, max));
    }

    [Theory]
    [InlineData(0f, 150f, false)]    // from the camera at the lamp, nothing from 150 on is within its 90
    [InlineData(70f, 150f, true)]    // a lamp 70 away may light what lies 150 away
    [InlineData(50f, 150f, false)]
    public void Far_copies_are_lit_only_by_lamps_that_reach_as_far(float lampDistance, float farFrom, bool reached) =>
        Assert.Equal(reached, new LampReach(new Vector3(lampDistance, 0f, 0f), 90f, Vector3.UnitZ, 0.3f).ReachesBeyond(Vector3.Zero, farFrom));

    [Fact]
    public void A_turned_camera_sees_along_its_own_forward_axis()
    {
        var forward = Rotations.DirectionOf(90f);
        var view = new ViewVolume(new Vector3(10f, 2f, 10f), forward, Vector3.UnitY, 60f, 1.5f, 0.3f, 400f);

        Assert.True(Vector3.Distance(Vector3.UnitX, view.Forward) < 1e-6f);
        // Heading 90 is east; the right hand then points south (-z) in this left-handed frame.
        Assert.True(Vector3.Distance(-Vector3.UnitZ, view.Right) < 1e-6f);
        Assert.True(view.Sees(new Vector3(60f, 2f, 10f), 1f));
        Assert.False(view.Sees(new Vector3(10f, 2f, 60f), 1f));
        Assert.True(view.Sees(new Vector3(60f, 2f, -30f), 1f));
    }

    [Fact]
    public void Instanced_items_split_into_near_copies_single_far_copies_and_whole_far_cells()
    {
        var near = ShapeMeshes.Build(ShapeKind.Box, Vector3.One);
        var far = TreeMeshes.Far(1f, Vector4.One, Vector4.One);
        var batch = new InstanceBatch("posts", near, far, farFrom: 150f, cellSize: 100f);
        foreach (float z in new[] { 260f, 50f, 151f, 100f, -50f, 200f, 149f }) batch.Add(Matrix4x4.CreateTranslation(0.5f, 0f, z));

        var selection = batch.Select(View);

        // Raylib's frame mirrors z, and its matrices carry the translation in the last column.
        float[] Z(ReadOnlyMemory<Matrix4x4> m) => [.. m.ToArray().Select(t => -t.M34)];
        Assert.Equal([50f, 100f, 149f], Z(selection.Near));
        Assert.Equal([151f], Z(selection.Far));
        var whole = selection.FarCells.ToArray().Select(i => batch.FarCells[i]).ToList();
        var cell = Assert.Single(whole);
        Assert.Equal(2 * far.VertexCount, cell.Mesh.VertexCount);
        Assert.Equal([200f, 260f], cell.Mesh.Positions.Select(p => MathF.Round(p.Z)).Distinct().Order().ToArray());
    }

    [Fact]
    public void Without_a_far_mesh_every_seen_item_is_drawn_near()
    {
        var batch = new InstanceBatch("posts", ShapeMeshes.Build(ShapeKind.Box, Vector3.One));
        foreach (float z in new[] { 50f, 390f, -20f }) batch.Add(Matrix4x4.CreateTranslation(0f, 0f, z));

        var selection = batch.Select(View);

        Assert.Equal(2, selection.Near.Length);
        Assert.Equal(0, selection.Far.Length + selection.FarCells.Length);
        Assert.Empty(batch.FarCells);
    }
}

public class RenderFrameTests
{
    public static TheoryData<float, float, float> Turns() => new()
    {
        { 0f, 90f, 0f },
        { 10f, -14f, 0f },
        { 48f, 35f, 0f },
        { 20f, 200f, 35f },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void A_point_turned_then_converted_matches_the_converted_point_turned_by_the_converted_rotation(float x, float y, float z)
    {
        var q = Rotations.FromEuler(x, y, z);
        var p = new Vector3(1.5f, -2f, 7f);

        var a = Frames.ToRaylib(Vector3.Transform(p, q));
        var b = Vector3.Transform(Frames.ToRaylib(p), Frames.ToRaylib(q));

        Assert.True(Vector3.Distance(a, b) < 1e-4f, $"{a} against {b}");
    }

    [Theory]
    [MemberData(nameof(Turns))]
    public void A_converted_transform_places_a_converted_point_where_Raylib_math_puts_it(float x, float y, float z)
    {
        var m = Matrix4x4.CreateScale(2f, 1f, 0.5f) * Matrix4x4.CreateFromQuaternion(Rotations.FromEuler(x, y, z)) * Matrix4x4.CreateTranslation(100f, 2f, -30f);
        var p = new Vector3(0.5f, 1f, 9f);

        var expected = Frames.ToRaylib(Vector3.Transform(p, m));
        var actual = Raymath.Vector3Transform(Frames.ToRaylib(p), Frames.ToRaylib(m));

        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{expected} against {actual}");
    }

    [Theory]
    [MemberData(nameof(Turns))]
    public void Raylib_camera_looks_along_the_engine_forward_with_the_engine_right_on_screen_right(float x, float y, float z)
    {
        var rotation = Rotations.FromEuler(x, y, z);
        var position = new Vector3(5f, 3f, -8f);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var camera = Frames.ToRaylibCamera(position, forward, up, 60f);
        var view = Raymath.MatrixLookAt(camera.Position, camera.Target, camera.Up);

        // Raylib's view space looks down -z with x to the right and y up.
        var ahead = Raymath.Vector3Transform(Frames.ToRaylib(position + forward * 10f), view);
        var aside = Raymath.Vector3Transform(Frames.ToRaylib(position + forward * 10f + right * 3f + up * 2f), view);

        Assert.True(Vector3.Distance(new Vector3(0f, 0f, -10f), ahead) < 1e-3f, $"ahead: {ahead}");
        Assert.True(Vector3.Distance(new Vector3(3f, 2f, -10f), aside) < 1e-3f, $"aside: {aside}");
    }

    [Fact]
    public void A_converted_mesh_is_mirrored_and_still_wound_the_way_its_normals_face()
    {
        var roof = ShapeMeshes.Build(ShapeKind.Roof, new Vector3(3f, 1f, 6f));

        var converted = Frames.ToRaylib(roof);

        Assert.Equal(roof.Positions.Select(Frames.ToRaylib), converted.Positions);
        MeshCheck.NormalsAndWindingAgree(converted);
        Assert.Equal(
            [.. Frames.ToRaylibIndices(roof.Indices).Select(i => (int)i)],
            converted.Indices);
    }
}

public class RenderViewScaleTests
{
    [Theory]
    [InlineData(1280, 720, 0f, 1280, 720)]     // the bench's window: drawn as it is
    [InlineData(800, 600, 0f, 800, 600)]       // smaller windows too
    [InlineData(1920, 1080, 0f, 1280, 720)]    // a full-HD window draws its view at 1280x720
    [InlineData(2560, 1440, 0f, 1280, 720)]
    [InlineData(1600, 1200, 0f, 1109, 831)]    // another shape keeps its shape
    [InlineData(1920, 1080, 1f, 1920, 1080)]   // asked for the whole window
    [InlineData(1920, 1080, 0.5f, 960, 540)]
    [InlineData(1920, 1080, 0.1f, 480, 270)]   // never below a quarter
    [InlineData(1920, 1080, 3f, 1920, 1080)]   // nor above the whole
    [InlineData(0, 0, 0f, 1, 1)]               // a window minimised to nothing still has a pixel
    public void The_view_is_drawn_at_the_window_size_or_at_most_the_automatic_pixels(int width, int height, float scale, int viewWidth, int viewHeight)
    {
        var (w, h) = ViewTarget.Size(width, height, scale);
        Assert.Equal((viewWidth, viewHeight), (w, h));
        if (scale == 0f) Assert.True(w * h <= ViewTarget.AutomaticPixels + w + h, $"{w}x{h} is more than the automatic pixels");
    }
}
