/*
 * Checks MovingParts, which merges the shapes under one moving object into a few meshes drawn
 * through a single matrix, and takes parts out when they can't be drawn that way. BuildCar makes a
 * scene with one car, and Gathered does the first Gather and Update, in that order. The tests then
 * move, switch or destroy parts and call Update again. Drawn reads the merged triangles back in
 * world space, OnTheirOwn builds them shape by shape, and AssertSameTriangles compares the two.
 * Update reports rewritten meshes in the changed list, where nothing from an earlier call may
 * remain.
 */
using System.Numerics;
using Hizawa.Desktop;
using Hizawa.Engine;

namespace Hizawa.Tests.Desktop;

/// <summary>The moving shapes merged per object they move with: where they are drawn, and which are left out.</summary>
public class RenderMovingTests
{
    private static readonly Material Red = new() { Name = "red", Color = new Vector4(0.8f, 0.1f, 0.1f, 1f) };
    /// <summary>
    /// Has a second colour but no pattern to use it, so it must still share a mesh with Red.
    /// </summary>
    private static readonly Material Blue = new() { Name = "blue", Color = new Vector4(0.1f, 0.1f, 0.8f, 1f), Color2 = new Vector4(0.5f, 0.5f, 0.5f, 1f) };
    private static readonly Material Glow = new() { Name = "glow", Color = Vector4.One, Emission = new Vector3(1f, 0.9f, 0.6f) };
    /// <summary>
    /// The two striped materials are shaded differently only through their second colour.
    /// </summary>
    private static readonly Material StripesA = new() { Name = "stripes-a", Color = Vector4.One, Color2 = new Vector4(0f, 0f, 1f, 1f), Pattern = "stripes" };
    private static readonly Material StripesB = new() { Name = "stripes-b", Color = Vector4.One, Color2 = new Vector4(1f, 0f, 0f, 1f), Pattern = "stripes" };

    // A car standing in the world: a shell of two colours, a door leaf, a lamp and a lamp lit only at night.
    private sealed class Car
    {
        public required Game Game { get; init; }

        public required GameObject Root { get; init; }

        public required MeshShape Shell { get; init; }

        public required MeshShape Band { get; init; }

        public required MeshShape Door { get; init; }

        public required MeshShape Lamp { get; init; }

        public required MeshShape NightLamp { get; init; }

        /// <summary>
        /// Remembers poses and showings from one Update to the next, so each car has its own.
        /// </summary>
        public MovingParts Parts { get; } = new();

        /// <summary>
        /// Collected afresh at each call, so that shapes added or destroyed since the last Gather
        /// are seen. Each shape is paired with the object it moves with.
        /// </summary>
        public List<(MeshShape, GameObject)> Shapes() =>
            [.. Game.Scenes.AllComponents<MeshShape>().Where(s => !s.GameObject.IsDestroyed).Select(s => (s, TopOf(s.GameObject)))];

        /// <summary>
        /// Climbs until the parent is the scene root, the object without a parent: from Body it
        /// reaches Car and stops there. An object with no parent returns itself.
        /// </summary>
        private static GameObject TopOf(GameObject obj)
        {
            while (obj.Parent is { Parent: not null } p) obj = p;
            return obj;
        }
    }

    private static Car BuildCar()
    {
        // Set by the scene builder, which has run once LoadScene returns; only then may the car be
        // put together.
        MeshShape? shell = null, band = null, door = null, lamp = null, night = null;
        GameObject? car = null;
        var source = new CodeSceneSource().Add("s", (game, root) =>
        {
            car = new GameObject(game, "Car", root.Transform);
            // Far from the origin and turned, so a matrix left out or applied in the wrong order
            // puts triangles clearly out of place.
            car.Transform.Position = new Vector3(1200f, 0f, -800f);
            car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
            var body = new GameObject(game, "Body", car.Transform);
            // The long walls run from z = -5.5 to 3.5, so their triangles have centres at -2.5 and
            // 0.5 and fall in both halves of the car.
            shell = Shape(body, ShapeKind.Box, new Vector3(1.4f, 1.3f, 9f), new Vector3(0f, 1.1f, -1f), Red);
            band = Shape(body, ShapeKind.Box, new Vector3(1.42f, 0.1f, 9f), new Vector3(0f, 0.8f, -1f), Blue);
            var leaf = new GameObject(game, "Door", car.Transform);
            leaf.Transform.LocalPosition = new Vector3(0.7f, 1f, 0.7f);
            door = Shape(leaf, ShapeKind.Box, new Vector3(0.03f, 1.8f, 0.6f), Vector3.Zero, Red);
            var head = new GameObject(game, "Lamp", car.Transform);
            lamp = Shape(head, ShapeKind.Cylinder, new Vector3(0.08f, 0.004f, 0.08f), new Vector3(0f, 1.7f, 4.3f), Glow);
            var glow = new GameObject(game, "NightLamp", car.Transform);
            night = Shape(glow, ShapeKind.Sphere, new Vector3(0.1f), new Vector3(0.5f, 1.7f, 4.3f), Glow);
            night.NightOnly = true;
        });
        var g = new Game(new GameOptions { Scenes = source });
        g.LoadScene("s");
        return new Car { Game = g, Root = car!, Shell = shell!, Band = band!, Door = door!, Lamp = lamp!, NightLamp = night! };
    }

    private static MeshShape Shape(GameObject obj, ShapeKind kind, Vector3 size, Vector3 center, Material material)
    {
        var shape = obj.AddComponent<MeshShape>();
        (shape.Shape, shape.Size, shape.Center, shape.Material) = (kind, size, center, material);
        return shape;
    }

    private static (List<MovingChunk> Changed, MovingBody Body) Gathered(Car car, bool night = false)
    {
        // Gather builds the bodies, and Update then settles which parts show. Single holds because
        // all the shapes have the car as their top object.
        car.Parts.Gather(car.Shapes(), s => s.Material!);
        var changed = new List<MovingChunk>();
        car.Parts.Update(night, changed);
        return (changed, car.Parts.Bodies.Single());
    }

    // The world triangles a body draws now, through its matrix, with the indices its parts shown leave.
    private static List<Vector3[]> Drawn(MovingBody body)
    {
        var result = new List<Vector3[]>();
        foreach (var chunk in body.Chunks)
        {
            var positions = chunk.Chunk.Mesh.Positions;
            // Positions stay in the body's own frame and hold hidden parts too; only these indices
            // tell what is drawn.
            var indices = chunk.DrawnIndices();
            for (int i = 0; i + 2 < indices.Count; i += 3)
                result.Add([.. Enumerable.Range(0, 3).Select(k => Vector3.Transform(positions[indices[i + k]], MovingParts.ToWorld(body)))]);
        }
        return result;
    }

    // Where the shapes would be drawn each on its own, as moving shapes always were.
    private static List<Vector3[]> OnTheirOwn(params MeshShape[] shapes)
    {
        var result = new List<Vector3[]>();
        foreach (var s in shapes)
        {
            var mesh = ShapeMeshes.Build(s.Shape, s.Size);
            // The shape's own offset applies first and the object's place in the world second,
            // since the left matrix acts first.
            var world = ShapeMeshes.LocalMatrix(s) * s.Transform.LocalToWorld;
            for (int i = 0; i + 2 < mesh.Indices.Count; i += 3)
                result.Add([.. Enumerable.Range(0, 3).Select(k => Vector3.Transform(mesh.Positions[mesh.Indices[i + k]], world))]);
        }
        return result;
    }

    // The same triangles, each with the same winding, within a millimetre (the coordinates are a kilometre out).
    private static void AssertSameTriangles(List<Vector3[]> expected, List<Vector3[]> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        // A copy from which each match is removed, so one drawn triangle can't answer for two
        // expected ones. With equal counts this makes the match one to one.
        var left = new List<Vector3[]>(actual);
        foreach (var t in expected)
        {
            // Tries the three rotations of the corners but no reversal, so flipped winding fails.
            // Distances are compared instead of rounded text, since floats near 1200 are about
            // 0.0001 apart and close values could round to different sides.
            int match = left.FindIndex(a => Enumerable.Range(0, 3).Any(r => Enumerable.Range(0, 3).All(k => Vector3.Distance(a[(k + r) % 3], t[k]) < 1e-3f)));
            Assert.True(match >= 0, $"no drawn triangle at {t[0]} {t[1]} {t[2]}");
            left.RemoveAt(match);
        }
    }

    [Fact]
    public void A_car_is_drawn_where_its_shapes_are_as_it_drives_and_turns_with_plain_colours_in_one_mesh()
    {
        var car = BuildCar();
        var (changed, body) = Gathered(car);
        // By day the night lamp leaves its mesh; red, blue and the door share a mesh in each half of the car, the
        // glowing lamps at its front have their own.
        Assert.Equal(3, body.Chunks.Count);
        Assert.False(car.Parts.InMesh(car.NightLamp));
        // The two lamps share the glowing mesh, so taking out the night lamp rewrites that one
        // alone.
        Assert.Single(changed);

        car.Root.Transform.Position += new Vector3(35f, 0f, -12f);
        car.Root.Transform.TurnAboutVertical(17f);
        car.Parts.Update(night: false, changed);

        // Driving and turning change only the body's matrix; no mesh may be rewritten for it.
        Assert.Empty(changed);
        Assert.Empty(car.Parts.Apart);
        Assert.All(new[] { car.Shell, car.Band, car.Door, car.Lamp }, s => Assert.True(car.Parts.InMesh(s)));
        AssertSameTriangles(OnTheirOwn(car.Shell, car.Band, car.Door, car.Lamp), Drawn(body));
    }

    [Fact]
    public void A_door_that_slides_leaves_the_mesh_for_good_and_the_rest_stays()
    {
        var car = BuildCar();
        var (changed, body) = Gathered(car);

        car.Door.Transform.LocalPosition += new Vector3(0f, 0f, 0.3f);
        // The car moves in the same step, so Update must tell the door's slide within the car from
        // the movement they share.
        car.Root.Transform.Position += new Vector3(5f, 0f, 0f);
        car.Parts.Update(night: false, changed);
        Assert.False(car.Parts.InMesh(car.Door));
        Assert.Equal(car.Door, Assert.Single(car.Parts.Apart).Shape);
        // The door lies wholly in the front half, so a single mesh loses triangles.
        Assert.Single(changed);
        AssertSameTriangles(OnTheirOwn(car.Shell, car.Band, car.Lamp), Drawn(body));

        // Closed again it is still drawn on its own: nothing is rewritten each time a door opens.
        car.Door.Transform.LocalPosition -= new Vector3(0f, 0f, 0.3f);
        car.Parts.Update(night: false, changed);
        Assert.False(car.Parts.InMesh(car.Door));
        Assert.Empty(changed);
    }

    [Fact]
    public void A_part_set_again_where_it_was_stays_in_the_mesh()
    {
        var car = BuildCar();
        var (changed, _) = Gathered(car);

        // Pinned every frame to the same pose (as figures are): its version moves, its place does not.
        for (int i = 0; i < 3; i++)
        {
            car.Door.Transform.LocalPosition = car.Door.Transform.LocalPosition;
            car.Parts.Update(night: false, changed);
        }

        Assert.True(car.Parts.InMesh(car.Door));
        Assert.Empty(changed);
    }

    [Fact]
    public void Switched_off_parts_leave_their_mesh_and_one_that_keeps_flashing_is_drawn_apart()
    {
        var car = BuildCar();
        var (changed, body) = Gathered(car);

        // A part switched off is drawn nowhere: it leaves the mesh without joining the parts drawn
        // apart.
        car.Lamp.GameObject.SetActive(false);
        car.Parts.Update(night: false, changed);
        Assert.False(car.Parts.InMesh(car.Lamp));
        Assert.Single(changed);
        AssertSameTriangles(OnTheirOwn(car.Shell, car.Band, car.Door), Drawn(body));

        // Each return to the mesh costs a rewrite, so a part may come back only MostShows times.
        // All of those are used up here, and the loop ends with the lamp off.
        for (int flash = 1; flash <= MovingParts.MostShows; flash++)
        {
            car.Lamp.GameObject.SetActive(true);
            car.Parts.Update(night: false, changed);
            Assert.True(car.Parts.InMesh(car.Lamp));
            car.Lamp.GameObject.SetActive(false);
            car.Parts.Update(night: false, changed);
        }
        // One showing too many: the lamp is now drawn apart. The mesh had already lost it, so
        // nothing is rewritten.
        car.Lamp.GameObject.SetActive(true);
        car.Parts.Update(night: false, changed);

        Assert.False(car.Parts.InMesh(car.Lamp));
        Assert.Equal(car.Lamp, Assert.Single(car.Parts.Apart).Shape);
        Assert.Empty(changed);
    }

    [Fact]
    public void What_a_lamp_lit_per_pixel_reaches_is_drawn_on_its_own_and_back_in_the_mesh_when_it_goes_out()
    {
        var car = BuildCar();
        var (changed, body) = Gathered(car);
        // The car stands still in this test, so the lamp's world position can be worked out once.
        var lamp = Vector3.Transform(Vector3.Zero, ShapeMeshes.LocalMatrix(car.Lamp) * car.Lamp.Transform.LocalToWorld);
        // Stands for a light reaching 0.3 m, tested against a sphere round each part. The shell's
        // centre is 5.3 m off and half its diagonal is 4.6, so it stays out of reach and the lamp
        // alone is hit.
        Func<Vector3, float, bool> reaches = (center, radius) => Vector3.Distance(center, lamp) < radius + 0.3f;

        car.Parts.Update(night: false, changed, reaches);
        Assert.Equal(car.Lamp, Assert.Single(car.Parts.Apart).Shape);
        AssertSameTriangles(OnTheirOwn(car.Shell, car.Band, car.Door), Drawn(body));

        // Unlike a door that slid, a part drawn apart for its lighting comes back as soon as the
        // light is gone.
        car.Parts.Update(night: false, changed, lit: null);
        Assert.Empty(car.Parts.Apart);
        Assert.True(car.Parts.InMesh(car.Lamp));
    }

    [Fact]
    public void At_night_the_night_lamps_are_in_the_mesh()
    {
        var car = BuildCar();
        var (changed, body) = Gathered(car, night: true);

        // Meshes are built with all their parts in, so at night the first Update has nothing to
        // take out.
        Assert.Empty(changed);
        AssertSameTriangles(OnTheirOwn(car.Shell, car.Band, car.Door, car.Lamp, car.NightLamp), Drawn(body));
    }

    [Fact]
    public void Gathering_again_keeps_a_body_that_only_lost_parts_and_builds_one_that_gained_any()
    {
        var car = BuildCar();
        var (_, first) = Gathered(car);

        car.Game.Destroy(car.Door.GameObject);
        car.Game.Step();
        var (built, dropped) = car.Parts.Gather(car.Shapes(), s => s.Material!);
        // A lost part merely goes undrawn, so the body and its meshes are kept, the same instance
        // as before.
        Assert.Empty(built);
        Assert.Empty(dropped);
        Assert.Same(first, car.Parts.Bodies.Single());

        Shape(new GameObject(car.Game, "Mirror", car.Root.Transform), ShapeKind.Box, new Vector3(0.1f), new Vector3(0.8f, 1.5f, 4f), Blue);
        (built, dropped) = car.Parts.Gather(car.Shapes(), s => s.Material!);
        // New triangles need a new mesh, so the old body is handed back as dropped and a new one
        // takes its place.
        Assert.Same(first, Assert.Single(dropped));
        // Shell, band and both lamps remain after the door went; the mirror makes five.
        Assert.Equal(5, Assert.Single(built).Parts.Count);
    }

    [Fact]
    public void A_long_object_is_split_by_cells_of_its_own_frame()
    {
        var car = BuildCar();
        var far = new GameObject(car.Game, "Far", car.Root.Transform);
        // Still a child of the car, but 200 m along in the car's own frame. Cells counted in that
        // frame don't change as the car drives.
        far.Transform.LocalPosition = new Vector3(0f, 0f, 200f);
        Shape(far, ShapeKind.Box, Vector3.One, Vector3.Zero, Red);

        car.Parts.Gather(car.Shapes(), s => s.Material!);

        Assert.Equal(2, car.Parts.Bodies.Count());
        // The car's five shapes stay together in one body, which leaves the far box alone in the
        // other.
        Assert.Equal(5, car.Parts.Bodies.Max(b => b.Parts.Count));
    }

    public static TheoryData<Material, Material, bool> Shadings() => new()
    {
        { Red, Blue, true },            // plain colours: the colour is in the vertices, the second colour unused
        { Red, Glow, false },           // emission is the program's
        { StripesA, StripesB, false },  // a pattern's second colour is the program's
        { StripesA, StripesA, true },
    };

    [Theory]
    [MemberData(nameof(Shadings))]
    public void Materials_share_a_mesh_only_when_shaded_alike(Material a, Material b, bool shared)
    {
        var groups = new ShadingGroups();

        // The first material seen stands for its group, so a later one shaded alike gets that same
        // instance back.
        Assert.Same(a, groups.For(a));
        Assert.Equal(shared, ReferenceEquals(groups.For(b), a));
    }
}
