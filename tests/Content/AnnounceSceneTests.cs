using Hizawa.Desktop;
using Hizawa.Engine;
using Hizawa.Line.Announce;
using Hizawa.Line.State;

namespace Hizawa.Tests.Content;

/// <summary>
/// Which mission scenes carry which announcement component, and with what: the departure and arrival announcer
/// in every one, the railcar's station announcer with the clips of the scene's direction wherever passengers
/// ride, the excursion's announcer only where the excursion runs, and the panel's clips by direction.
/// </summary>
public class AnnounceSceneTests
{
    private static readonly string[] VolumeClips = ["000", "001", "1s", "1t", "2s", "2t", "3s", "3t", "4s", "4t", "5s", "5t", "6s", "6t"];

    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        foreach (var s in MissionCatalog.Scenes) data.Add(s.Name);
        return data;
    }

    private static Game Load(string scene)
    {
        var game = GameFactory.Create(new FileContentSource(RepoPaths.Content), new MemoryStore(), seed: 1);
        game.LoadScene(scene);
        return game;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_mission_scene_announces_as_its_missions_call_for(string scene)
    {
        var game = Load(scene);
        var missions = MissionCatalog.Missions.Where(m => m.Scene == scene).ToList();
        string direction = Component<HousouTram>(game).kudari ? "kudari" : "nobori";

        // The departure and arrival announcements, the arrival watching the cab's own clear overlay.
        var departure = Component<MizunomakiHousou>(game);
        Assert.Equal([.. Enumerable.Range(1, 7).Select(i => $"announce/depart-{i}")],
            new[] { departure.sound1, departure.sound2, departure.sound3, departure.sound4, departure.sound5, departure.sound6, departure.sound7 }.Select(c => c?.Name));
        var arrival = Component<MizunomakiToutyaku>(game);
        Assert.Equal([.. Enumerable.Range(1, 6).Select(i => $"announce/arrive-{i}")],
            new[] { arrival.sound1, arrival.sound2, arrival.sound3, arrival.sound4, arrival.sound5, arrival.sound6 }.Select(c => c?.Name));
        Assert.All(game.Scenes.AllComponents<Hizawa.Line.Driving.DriveController>(), cab => Assert.Same(cab.clear, arrival.Clear));
        Assert.NotNull(departure.GameObject.GetComponent<AudioSource>());

        // The panel holds its direction's clips under the volume names, and the silent one.
        var tram = Component<HousouTram>(game);
        Assert.Equal(VolumeClips.Select(n => $"announce/{direction}-{n}"), VolumeClips.Select(n => Clip(tram, n)));
        Assert.Equal("announce/muon", tram.muon?.Name);

        // The station announcer rides in the railcar wherever passengers ride, as a body of its own.
        var trigger = game.Scenes.AllComponents<housou>().ToList();
        if (missions.All(m => m.Has(MissionTraits.NoPassengerService))) Assert.Empty(trigger);
        else
        {
            var announcer = Assert.Single(trigger);
            Assert.Equal(VolumeClips.Select(n => $"announce/{direction}-{n}"), VolumeClips.Select(n => Clip(announcer, n)));
            var train = game.Find("Train")!;
            Assert.Same(train, announcer.GameObject.Parent);
            Assert.True(announcer.GameObject.GetComponent<RigidBody>()!.IsKinematic);
            Assert.True(announcer.GameObject.GetComponent<BoxCollider>()!.IsTrigger);
            Assert.Equal("Untagged", announcer.GameObject.Tag);
            Assert.Equal(VolumeKind.None, VolumeNames.Classify(announcer.GameObject.Name, announcer.GameObject.Tag).ByName);
            Assert.NotNull(announcer.GameObject.GetComponent<AudioSource>());
            Assert.Single(game.Scenes.AllComponents<Shanai2>(), s => s.GameObject.IsDescendantOf(train));
        }

        // The excursion's own announcer only where the excursion can run.
        var excursion = game.Scenes.AllComponents<housouSim15>().ToList();
        if (missions.Any(m => m.Has(MissionTraits.Excursion)))
        {
            var tour = Assert.Single(excursion);
            Assert.Equal(["announce/sim15-1", "announce/sim15-2", "announce/sim15-3"], new[] { tour.sound1, tour.sound2, tour.sound3 }.Select(c => c?.Name));
            Assert.All(new[] { tour.attendant, tour.headmark1, tour.headmark2 }, o => Assert.True(o!.IsDescendantOf(game.Find("Train")!)));
        }
        else Assert.Empty(excursion);
    }

    [Theory]
    [InlineData("Loadingsim15", true)]
    [InlineData("Loadingsim5", false)]
    public void The_attendant_and_the_head_marks_ride_only_on_the_excursion(string launch, bool shown)
    {
        var game = Missions.Launch(launch);
        game.Step(2);
        var tour = Component<housouSim15>(game);
        Assert.All(new[] { tour.attendant, tour.headmark1, tour.headmark2 }, o => Assert.Equal(shown, o!.ActiveInHierarchy));
    }

    private static T Component<T>(Game game) where T : Component =>
        Assert.Single(game.Scenes.AllComponents<T>());

    private static string? Clip(object component, string name) =>
        (component.GetType().GetField("sound" + name)!.GetValue(component) as AudioClip)?.Name;
}
