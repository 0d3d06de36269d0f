using System.Drawing;
using System.Numerics;
using System.Reflection;
using Hizawa.Desktop;
using Hizawa.Engine;
using Hizawa.Line.Driving;
using Hizawa.Line.Passengers;
using Hizawa.Line.State;
using Hizawa.Tests.Line.World;

namespace Hizawa.Tests.Content;

/// <summary>Launches missions on the shipped content the way the menu does.</summary>
internal static class Missions
{
    /// <summary>
    /// The layers that cover the cab at the end of a run, on purpose (the overlays, the result, the run report): left
    /// out of the tests that check the cab layer's parts keep clear of each other.
    /// </summary>
    public static readonly string[] EndOfRunLayers =
        ["Canvas01/clear", "Canvas01/kiken", "Canvas01/kiken2", "Canvas/Result", "Canvas/EndOfRun", "Canvas/RunReport"];

    public static Game Launch(string launch, params (string Key, int Value)[] keys)
    {
        var game = GameFactory.Create(new FileContentSource(RepoPaths.Content), new MemoryStore(), seed: 1);
        foreach (var (key, value) in keys) game.Store.SetAndSave(key, value);
        MissionVerb.Launch(game, launch);
        return game;
    }

    /// <summary>The cab controller that drives this run (a scene may keep a second train switched off).</summary>
    public static DriveController Cab(Game game) =>
        game.Scenes.AllComponents<DriveController>().Single(c => c.GameObject.ActiveInHierarchy);

    /// <summary>Runs a script on a fresh game with the mission verb; returns the output, failing on any failure.</summary>
    public static string Script(string script)
    {
        var game = GameFactory.Create(new FileContentSource(RepoPaths.Content), new MemoryStore(), seed: 1);
        var output = new StringWriter();
        var runner = new ScriptRunner(game, output);
        MissionVerb.Register(runner, game);
        Assert.True(runner.Run(script), output.ToString());
        return output.ToString();
    }
}

public class MissionSceneTests
{
    public static TheoryData<string> SceneNames()
    {
        var data = new TheoryData<string>();
        foreach (var s in MissionCatalog.Scenes) data.Add(s.Name);
        return data;
    }

    // What the cab controller, the doors and the alighting figures find by name.
    private static readonly string[] LookedUp =
        ["P0", "P1", "P2", "P3", "B0", "B1", "B2", "B3", "B4", "EB", "EBkankai", "Forward", "Reverse", "siten",
         "ATSjiri", "ATSkinkon", "RightOpenButtun", "LeftOpenButtun", "Canvas"];

    // Scene references a component may leave empty, and why.
    private static readonly HashSet<string> MayBeEmpty =
    [
        // No light button exists yet in either cab set.
        "kikansha.L", "kikansha.LSL",
        // The locomotive set's keys work its buttons only; the cab layer's own keys work the levers.
        "CabKeys@LocoSet.PowerSlider", "CabKeys@LocoSet.BrakeSlider",
        // The locomotive has no passenger doors.
        "CabKeys@LocoSet.LeftOpenButton", "CabKeys@LocoSet.LeftCloseButton", "CabKeys@LocoSet.RightOpenButton", "CabKeys@LocoSet.RightCloseButton",
        // The coupling scenes' trains run without a trailing car.
        "StartBerth.Trailer",
    ];

    [Theory]
    [MemberData(nameof(CatalogData.Launches), MemberType = typeof(CatalogData))]
    public void Every_mission_loads_runs_a_second_and_finds_every_object_its_components_look_up_by_name(string launch)
    {
        var mission = MissionCatalog.Find(launch)!;
        // With ATS in use, so that its panel shows in whichever cab set the mission uses.
        var game = Missions.Launch(launch, (StoreKeys.ATS, 1));
        game.Step(60);

        Assert.Equal(mission.Scene, game.Scenes.ActiveSceneName);
        foreach (var name in LookedUp) Assert.True(game.Find(name) is not null, $"{launch}: nothing named '{name}'");
        Assert.NotNull(game.Find("/Canvas")!.GetComponent<PointController>());
        Assert.Single(game.Scenes.AllComponents<PointController>());

        // The cab found the indicators of the cab set that is shown.
        var cab = Missions.Cab(game);
        foreach (var indicator in (GameObject?[])[cab.P0, cab.B4, cab.EB, cab.EBkankai, cab.jiririri, cab.kinkonkinkon, cab.Forward, cab.Reverse, cab.sl1])
        {
            Assert.NotNull(indicator);
            Assert.True(indicator!.Transform.Parent!.GameObject.ActiveInHierarchy, $"{launch}: {indicator.Transform.Path} is in a hidden set");
        }
        Assert.True(cab.Forward!.ActiveInHierarchy, $"{launch}: the shown forward button is {cab.Forward.Transform.Path}");

        // The door buttons show exactly when the train has doors to work.
        bool doors = cab.GameObject.GetComponent<DriveDoor>() is { Enabled: true };
        foreach (var button in new[] { "LeftOpenButtun", "LeftCloseButtun", "RightCloseButtun", "RightOpenButtun" })
            Assert.True(game.Find($"/Canvas01/{button}")!.ActiveInHierarchy == doors, $"{launch}: {button} shown is not {doors}");
    }

    [Theory]
    [MemberData(nameof(CatalogData.Launches), MemberType = typeof(CatalogData))]
    public void Every_scene_reference_of_the_train_the_cab_layer_the_hud_and_the_dressing_is_set(string launch)
    {
        var game = Missions.Launch(launch);
        game.Step(2);
        var cab = Missions.Cab(game);

        var owners = new List<GameObject> { cab.GameObject, game.Find("/Canvas01")!, game.Find("/Canvas")! };
        if (game.Find("/Dressing") is { } dressing) owners.Add(dressing);
        if (game.Find("/Trailer") is { } trailer) owners.Add(trailer);
        var empty = new List<string>();
        int checkedFields = 0;
        foreach (var obj in owners.SelectMany(o => o.SelfAndDescendants()))
        {
            // A component switched off never runs (the locomotive has no doors to work).
            foreach (var component in obj.Components.Where(c => c.Enabled && c.GetType().Namespace!.StartsWith("Hizawa.Line", StringComparison.Ordinal)))
            {
                foreach (var field in component.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => IsReference(f.FieldType)))
                {
                    checkedFields++;
                    if (field.GetValue(component) is not null) continue;
                    string name = $"{component.GetType().Name}.{field.Name}";
                    string placed = $"{component.GetType().Name}@{obj.Name}.{field.Name}";
                    if (!MayBeEmpty.Contains(name) && !MayBeEmpty.Contains(placed)) empty.Add($"{obj.Transform.Path}: {name}");
                }
            }
        }
        Assert.True(empty.Count == 0, $"{launch}: empty references:\n{string.Join("\n", empty)}");
        Assert.True(checkedFields > 100, $"{launch}: only {checkedFields} reference fields looked at");

        // The curve squeal the cab switches carries the limiter.
        Assert.NotNull(cab.carve!.GetComponent<Hizawa.Line.World.Carvesound>());
        Assert.NotNull(cab.carve.GetComponent<AudioSource>());
    }

    private static bool IsReference(Type t) =>
        t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) || t == typeof(Material) || t == typeof(AudioClip);

    // Buttons and their bindings: the cab layer's ten buttons (the horn has two bindings, down and up), all working
    // the railcar "/Train"; the freight scene adds the locomotive's five, working "/Freight/Locomotive". The
    // eleventh, the autopilot's, works the layer's own autopilot. The four view buttons (stand, sit, step out, the
    // scenic camera) work the layer's views, which pass them on to the live cab, and the scenic camera's own
    // button works its spot.
    [Theory]
    [MemberData(nameof(SceneNames))]
    public void The_buttons_are_bound_to_the_train_they_drive(string scene)
    {
        const int views = 5, pause = 1, help = 1;
        (int buttons, int bindings, int locomotiveBindings) = scene == "sim6" ? (17 + views + pause + help, 20 + views + pause + help, 7) : (12 + views + pause + help, 13 + views + pause + help, 0);
        var game = GameFactory.Create(new FileContentSource(RepoPaths.Content), new MemoryStore(), seed: 1);
        game.LoadScene(scene);
        // The end-of-run controls and the house adverts' close control work the adverts, not the train (AdsHouseTests);
        // the information button and panels work the scene's information component.
        var info = game.Find("/Info")!;
        var infoButtons = game.Scenes.AllComponents<Button>().Where(b => b.GameObject.IsDescendantOf(info)).ToList();
        Assert.NotEmpty(infoButtons);
        Assert.All(infoButtons.SelectMany(b => b.OnClick), b => Assert.IsType<Hizawa.Line.Menu.stuff>(b.Target));
        // The destination panel's buttons (two openers, the keypad's twelve, the three announcement keys) work the panel.
        var panel = game.Find("/Canvas01/HousouPanel")!;
        var panelButtons = game.Scenes.AllComponents<Button>().Where(b => b.GameObject.IsDescendantOf(panel)).ToList();
        Assert.Equal(17, panelButtons.Count);
        Assert.All(panelButtons.SelectMany(b => b.OnClick), b => Assert.IsType<Hizawa.Line.Announce.HousouTram>(b.Target));
        // The pause menu's buttons work the pause (and its captions, cab-layer and language switches), never the train.
        var pauseMenu = game.Find("/PauseMenu")!;
        var pauseButtons = game.Scenes.AllComponents<Button>().Where(b => b.GameObject.IsDescendantOf(pauseMenu)).ToList();
        Assert.Equal(11, pauseButtons.Count);
        Assert.All(pauseButtons.SelectMany(b => b.OnClick), b => Assert.True(b.Target is Hizawa.Line.Menu.PauseMenu or Hizawa.Line.Menu.CaptionSetting or Hizawa.Line.Menu.LayerSetting or Hizawa.Line.Menu.LanguageSetting, b.ToString()));
        // The first run's hint strip has its own dismiss control, which works the strip.
        var hints = game.Find("/Canvas01/Hints");
        var all = game.Scenes.AllComponents<Button>()
            .Where(b => !b.GameObject.Transform.Path.StartsWith("Canvas/EndOfRun/", StringComparison.Ordinal) && !b.GameObject.IsDescendantOf(game.Find("HouseAds")!) && !b.GameObject.IsDescendantOf(info)
                && !b.GameObject.IsDescendantOf(panel) && !b.GameObject.IsDescendantOf(pauseMenu) && (hints is null || !b.GameObject.IsDescendantOf(hints)))
            .ToList();
        // Road vehicles that are there for the run add themselves to the horn button.
        var bound = all.SelectMany(b => b.OnClick.Concat(b.OnDown).Concat(b.OnUp)).Where(b => b.Target is not Hizawa.Line.World.CarController).ToList();

        Assert.Equal(buttons, all.Count);
        Assert.Equal(bindings, bound.Count);
        Assert.Single(bound, b => b.Target is Hizawa.Line.Autopilot.Autopilot { GameObject.Name: "Canvas01" });
        bound.RemoveAll(b => b.Target is Hizawa.Line.Autopilot.Autopilot);
        Assert.Single(bound, b => b.Target is Hizawa.Line.Menu.PauseMenu { GameObject.Name: "Canvas01" });
        bound.RemoveAll(b => b.Target is Hizawa.Line.Menu.PauseMenu);
        Assert.Single(bound, b => b.Target is Hizawa.Line.Help.HelpSheet { GameObject.Name: "Canvas01" });
        bound.RemoveAll(b => b.Target is Hizawa.Line.Help.HelpSheet);
        Assert.Equal(4, bound.Count(b => b.Target is Hizawa.Line.Views.CabViews { GameObject.Name: "Canvas01" }));
        Assert.Single(bound, b => b.Target is Hizawa.Line.Views.Buttun { GameObject.Name: "Sakura" });
        bound.RemoveAll(b => b.Target is Hizawa.Line.Views.CabViews or Hizawa.Line.Views.Buttun);
        Assert.All(all, b => Assert.NotEmpty(b.OnClick.Concat(b.OnDown)));
        Assert.Equal(locomotiveBindings, bound.Count(b => b.Target.GameObject.Transform.Path == "Freight/Locomotive"));
        Assert.All(bound, b => Assert.Contains(b.Target.GameObject.Transform.Path, new[] { "Train", "Freight/Locomotive" }));
        Assert.All(bound, b => Assert.True(b.Target is DriveController or DriveDoor or Hizawa.Line.Weather.Light, b.ToString()));
        // The headlight button works the headlight of each cab the scene has.
        Assert.Equal(locomotiveBindings > 0 ? 2 : 1, bound.Count(b => b.Target is Hizawa.Line.Weather.Light));
    }

    private static readonly HashSet<string> DownScenes = ["sim5", "sim6", "sim9", "sim10", "sim13", "sim14", "SimRen"];

    // Scene, start track, whether the run goes along its chainage, the station it starts in (0: none).
    public static TheoryData<string, string, bool, int> Starts() => new()
    {
        { "sim1", "日沢/track-left", true, 1 },
        { "sim2", "坂深/loop-up", true, 3 },
        { "sim3", "日沢/track-right", true, 1 },
        { "sim4", "坂深/loop-up", true, 3 },
        { "sim5", "水巻/track-left", false, 6 },
        { "sim6", "坂深/loop-down", false, 3 },
        { "sim7", "日沢/track-left", true, 1 },
        { "sim8", "坂深/loop-up", true, 3 },
        { "sim9", "水巻/track-left", false, 6 },
        { "sim10", "坂深/loop-down", false, 3 },
        { "sim11", "日沢/track-right", true, 1 },
        { "sim12", "日沢/track-left", true, 1 },
        { "sim13", "水巻/track-left", false, 6 },
        { "sim14", "坂深/loop-down", false, 3 },
        { "SimRen", "main-2", false, 2 },
        { "SimRen2", "freight", false, 0 },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_train_stands_on_its_start_track_facing_its_way_inside_its_first_stop_area(string scene, string startTrack, bool along, int station)
    {
        var game = GameFactory.Create(new FileContentSource(RepoPaths.Content), new MemoryStore(), seed: 1);
        game.LoadScene(scene);
        game.Step(2);
        var cab = Missions.Cab(game);
        var train = cab.GameObject;
        Assert.Equal("Train", train.Transform.Path);

        var track = LineScenes.Track(game, startTrack);
        Assert.True(track.Enabled && track.GameObject.ActiveInHierarchy, $"{startTrack} is not an active track");
        var hit = track.Nearest(train.Transform.Position);
        Assert.True(hit.Distance < 0.01f, $"{scene}: the train is {hit.Distance} off {startTrack}");
        Assert.InRange(Vector3.Dot(train.Transform.Forward, hit.Tangent), along ? 0.999f : -1.001f, along ? 1.001f : -0.999f);

        var facts = game.Run().DriveController;
        bool[] standing = [facts.onst1, facts.onst2, facts.onst3, facts.onst4, facts.onst5, facts.onst6];
        for (int n = 1; n <= 6; n++) Assert.True(standing[n - 1] == (n == station), $"{scene}: standing in station {n}'s area is {standing[n - 1]}");

        if (station > 0)
        {
            // Where the line says a train starts: the Start marker of the generated line.
            var start = game.Find("/Line/Start")!.Transform;
            Assert.True(Vector3.Distance(start.Position, train.Transform.Position) < 0.01f, $"{scene}: {train.Transform.Position} is not the start {start.Position}");
            Assert.True(Vector3.Dot(start.Forward, train.Transform.Forward) > 0.999f);
        }
        else
        {
            Assert.Null(game.Find("/Line/Start"));
        }

        if (game.Find("/Trailer") is { } trailer)
        {
            var behind = train.Transform.Position - trailer.Transform.Position;
            Assert.InRange(behind.Length(), 10.2f, 10.6f);
            Assert.True(Vector3.Dot(trailer.Transform.Forward, train.Transform.Forward) > 0.999f);
            Assert.True(trailer.GetComponent<huzui>()!.horo, $"{scene}: the trailer does not touch the gangway");
        }
    }

    public static TheoryData<string, int> FirstStations()
    {
        var data = new TheoryData<string, int>();
        foreach (var row in Starts()) data.Add((string)row[0], (int)row[3]);
        return data;
    }

    [Theory]
    [MemberData(nameof(FirstStations))]
    public void The_stop_areas_on_the_way_have_their_platform_on_the_side_of_the_rules(string scene, int station)
    {
        var game = GameFactory.Create(new FileContentSource(RepoPaths.Content), new MemoryStore(), seed: 1);
        game.LoadScene(scene);
        game.Step(1);
        bool kudari = DownScenes.Contains(scene);
        // The line is laid for that direction: 坂深's up loop is taken by up trains only.
        Assert.Equal(!kudari, LineScenes.Track(game, "坂深/loop-up").Enabled);
        // The route runs from where the train stands, the way it faces.
        var train = Missions.Cab(game).Transform;
        var under = LineScenes.Usable(game).OrderBy(t => t.Nearest(train.Position).Distance).First();
        var hit = under.Nearest(train.Position);
        Assert.True(hit.Distance < 0.01f);
        var route = LineRoute.Walk(game, under.GameObject.Transform.Path["Line/Tracks/".Length..], Vector3.Dot(train.Forward, hit.Tangent) > 0f);

        var areas = game.Scenes.Ordered()
            .Where(o => o.ActiveInHierarchy && o.Name.Length == 6 && o.Name.All(char.IsAsciiDigit) && o.Transform.Path.StartsWith("Line/Stations/", StringComparison.Ordinal))
            .Select(o => (Area: o, At: route.At(o.Transform.Position)))
            .Where(a => a.At is not null)
            .OrderBy(a => a.At)
            .ToList();
        Assert.NotEmpty(areas);
        if (station > 0) Assert.Equal($"0{station}0{station}0{station}", areas[0].Area.Name);

        foreach (var (area, _) in areas)
        {
            var pos = area.Transform.Position;
            var travel = route.TravelAt(pos);
            var platform = game.Find($"{area.Transform.Parent!.Parent!.Path}/Platform")!.Transform.Position;
            float side = Vector3.Dot(platform - pos, new Vector3(travel.Z, 0f, -travel.X));
            int number = area.Name[1] - '0';
            var rule = PlatformSides.At(kudari, number, scene);
            if (rule == PlatformSide.None) continue;
            Assert.True(side > 1.5f == (rule == PlatformSide.Right) && Math.Abs(side) > 1.5f,
                $"{scene}: {area.Transform.Path} has its platform {side} to the right; the rules say {rule}");
        }
    }

    public static TheoryData<string> Screens() => ["1280x720", "1920x1080", "1280x800", "2560x1080"];

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_hud_covers_none_of_the_cab_layers_controls_and_indicators(string screen)
    {
        var size = screen.Split('x').Select(float.Parse).ToArray();
        var game = GameFactory.Create(new FileContentSource(RepoPaths.Content), new MemoryStore(), seed: 1);
        game.LoadScene("sim6");
        game.UI.ScreenWidth = size[0];
        game.UI.ScreenHeight = size[1];

        // The end-of-run overlays cover the screen on purpose; the run's points sit on the clear overlay.
        string[] overlays = ["Canvas01/clear", "Canvas01/kiken", "Canvas01/kiken2"];
        var cabParts = game.Find("/Canvas01")!.SelfAndDescendants()
            .Where(o => o.GetComponent<UIRect>() is not null && !overlays.Any(p => o.Transform.Path.StartsWith(p, StringComparison.Ordinal)))
            .ToList();
        // The end-of-run controls and the run's report show only with the overlays, over them.
        var hudParts = game.Find("/Canvas")!.Transform.Children.Select(c => c.GameObject).Where(o => o.Name is not ("EndOfRun" or "RunReport")).ToList();
        Assert.Equal(["Clock", "Score", "Riders", "Result"], hudParts.Select(p => p.Name));
        Assert.True(cabParts.Count > 60);

        foreach (var hud in hudParts.SelectMany(p => p.SelfAndDescendants()))
        {
            var rect = game.UI.ScreenRect(hud);
            Assert.True(rect.Left >= 0 && rect.Top >= 0 && rect.Right <= size[0] && rect.Bottom <= size[1], $"{screen}: {hud.Transform.Path} {rect} leaves the screen");
            foreach (var part in cabParts)
            {
                var other = game.UI.ScreenRect(part);
                Assert.False(rect.IntersectsWith(other) && !Touching(rect, other), $"{screen}: {hud.Transform.Path} {rect} covers {part.Transform.Path} {other}");
            }
        }
        var result = game.UI.ScreenRect(game.Find("/Canvas/Result")!);
        Assert.True(game.UI.ScreenRect(game.Find("/Canvas01/clear/Band")!).Contains(result), "the run's points are not on the clear overlay's band");
    }

    // The cab's speedometer, seen from the cab camera, lies clear of the HUD: its centre and four points of its rim.
    [Theory]
    [InlineData("Loadingsim1", "1280x720")]
    [InlineData("Loadingsim1", "1280x800")]
    [InlineData("Loadingsim13", "1280x720")]
    [InlineData("Loadingsim13", "1920x1080")]
    public void The_hud_leaves_the_cabs_speedometer_in_view(string launch, string screen)
    {
        var size = screen.Split('x').Select(float.Parse).ToArray();
        var game = Missions.Launch(launch);
        game.Step(2);
        game.UI.ScreenWidth = size[0];
        game.UI.ScreenHeight = size[1];
        var cab = Missions.Cab(game);
        var camera = cab.DriveCamera!.GetComponent<Camera>()!;
        Assert.Same(camera, Cameras.Active(game));
        var meter = cab.Hari!.Transform.Parent!;
        // What the HUD draws while driving (the end-of-run controls show only once the run has ended).
        var hud = game.Find("/Canvas")!.SelfAndDescendants().Skip(1)
            .Where(o => o.ActiveInHierarchy && (o.GetComponent<Image>() is not null || o.GetComponent<Text>() is not null))
            .Select(game.UI.ScreenRect).ToList();

        float focal = size[1] / 2f / MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        foreach (var rim in new[] { Vector3.Zero, new(0.045f, 0f, 0f), new(-0.045f, 0f, 0f), new(0f, 0.045f, 0f), new(0f, -0.045f, 0f) })
        {
            // In the camera's own axes: its view frame may stretch positions, never the view itself.
            var seen = Vector3.Transform(meter.TransformPoint(rim) - camera.Transform.Position, Quaternion.Inverse(camera.Transform.Rotation));
            Assert.True(seen.Z > 0.05f, $"{launch}: the speedometer is behind the camera ({seen})");
            var point = new PointF(size[0] / 2f + seen.X / seen.Z * focal, size[1] / 2f - seen.Y / seen.Z * focal);
            Assert.True(point.X > 0 && point.X < size[0] && point.Y > 0 && point.Y < size[1], $"{launch}: the speedometer at {point} is off the screen");
            Assert.DoesNotContain(hud, r => r.Contains(point));
        }
    }

    private static bool Touching(RectangleF a, RectangleF b)
    {
        var i = RectangleF.Intersect(a, b);
        return i.Width < 0.5f || i.Height < 0.5f;
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void The_mission_scripts_pass_on_their_scenes(string scene)
    {
        string script = Path.Combine(RepoPaths.Content, "scripts", "missions", scene + ".txt");
        Assert.StartsWith("mission Loading", File.ReadLines(script).First(l => l.Length > 0 && !l.StartsWith('#')));
        var output = new StringWriter();
        int exit = Headless.Run(CommandLine.Parse(["--headless", "--script", script, "--content", RepoPaths.Content]), output);
        string text = output.ToString();
        Assert.True(exit == 0, text);
        Assert.EndsWith(" 0 failed" + Environment.NewLine, text);
        Assert.DoesNotContain("ERROR", text);
    }

    // The runs that leave the line's ordinary way, after "mission LAUNCH" and two steps: each ends cleared.
    private static readonly Dictionary<string, string> OtherWays = new()
    {
        // The freight train stands at 水巻 and runs onto the freight line to the port's stop area ("010101"):
        // standing there clears it without doors. The yard's centre is at x = -133.64.
        ["Loadingsim13"] = """
        expect active./Train == false
        expect active./Freight == true
        expect active.TeishiitiUI == false
        slider DriveController.Slider2 6
        slider DriveController.Slider1 4
        until DriveController.myspeed >= 0.05 max 3000
        slider DriveController.Slider1 1
        until DriveController.Transform.Position.X <= -128 max 9000
        slider DriveController.Slider2 2
        until DriveController.myspeed == 0 max 1200
        step 2
        expect active.clear == true
        expect DriveController.syuten == true
        expect DriveController.coinno == false
        """,
        // The depot run takes Point2 into 日沢車庫 and stands at the stop limit (depot chainage 96); 日沢's stop area
        // is hidden, so pulling out without opening the doors forfeits nothing.
        ["Loadingsim14"] = """
        expect active.Line/Stations/日沢/track-right/010101 == false
        slider DriveController.Slider2 6
        slider DriveController.Slider1 3
        until DriveController.myspeed >= 0.05 max 3000
        slider DriveController.Slider1 1
        until RailFollower.CurrentTrack.GameObject.Name == depot max 9000 @/Train
        until RailFollower.Chainage >= 86.5 max 3000 @/Train
        slider DriveController.Slider2 2
        until DriveController.myspeed == 0 max 1200
        step 2
        expect active.clear == true
        expect DriveController.coinno == false
        """,
        // The excursion train leaves 水巻 with its doors worked and runs onto the freight line to the port.
        ["Loadingsim15"] = """
        expect active.Line/Tracks/FreightPoints/Point2 == true
        expect active.Line/Stations/小船/main/040404 == false
        expect active.Line/Stations/陸後海岸/main/050505 == false
        call DriveDoor.TappedOpen
        until DriveDoor.RightOpened == true max 300
        call DriveDoor.TappedClose
        until DriveDoor.Closed == true max 300
        slider DriveController.Slider2 6
        slider DriveController.Slider1 4
        until DriveController.myspeed >= 0.1 max 3000
        slider DriveController.Slider1 1
        until RailFollower.CurrentTrack.GameObject.Name == freight max 9000 @/Train
        until RailFollower.Chainage >= 106 max 3000 @/Train
        slider DriveController.Slider2 2
        until DriveController.myspeed == 0 max 1200
        step 2
        expect active.clear == true
        expect DriveController.coinno == false
        """,
    };

    public static TheoryData<string> OtherWayLaunches() => [.. OtherWays.Keys];

    [Theory]
    [MemberData(nameof(OtherWayLaunches))]
    public void The_runs_that_leave_the_ordinary_way_reach_the_end_of_their_run(string launch)
    {
        string output = Missions.Script($"mission {launch}\nstep 2\n{OtherWays[launch]}");
        Assert.Contains(" 0 failed", output);
    }

    [Theory]
    [InlineData("Loadingsim3", "日沢/track-right/Signal-up", false)]
    [InlineData("Loadingsim11", "日沢/track-right/Signal-up", true)]
    [InlineData("Loadingsim5", "水巻/track-left/Signal-down", false)]
    [InlineData("Loadingsim12", "水巻/track-left/Signal-down", true)]
    [InlineData("Loadingsim7", "日沢/track-left/Signal-up", false)]
    [InlineData("Loadingsim24", "日沢/track-left/Signal-up", true)]
    [InlineData("Loadingsim25", "日沢/track-left/Signal-up", true)]
    [InlineData("Loadingsim111", "日沢/track-right/Signal-up", false)]
    [InlineData("Loadingsim113", "日沢/track-right/Signal-up", true)]
    [InlineData("Loadingsim131", "水巻/track-left/Signal-down", false)]
    [InlineData("Loadingsim134", "水巻/track-left/Signal-down", true)]
    public void The_departure_signal_ahead_of_the_train_shows_clear_for_the_missions_that_leave_on_it(string launch, string signal, bool clear)
    {
        var game = Missions.Launch(launch);
        game.Step(1);
        var red = game.Find($"/Line/Stations/{signal}/Red")!;
        var green = game.Find($"/Line/Stations/{signal}/Green")!;
        Assert.Equal(!clear, red.ActiveSelf);
        Assert.Equal(clear, green.ActiveSelf);

        // It is the signal the train starts at: a few car lengths ahead, beside the track.
        var train = Missions.Cab(game).Transform;
        var ahead = red.Transform.Position - train.Position;
        Assert.InRange(Vector3.Dot(ahead, train.Forward), 0f, 60f);
    }

    [Theory]
    [InlineData("Loadingsren1", "日沢/track-right", 153f)]
    [InlineData("Loadingsren2", "水巻/track-right", 0f)]
    [InlineData("Loadingsren5", "日沢/track-right", 153f)]
    [InlineData("Loadingsren6", "水巻/track-right", 0f)]
    [InlineData("Loadingsren3", "freight", 270f)]
    [InlineData("Loadingsren4", "水巻/track-right", 0f)]
    [InlineData("Loadingsren7", "freight", 270f)]
    [InlineData("Loadingsren8", "水巻/track-right", 0f)]
    public void The_standing_car_of_a_coupling_run_stands_on_the_track_of_its_variant_with_its_coupling_marks(string launch, string track, float heading)
    {
        var game = Missions.Launch(launch);
        game.Step(1);
        var car = game.Find("/Train1")!;
        Assert.Same(game.Scenes.ActiveScene.Root.Transform, car.Transform.Parent);
        var line = LineScenes.Track(game, track);
        Assert.True(line.Nearest(car.Transform.Position).Distance < 0.05f, $"{launch}: Train1 at {car.Transform.Position} is off {track}");
        Assert.Equal(heading, (car.Transform.EulerAngles.Y + 360f) % 360f, 1);

        // The variant's coupling mark, with its coupling volume between it and the car (a car may carry a mark at each
        // end, the one of the other variant switched off).
        var mark = car.SelfAndDescendants().Single(o => o.Name == "090909" && o.ActiveInHierarchy);
        var coupler = car.SelfAndDescendants().Single(o => o.Tag == "Renketsu" && o.ActiveInHierarchy);
        foreach (var volume in new[] { mark, coupler })
            Assert.True(line.Nearest(volume.Transform.Position).Distance < 0.05f, $"{launch}: {volume.Name} is off {track}");
        float toMark = Vector3.Distance(mark.Transform.Position, car.Transform.Position);
        float toCoupler = Vector3.Distance(coupler.Transform.Position, car.Transform.Position);
        Assert.True(toCoupler < toMark);
        Assert.True(Vector3.Dot(mark.Transform.Position - car.Transform.Position, coupler.Transform.Position - car.Transform.Position) > 0f);
    }
}
