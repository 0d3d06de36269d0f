/*
 * Checks the cab, outside and scenic views against the shipped content by measuring where the
 * cameras really end up. The car test loads a small scene from CarScene through NewGame, while the
 * platform, layout and scenic tests launch a whole mission and step it before measuring. Positions
 * are compared in the local axes of the car or the deck, so a turned track or station does not
 * matter. Where the picture counts, Seen turns a world point into camera axes and the test
 * projects it to pixels. The last test runs the same taps through the script runner.
 */
using System.Drawing;
using System.Numerics;
using Hizawa.Desktop;
using Hizawa.Engine;
using Hizawa.Line.Passengers;
using Hizawa.Line.State;
using Hizawa.Line.Views;

namespace Hizawa.Tests.Line.Views;

// The views over the shipped content: the cab cameras of the player's cars, the view column of the cab layer,
// the outside view at real platforms and the scenic camera at the cherry trees.
public class ViewContentTests
{
    public static TheoryData<string> MissionScenes() => Hizawa.Tests.Content.MissionSceneTests.SceneNames();

    /// <summary>
    /// Prefab names, put into the scene text by CarScene. The list is kept by hand, so a new player
    /// car is tested only once it is added here.
    /// </summary>
    public static TheoryData<string> PlayerCars() => ["player-kiha1", "player-kiha2", "player-kiha20", "player-dd101"];

    /// <summary>
    /// Width by height in pixels, split at the x by the test. The shapes run from square (900x900)
    /// to very wide (2560x1080, about 2.37 to 1), since a layout that fits one can collide on
    /// another.
    /// </summary>
    public static TheoryData<string> Screens() => ["1280x720", "1920x1080", "1280x800", "800x600", "2560x1080", "1024x768", "900x900"];

    [Theory]
    [MemberData(nameof(MissionScenes))]
    public void Every_cab_camera_of_a_scene_runs_in_the_direction_of_its_figures(string scene)
    {
        var game = NewGame();
        game.LoadScene(scene);
        var cameras = game.Scenes.AllComponents<Kamera1>().ToList();
        Assert.NotEmpty(cameras);
        // The line generator gives each boarding figure the scene's direction.
        var line = game.Find("/Line")!;
        // Single is a check too: it throws when the line has no figures or when two of them
        // disagree on the direction.
        bool kudari = game.Scenes.AllComponents<humannew>().Where(h => h.GameObject.IsDescendantOf(line)).Select(h => h.kudari).Distinct().Single();
        Assert.All(cameras, c => Assert.Equal(kudari, c.kudari));
    }

    // Every corner of the walks: standing inside the car's body and clear of its sides; outside beyond the body
    // on either side, at the platform deck's eye height.
    [Theory]
    [MemberData(nameof(PlayerCars))]
    public void The_standing_view_stays_in_the_body_and_the_outside_view_out_of_it(string car)
    {
        var game = NewGame(CarScene(car));
        game.LoadScene("viewfixture");
        game.Step();
        var train = game.Find("Train")!;
        var camera = train.GetComponentInChildren<Kamera1>()!;
        var body = train.GetComponent<BoxCollider>()!;
        // Twice the near clip distance, so that a wall is kept well behind the near plane and is
        // not cut open in the picture.
        float margin = 2 * camera.GameObject.GetComponent<Camera>()!.NearClip;
        var half = body.Size / 2;

        // Puts the camera at a local position in its view frame and gives the result in the car's
        // axes, counted from the centre of the body box, so it can be compared with the half sizes
        // directly. The way through the world position takes in any stretching by the frames
        // between camera and car.
        Vector3 InCar(Vector3 local)
        {
            camera.Transform.LocalPosition = local;
            return train.Transform.InverseTransformPoint(camera.Transform.Position) - body.Center;
        }

        camera.TappedTati();
        // The position is written after the tap and measured without a step in between, so no
        // update of the game can move the camera off the corner.
        foreach (var corner in Corners(-1f, 1f, 0.75f, 1.1f))
        {
            var p = InCar(corner);
            Assert.True(Math.Abs(p.X) < half.X - margin && Math.Abs(p.Z) < half.Z - margin && Math.Abs(p.Y) < half.Y, $"{car}: standing at {corner} is at {p} from the body's centre, half size {half}");
        }

        // The scene holds no station that could set the platform side, so the test sets it by hand
        // before stepping out.
        camera.RightHome = true;
        camera.Tappedsoto();
        // Each row is a side and its range of x. Multiplying by the side lets one comparison serve
        // both: on the left a p.X of -1.9 becomes 1.9 and must still exceed the half width plus
        // the margin.
        foreach (var (side, x0, x1) in new[] { (1f, 1f, 2f), (-1f, -2f, -1f) })
        {
            foreach (var corner in Corners(x0, x1, 0.75f, 3f))
            {
                var p = InCar(corner);
                Assert.True(p.X * side > half.X + margin, $"{car}: outside at {corner} is at {p}, inside the body's half width {half.X}");
                // This height counts from the train's origin, not from the body's centre as p
                // does. The corner's local 0.8 has to come out at 1.35, which is 0.55 higher.
                Assert.Equal(0.55f + 0.8f, train.Transform.InverseTransformPoint(camera.Transform.Position).Y, 0.01f);
            }
        }
    }

    // Stepping out at the start of a run: the camera stands on the platform's deck, 0.8 above it.
    [Theory]
    [InlineData("Loadingsim1", "日沢", 1, "L")]
    [InlineData("Loadingsim2", "坂深", 3, "R")]
    [InlineData("Loadingsim6", "坂深", 3, "R")]
    [InlineData("Loadingsren1", "日沢野田", 2, "L")]     // down, turned on the line
    public void Stepping_out_at_a_station_puts_the_camera_on_its_platform(string launch, string station, int number, string side)
    {
        var game = Hizawa.Tests.Content.Missions.Launch(launch);
        game.Step(3);
        var run = game.Run().DriveController;
        // A precondition of the rest: the run must already stand in the stop area of this station,
        // or the side and the button below would mean nothing.
        Assert.True(run.OnStop(number));
        // A scene can hold several cab cameras, but exactly one may be active; Single fails on
        // none or on two.
        var camera = game.Scenes.AllComponents<Kamera1>().Single(c => c.GameObject.ActiveInHierarchy);
        Assert.Equal(side, camera.RightHome ? "R" : camera.LeftHome ? "L" : "");
        Assert.True(game.Find("/Canvas01/siten/sotobuttun")!.ActiveInHierarchy);
        game.UI.Tap(game.Find("/Canvas01/siten/sotobuttun")!);
        game.Step(2);
        Assert.True(camera.soto);

        var deck = game.Find($"/Line/Stations/{station}/Platform/Deck")!;
        var shape = deck.GetComponent<MeshShape>()!;
        // Taken in the deck's own axes and from the centre of its shape, so being on the deck is a
        // plain comparison with half its length and width, however the station is turned on the
        // line.
        var onDeck = deck.Transform.InverseTransformPoint(camera.Transform.Position) - shape.Center;
        Assert.True(Math.Abs(onDeck.X) < shape.Size.X / 2 && Math.Abs(onDeck.Z) < shape.Size.Z / 2, $"the camera at {onDeck} from the deck's centre is off the deck {shape.Size}");
        // The deck's top lies half its thickness above the centre, and the eye 0.8 above that.
        Assert.Equal(shape.Size.Y / 2 + 0.8f, onDeck.Y, 0.01f);
        Assert.Same(camera.GameObject.GetComponent<Camera>(), Cameras.Active(game));
    }

    // The view column (its buttons and the stick) covers no other part of the cab layer, nothing of the HUD,
    // and none of the cab's speedometer as the seated camera sees it.
    [Theory]
    [MemberData(nameof(Screens))]
    public void The_view_controls_are_clear_of_the_levers_lamps_hud_and_speedometer(string screen)
    {
        var size = screen.Split('x').Select(float.Parse).ToArray();
        var game = Hizawa.Tests.Content.Missions.Launch("Loadingsim1");
        game.Step(2);
        // The size is changed on the running game; the rectangles asked for further down are then
        // those of this screen.
        game.UI.ScreenWidth = size[0];
        game.UI.ScreenHeight = size[1];
        var column = game.Find("/Canvas01/siten")!;
        var views = column.SelfAndDescendants().Where(o => o.GetComponent<UIRect>() is not null).ToList();
        // Guards the list itself: without the stick in it, the checks below would pass while
        // leaving out a control.
        Assert.Contains(views, v => v.GetComponent<Joystick>() is not null);
        // The end-of-run overlays cover the screen on purpose, with the run's points and controls on them.
        string[] overlays = [.. Hizawa.Tests.Content.Missions.EndOfRunLayers,
            // The first run's hint strip steps aside for what it shares the windscreen with (HelpLayoutTests).
            "Canvas01/Hints"];
        // Skip(1) drops each canvas root, whose own rectangle is not a part to keep clear of. The
        // column is left out with all below it, as its parts would otherwise be compared with
        // themselves. Overlays are matched by the start of their path, which takes their children
        // along.
        var others = game.Find("/Canvas01")!.SelfAndDescendants().Skip(1)
            .Concat(game.Find("/Canvas")!.SelfAndDescendants().Skip(1))
            .Where(o => o.GetComponent<UIRect>() is not null && !o.IsDescendantOf(column) && o != column
                && !overlays.Any(p => o.Transform.Path.StartsWith(p, StringComparison.Ordinal)))
            .ToList();
        // Keeps the test from passing on an almost empty list, for example after a canvas is
        // renamed or loses its parts.
        Assert.True(others.Count > 80);

        var cab = Hizawa.Tests.Content.Missions.Cab(game);
        var camera = cab.DriveCamera!.GetComponent<Camera>()!;
        var meter = cab.Hari!.Transform.Parent!;
        // Focal length in pixels: half the screen height over the tangent of half the vertical
        // field of view, the 360 turning full degrees into half radians. A 60 degree view on 720
        // lines gives 360 / tan 30, about 624.
        float focal = size[1] / 2f / MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var dial = new List<PointF>();
        // The dial's centre and four points 0.05 out from it in the meter's own axes; their box on
        // the screen stands for the speedometer, also when it is tilted towards the eye.
        foreach (var rim in new[] { Vector3.Zero, new(0.05f, 0f, 0f), new(-0.05f, 0f, 0f), new(0f, 0.05f, 0f), new(0f, -0.05f, 0f) })
        {
            var seen = Seen(camera.Transform, meter.TransformPoint(rim));
            // Dividing by the depth gives the perspective. Y is subtracted because it grows
            // upwards in the camera and downwards on the screen.
            dial.Add(new PointF(size[0] / 2f + seen.X / seen.Z * focal, size[1] / 2f - seen.Y / seen.Z * focal));
        }
        var meterBox = RectangleF.FromLTRB(dial.Min(p => p.X), dial.Min(p => p.Y), dial.Max(p => p.X), dial.Max(p => p.Y));

        foreach (var view in views)
        {
            var rect = game.UI.ScreenRect(view);
            Assert.True(rect.Left >= 0 && rect.Top >= 0 && rect.Right <= size[0] && rect.Bottom <= size[1], $"{screen}: {view.Transform.Path} {rect} leaves the screen");
            Assert.False(rect.IntersectsWith(meterBox), $"{screen}: {view.Transform.Path} {rect} covers the speedometer {meterBox}");
            foreach (var other in others)
            {
                var r = game.UI.ScreenRect(other);
                // Rectangles that do not meet give an empty intersection, and neighbours may share
                // a sliver from rounding. Only an overlap of at least half a pixel both ways
                // counts, so 40 by 0.3 passes.
                var i = RectangleF.Intersect(rect, r);
                Assert.False(i.Width >= 0.5f && i.Height >= 0.5f, $"{screen}: {view.Transform.Path} {rect} covers {other.Transform.Path} {r}");
            }
        }
    }

    [Fact]
    public void The_scenic_camera_looks_up_from_the_grass_through_the_cherry_trees_at_the_line_and_back()
    {
        var game = Hizawa.Tests.Content.Missions.Launch("Loadingsim1");
        game.Step(2);
        // The picture tests below use 640 and 360 as half sizes, so they hold for this screen
        // only; change them together.
        game.UI.ScreenWidth = 1280;
        game.UI.ScreenHeight = 720;
        Assert.True(game.UI.Tap(game.Find("/Canvas01/siten/ToSakura")!));
        game.Step();
        var sakura = game.Find("/Sakura/SakuraCamera")!.GetComponent<Camera>()!;
        Assert.Same(sakura, Cameras.Active(game));
        Assert.False(game.Find("/Canvas01")!.ActiveSelf);

        var eye = sakura.Transform;
        Assert.InRange(eye.Position.Y - -0.3f, 0.1f, 0.5f);     // a low angle: just over the ground
        // For a forward vector of length 1 this is a pitch of nearly 3 degrees upwards.
        Assert.True(eye.Forward.Y > 0.05f, "the camera does not look up");
        float focal = 360f / MathF.Tan(sakura.FieldOfView * MathF.PI / 360f);
        // True for a point inside the view: more than 1 in front, nearer than the far clip, and
        // within half the picture from its middle. With a 60 degree view the focal length is about
        // 624, so a point 10 ahead may lie 10 to the side (624 pixels) but not 11 (686). The depth
        // is tested first, since a point behind the camera would also divide to a small offset.
        bool InPicture(Vector3 world)
        {
            var seen = Seen(eye, world);
            return seen.Z > 1f && seen.Z < sakura.FarClip && Math.Abs(seen.X / seen.Z * focal) < 640f && Math.Abs(seen.Y / seen.Z * focal) < 360f;
        }
        // Sphere shapes under the trees are taken as crowns, one for each sphere and not for each
        // tree.
        var crowns = game.Find("/Sakura/Trees")!.SelfAndDescendants().SelectMany(o => o.GetComponents<MeshShape>())
            .Where(s => s.Shape == ShapeKind.Sphere).Select(s => s.Transform.TransformPoint(s.Center)).ToList();
        Assert.True(crowns.Count(InPicture) >= 10, $"{crowns.Count(InPicture)} cherry crowns in the picture");
        var track = game.Find("/Line/Tracks/main-2")!.GetComponent<Track>()!;
        // Three points 1 above the track must all be seen, so a stretch of line is in the picture
        // and not just one spot.
        Assert.True(new[] { 370f, 380f, 390f }.All(at => InPicture(track.PlaceAt(at, 0f) + new Vector3(0f, 1f, 0f))), "the line is not in the picture");

        Assert.True(game.UI.Tap(game.Find("/Sakura/SakuraCamera/SakuraUI/Fromsakura")!));
        game.Step();
        Assert.True(game.Find("/Canvas01")!.ActiveSelf);
        // Coming back has to restore the cab camera as well as the cab layer.
        Assert.Same(Hizawa.Tests.Content.Missions.Cab(game).DriveCamera!.GetComponent<Camera>(), Cameras.Active(game));
    }

    // A world point in the camera's own axes (its view frame may stretch positions, never the view itself).
    private static Vector3 Seen(Transform eye, Vector3 world) => Vector3.Transform(world - eye.Position, Quaternion.Inverse(eye.Rotation));

    [Fact]
    public void The_script_runner_drives_the_views()
    {
        // The script holds eleven expect lines over both missions, and the summary asserted below
        // counts them, so adding or removing one means changing that number too.
        string output = Hizawa.Tests.Content.Missions.Script("""
            mission Loadingsim2
            step 3
            call Kamera1.TappedTati
            expect Kamera1.yy == 0
            expect active.Canvas01/siten/isu == true
            expect active.Canvas01/siten/sotobuttun == true
            call Kamera1.Tappedsoto
            step 1
            expect Kamera1.RightHome == true
            expect Kamera1.soto == true
            expect Kamera1.yy == 180
            call Kamera1.TappedIsu
            expect Kamera1.yy == 0
            call Buttun.Tosakura
            expect active.Canvas01 == false
            call Buttun.Fromsakura
            expect active.Canvas01 == true
            call DriveController.TappedCamera
            step 1
            expect TrainCameraController.horizontalAngle == 0
            mission Loadingsim6
            step 2
            call DriveController.TappedCamera @Train
            call Kamera1.TappedTati @Train/Cab/View/DriveCamera
            call DriveController.TappedCamera @Train
            expect active.Canvas01/siten/isu == true
            """);
        Assert.Contains("11 passed, 0 failed", output);
    }

    /// <summary>
    /// The corners of a walk's rectangle at the local height 0.8. They are enough for the whole
    /// floor: the body box and the space beyond a side are both convex, so what holds at four
    /// corners holds between them.
    /// </summary>
    private static IEnumerable<Vector3> Corners(float x0, float x1, float z0, float z1) =>
        [new(x0, 0.8f, z0), new(x1, 0.8f, z0), new(x0, 0.8f, z1), new(x1, 0.8f, z1)];

    /// <summary>
    /// Without a source the game reads the repository's content. A new memory store and a fixed
    /// seed keep saved keys and chance from differing between runs.
    /// </summary>
    private static Game NewGame(IContentSource? content = null) =>
        GameFactory.Create(content ?? new FileContentSource(RepoPaths.Content), new MemoryStore(), seed: 1);

    // A player's car alone on a straight track with the cab layer.
    private static IContentSource CarScene(string car)
    {
        // With two dollar signs single braces stay plain JSON and only the doubled ones take the
        // car's name. The root's name matches the file name and the LoadScene call.
        string scene = $$"""
            { "format": 1, "root": { "name": "viewfixture", "children": [
              { "name": "Main", "components": [ { "type": "Track", "Pieces": [ { "Length": 300 } ] } ] },
              { "prefab": "cab-ui", "name": "Canvas01" },
              { "prefab": "{{car}}", "name": "Train", "place": { "track": "Main", "at": 100 } } ] } }
            """;
        // The scene comes from memory and the prefabs it names from the shipped content, so the
        // real car and cab layer are measured.
        return new Hizawa.Tests.Content.StockTests.Overlay(new MemoryContentSource().Add("scenes/viewfixture.json", scene), new FileContentSource(RepoPaths.Content));
    }
}
