using System.Numerics;
using Hizawa.Engine;
using Hizawa.Line.Passengers;
using Hizawa.Line.State;
using Hizawa.Line.World;
using Hizawa.Tests.Line.World;

namespace Hizawa.Tests.Content;

/// <summary>The eight coupling runs start where their route says, on the line laid for them, and reach the standing car.</summary>
public class CouplingStartTests
{
    // The scene's line objects; one of them is laid for each variant.
    private static readonly Dictionary<string, string[]> LinesOf = new()
    {
        ["SimRen"] = ["Line", "LineUp"],
        ["SimRen2"] = ["Line", "LineMain"],
    };

    [Theory]
    // Launch, the line of the run, its start track, whether the train faces along its chainage, the station it
    // stands in (0: none), and the clock's hour and minute.
    [InlineData("Loadingsren1", "Line", "main-2", false, 2, 16, 0)]
    [InlineData("Loadingsren5", "Line", "main-2", false, 2, 20, 0)]
    [InlineData("Loadingsren2", "LineUp", "坂深/loop-up", true, 3, 8, 17)]
    [InlineData("Loadingsren6", "LineUp", "坂深/loop-up", true, 3, 19, 17)]
    [InlineData("Loadingsren3", "Line", "freight", false, 0, 5, 33)]
    [InlineData("Loadingsren7", "Line", "freight", false, 0, 23, 33)]
    [InlineData("Loadingsren4", "LineMain", "坂深/loop-up", true, 3, 6, 17)]
    [InlineData("Loadingsren8", "LineMain", "坂深/loop-up", true, 3, 23, 17)]
    public void Each_coupling_variant_starts_on_the_rails_of_its_own_line(string launch, string line, string startTrack, bool along, int station, int hour, int minute)
    {
        var game = Missions.Launch(launch);
        game.Step(3);
        string scene = game.Scenes.ActiveSceneName;

        foreach (var name in LinesOf[scene])
            Assert.True(game.Find($"/{name}")!.ActiveInHierarchy == (name == line), $"{launch}: {name} active is wrong");

        var train = game.Find("/Train")!;
        var track = game.Find($"/{line}/Tracks/{startTrack}")!.GetComponent<Track>()!;
        Assert.True(track.Enabled && track.GameObject.ActiveInHierarchy, $"{launch}: {startTrack} is not an active track");
        var hit = track.Nearest(train.Transform.Position);
        Assert.True(hit.Distance < 0.01f, $"{launch}: the train is {hit.Distance} off {startTrack}");
        Assert.Equal(0f, train.Transform.Position.Y);
        Assert.InRange(Vector3.Dot(train.Transform.Forward, hit.Tangent), along ? 0.999f : -1.001f, along ? 1.001f : -0.999f);

        // The cab's station latches see the stop area it stands in, and only stop areas of the run's line exist.
        var facts = game.Run().DriveController;
        bool[] standingIn = [facts.onst1, facts.onst2, facts.onst3, facts.onst4, facts.onst5, facts.onst6];
        for (int n = 1; n <= 6; n++)
            Assert.True(standingIn[n - 1] == (n == station), $"{launch}: standing in station {n}'s area is {standingIn[n - 1]}");
        var areas = game.Scenes.Ordered().Where(o => o.ActiveInHierarchy && o.Name.Length == 6 && o.Name.All(char.IsAsciiDigit) && o.Name != "090909").ToList();
        Assert.NotEmpty(areas);
        Assert.All(areas, a => Assert.StartsWith($"{line}/Stations/", a.Transform.Path, StringComparison.Ordinal));
        if (station > 0)
        {
            var start = game.Find($"/{line}/Start")!.Transform;
            Assert.True(Vector3.Distance(start.Position, train.Transform.Position) < 0.01f, $"{launch}: the train is not at {line}'s start");
        }

        // The standing car is on a rail of the same line, and the clock shows the variant's time.
        var standing = game.Find("/Train1")!.Transform.Position;
        Assert.Contains(LineScenes.Usable(game), t => t.Nearest(standing).Distance < 0.01f && t.GameObject.Transform.Path.StartsWith($"{line}/", StringComparison.Ordinal));
        Assert.Equal(hour, game.Scenes.AllComponents<TimeController>().Single().zikan);
        Assert.Equal(minute, game.Run().TimeController.min);
    }

    // From 坂深's up platform, doors worked (waiting for the boarders to get clear of the doorways), the horn held
    // for the person who may stand by the track beyond 坂深, up past 小船 and 陸後海岸 (out of service: no stop areas there) into
    // 水巻's up track, where the standing car's front is at 146.4; the stop mark holds the car's origin 126.2 to 140.2.
    private const string UpToMizumaki = """
        expect DriveController.onst3 == true
        call DriveDoor.TappedOpen
        until DriveDoor.RightOpened == true max 300
        step 600
        call DriveDoor.TappedClose
        until DriveDoor.Closed == true max 300
        call DriveController.Tappedkiteki
        slider DriveController.Slider2 6
        slider DriveController.Slider1 4
        until DriveController.myspeed >= 0.1 max 3000
        slider DriveController.Slider1 1
        until RailFollower.CurrentTrack.GameObject.Name == track-right max 20000 @/Train
        expect DriveController.st4 == false
        expect DriveController.st5 == false
        until RailFollower.Chainage >= 100 max 3000 @/Train
        slider DriveController.Slider2 2
        until DriveController.myspeed <= 0.02 max 1200
        slider DriveController.Slider2 6
        until RailFollower.Chainage >= 132 max 3000 @/Train
        slider DriveController.Slider2 2
        until DriveController.myspeed == 0 max 1200
        step 2
        expect DriveController.renketu1 == true
        expect RailFollower.Chainage >= 126.2 @/Train
        expect RailFollower.Chainage <= 140.2 @/Train
        call DriveController.deletefinish
        slider DriveController.Slider2 6
        slider DriveController.Slider1 2
        until DriveController.myspeed >= 0.01 max 600
        slider DriveController.Slider1 1
        until DriveController.renketu2 == true max 3000
        slider DriveController.Slider2 2
        until DriveController.myspeed == 0 max 600
        step 2
        expect active.clear == true
        expect active.kiken == false
        expect DriveController.syuten == true
        expect DriveController.coinno == false
        expect RailFollower.Chainage > 141.4 @/Train
        expect RailFollower.Chainage < 142.2 @/Train
        """;

    [Theory]
    [InlineData("Loadingsren2")]
    [InlineData("Loadingsren8")]
    public void The_out_of_service_runs_from_sakabuka_reach_the_standing_car_at_mizumaki_and_couple(string launch)
    {
        string output = Missions.Script($"mission {launch}\nstep 2\n{UpToMizumaki}");
        Assert.Contains(" 0 failed", output);
    }

    [Fact]
    public void A_value_no_variant_has_leaves_the_scene_as_it_is()
    {
        var game = Missions.Launch("Loadingsren1");
        // A value written after the launch stands for one that no variant has.
        game.Store.SetAndSave(StoreKeys.Simren1, 4);
        game.LoadScene("SimRen");
        game.Step(1);

        Assert.Null(game.Scenes.AllComponents<StartBerth>().Single().Chosen);
        Assert.True(game.Find("/Line")!.ActiveInHierarchy);
        Assert.False(game.Find("/LineUp")!.ActiveInHierarchy);
        Assert.True(Vector3.Distance(game.Find("/Train")!.Transform.Position, game.Find("/Line/Start")!.Transform.Position) < 0.01f);
    }
}
