/*
 * Plays whole runs on the repository's content with the test scenes laid over it. FixtureContent
 * does the overlaying, and GameFactory builds the game from it. The nested Run class wraps one
 * such game with notch controls and a bounded wait, so a test reads as a drive: pull away, brake
 * at a chainage, work the doors, then check the overlays, facts and stored coins. Braking points
 * are tied to the stop area of station 3, so a change to that scene or to the cab's rates can move
 * where the train stands.
 */
using Hizawa.Desktop;
using Hizawa.Engine;
using Hizawa.Line.Driving;
using Hizawa.Line.State;

namespace Hizawa.Tests.Line.Driving;

/// <summary>Content from the repository, with test scenes from tests/Game/Scenes laid over it.</summary>
public sealed class FixtureContent(string fixtureFolder) : IContentSource
{
    private readonly FileContentSource _content = new(RepoPaths.Content);
    private readonly FileContentSource _fixtures = new(fixtureFolder);

    /// <summary>The repository content with this project's fixture scenes.</summary>
    public static FixtureContent WithTestScenes() => new(Path.Combine(RepoPaths.Root, "tests", "Game"));

    /// <summary>
    /// The fixture wins when both have the path; the repository content is asked only when the
    /// fixture gives null.
    /// </summary>
    public string? ReadText(string relativePath) => _fixtures.ReadText(relativePath) ?? _content.ReadText(relativePath);

    public byte[]? ReadBytes(string relativePath) => _fixtures.ReadBytes(relativePath) ?? _content.ReadBytes(relativePath);

    /// <summary>
    /// Union drops names found in both, so a scene that is laid over another is listed once, and
    /// the ordinal sort keeps the order the same on every machine.
    /// </summary>
    public IReadOnlyList<string> List(string folder, string extension) =>
        _fixtures.List(folder, extension).Union(_content.List(folder, extension)).Order(StringComparer.Ordinal).ToList();

    public string Describe(string relativePath) =>
        _fixtures.ReadText(relativePath) is not null ? $"tests/Game/{relativePath}" : _content.Describe(relativePath);
}

/// <summary>Whole runs on the real cab: drive off, brake into a stop area, work the doors, clear or not.</summary>
public class CabScenarioTests
{
    private sealed class Run
    {
        /// <summary>
        /// A test passes its own store when it wants to read the coins or count the saves
        /// afterwards.
        /// </summary>
        public Run(IStore? store = null)
        {
            Game = GameFactory.Create(FixtureContent.WithTestScenes(), store ?? new MemoryStore(), seed: 1);
            Game.LoadScene("sim1");
            Cab = Game.Find("Train")!.GetComponent<DriveController>()!;
            Doors = Game.Find("Train")!.GetComponent<DriveDoor>()!;
            Follower = Game.Find("Train")!.GetComponent<RailFollower>()!;
        }

        public Game Game { get; }
        /// <summary>
        /// Cab, Doors and Follower are looked up once and belong to the scene loaded in the
        /// constructor. After another LoadScene, go through Game as Facts does.
        /// </summary>
        public DriveController Cab { get; }
        public DriveDoor Doors { get; }
        public RailFollower Follower { get; }
        public DriveControllerFacts Facts => Game.Run().DriveController;

        /// <summary>
        /// Notch 0 is slider value 1, so Power(2) sets 3, which is P2.
        /// </summary>
        public void Power(int notch) => Cab.Slider1!.SetValue(1 + notch);

        public void Brake(int notch) => Cab.Slider2!.SetValue(6 - notch);   // 0 = B0 … 5 = EB

        /// <summary>
        /// Tests before it steps, so a condition that already holds returns 0 and costs no step.
        /// Limits are written as 60 steps times seconds, and running out throws with the speed and
        /// chainage, so a train that never arrives cannot hang the test.
        /// </summary>
        public int StepUntil(Func<bool> done, int max)
        {
            for (int i = 0; i < max; i++)
            {
                if (done()) return i;
                Game.Step();
            }
            throw new Xunit.Sdk.XunitException($"not reached within {max} steps (speed {Facts.myspeed}, chainage {Follower.Chainage})");
        }

        // Drives off at P2 to its 0.06 cap and brakes at B4 from the given chainage, then stands.
        public void DriveAndBrakeAt(float brakeAt)
        {
            Brake(0);
            Power(2);
            StepUntil(() => Follower.Chainage >= brakeAt, 60 * 120);
            Power(0);
            Brake(4);
            // The exact comparison relies on braking ending at precisely zero. The step after it
            // gives the game a frame to react to the stand before flags and overlays are read.
            StepUntil(() => Facts.myspeed == 0f, 60 * 30);
            Game.Step();
        }

        public bool Active(string path) => Game.Find(path)!.ActiveSelf;
    }

    // B4 from 0.06 takes about 7 s and 15 units; braking 20 units before the area stops the train in it.
    private const float StopInArea = 300f - 17f;
    /// <summary>
    /// With the same 15 or so units of braking, a start at 283 ends near 298 and this one near 321.
    /// </summary>
    private const float Overrun = 300f + 6f;

    [Fact]
    public void Stopping_in_station_3_and_opening_the_doors_clears_the_run_and_earns_one_coin()
    {
        var store = new MemoryStore();
        var run = new Run(store);
        run.DriveAndBrakeAt(StopInArea);
        Assert.True(run.Facts.st3, $"stood at chainage {run.Follower.Chainage}");
        Assert.True(run.Active("Canvas01/TeishiitiUI"));
        Assert.False(run.Active("Canvas01/clear"));

        run.Doors.TappedOpen2();
        run.StepUntil(() => run.Game.Run().DriveDoor.LeftOpened, 60 * 5);
        // One more step lets the cab act on the doors having opened.
        run.Game.Step();
        Assert.True(run.Active("Canvas01/clear"));
        Assert.True(run.Active("Canvas01/coin"));
        Assert.Equal(1, store.GetInt(StoreKeys.Coin));
        Assert.True(run.Facts.st3opened);

        // Working the doors again adds nothing; the run is over.
        run.Doors.TappedClose2();
        // The waits let each door movement finish, so this is a real second opening and not an
        // ignored tap.
        run.Game.Step(200);
        run.Doors.TappedOpen2();
        run.Game.Step(200);
        Assert.Equal(1, store.GetInt(StoreKeys.Coin));
        Assert.True(run.Facts.gameclear);
        // Counts saves over the whole run, so even a repeated save of an unchanged coin total
        // would fail.
        Assert.Equal(1, store.SaveCount);
    }

    [Fact]
    public void Overrunning_the_stop_area_forfeits_the_coin()
    {
        var store = new MemoryStore();
        var run = new Run(store);
        run.DriveAndBrakeAt(Overrun);
        Assert.False(run.Facts.st3);
        Assert.True(run.Active("Canvas01/IkisugiUI"));
        Assert.True(run.Cab.coinno);

        // Backing into the area and opening there shows the clear overlay but adds no coin.
        run.Brake(0);
        // Despite its name, this call at a stand switches a forward train to reverse, as the next
        // line confirms.
        run.Cab.TappedForward();
        Assert.True(run.Facts.back);
        run.Power(1);
        // The train now runs backwards, so chainage falls and the wait is for a value at or below
        // 310.
        run.StepUntil(() => run.Follower.Chainage <= 310f, 60 * 120);
        run.Power(0);
        run.Brake(4);
        run.StepUntil(() => run.Facts.myspeed == 0f, 60 * 30);
        run.Game.Step();
        run.Doors.TappedOpen2();
        run.StepUntil(() => run.Active("Canvas01/clear"), 60 * 5);
        Assert.Equal(0, store.GetInt(StoreKeys.Coin));
        Assert.False(run.Active("Canvas01/coin"));
    }

    [Fact]
    public void A_new_run_starts_from_a_clean_run_state_whatever_the_last_one_left()
    {
        var run = new Run();
        run.DriveAndBrakeAt(StopInArea);
        run.Doors.TappedOpen2();
        run.Game.Step(200);
        // Shows that the first run really left marks, finished and with a door open; otherwise the
        // checks after the reload would prove nothing.
        Assert.True(run.Facts.gameclear);

        run.Game.LoadScene("sim1");
        var f = run.Game.Run().DriveController;
        Assert.Equal((0f, false, false, false, false), (f.myspeed, f.back, f.st3, f.onst3, f.gameclear));
        Assert.True(run.Game.Run().DriveDoor.Closed);
    }
}
