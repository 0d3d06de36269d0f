/*
 * Checks the driver's aid: its speed and distance texts, the next stop, the distance bar, the lamp
 * captions and the setting that hides it. Two theories call the AidTexts functions directly; the
 * other tests launch a mission or load the menu, step the game and read the DriverAid component,
 * the canvas objects or the store. Distances are held against Expected, which works them out
 * afresh from the cab's collider and the stop mark instead of trusting the aid's own figure. A
 * changed store value, lamp or train position is followed by at least one step before the aid is
 * read.
 */
using System.Numerics;
using Hizawa.Desktop;
using Hizawa.Engine;
using Hizawa.Line.Aid;
using Hizawa.Line.Lang;
using Hizawa.Line.Driving;
using Hizawa.Line.State;
using Hizawa.Tests.Content;
using Pilot = Hizawa.Line.Autopilot.Autopilot;

namespace Hizawa.Tests.Line.Aid;

public class DriverAidTests
{
    /// <summary>
    /// Single throws unless the loaded scenes hold exactly one aid. Call it again after a new
    /// launch, as the component belongs to the run it was found in.
    /// </summary>
    private static DriverAid Aid(Game game) => game.Scenes.AllComponents<DriverAid>().Single();

    // Where the aid must measure from and to: the front of the train's body and the stop mark's post, along the way
    // the train faces, in metres.
    private static float Expected(Game game, string mark)
    {
        var cab = Missions.Cab(game);
        var box = cab.GameObject.GetComponent<BoxCollider>()!;
        var t = cab.GameObject.Transform;
        // With a centre at Z 0 and a length of 10 units the front lies 5 units ahead of the
        // transform. A post 11 units ahead is then 6 units away, or 12 m. The dot product drops
        // the post's sideways and vertical offset, and turns negative once the front has passed
        // it.
        var front = t.Position + t.Forward * (box.Center.Z + box.Size.Z / 2f);
        return Vector3.Dot(game.Find(mark)!.Transform.Position - front, t.Forward) * AidTexts.MetresPerUnit;
    }

    /// <summary>
    /// The rows fix one factor, 504 km/h for each unit of speed: 0.04 gives 20.16 and 0.12 gives
    /// 60.48. The text shows whole km/h only.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "0 km/h")]
    [InlineData(0.04f, 20.16f, "20 km/h")]
    [InlineData(0.06f, 30.24f, "30 km/h")]
    [InlineData(0.12f, 60.48f, "60 km/h")]
    public void Km_per_hour_is_the_speed_over_the_ground_at_two_metres_a_unit(float speed, float kmh, string shown)
    {
        Assert.Equal(kmh, AidTexts.Kmh(speed), 0.01f);
        Assert.Equal(shown, AidTexts.SpeedText(speed));
    }

    [Fact]
    public void The_km_per_hour_shown_is_what_the_train_covers_on_its_track()
    {
        var game = Missions.Launch("Loadingsim1");
        game.Step(2);
        var cab = Missions.Cab(game);
        var f = game.Shared.Get<RunState>().DriveController;
        var follower = cab.GameObject.GetComponent<RailFollower>()!;
        // Both sliders at their maximum for 600 steps build up speed; Slider1 at its minimum then
        // lets the train coast, so the speed hardly changes while it is being measured.
        cab.Slider2!.SetValue(cab.Slider2.MaxValue);
        cab.Slider1!.SetValue(cab.Slider1.MaxValue);
        game.Step(600);
        cab.Slider1.SetValue(cab.Slider1.MinValue);
        game.Step(1);
        float speed = f.myspeed, before = follower.Chainage;
        game.Step(60);
        // Chainage is in units, so the difference is doubled into metres and divided by the length
        // of 60 steps in seconds. Abs makes the result independent of the direction in which
        // chainage grows.
        float metresPerSecond = MathF.Abs(follower.Chainage - before) * AidTexts.MetresPerUnit / (60 * game.Time.DeltaTime);
        // Coasting loses a little over the second; the figure is the one at its start.
        Assert.InRange(metresPerSecond * 3.6f, AidTexts.Kmh(speed) - 0.5f, AidTexts.Kmh(speed) + 0.01f);
        // A train that never moved would pass the range check with zero on both sides; 0.03 is
        // about 15 km/h.
        Assert.True(speed > 0.03f);
    }

    /// <summary>
    /// Rounding comes before the choice of wording: -0.4 rounds to 0 and still reads as distance to
    /// go, while -3.2 reads as an overrun of 3 m, without a sign.
    /// </summary>
    [Theory]
    [InlineData(1234.4f, "あと 1234 m")]
    [InlineData(12.6f, "あと 13 m")]
    [InlineData(0.4f, "あと 0 m")]
    [InlineData(-0.4f, "あと 0 m")]
    [InlineData(-3.2f, "行き過ぎ 3 m")]
    [InlineData(-41.7f, "行き過ぎ 42 m")]
    public void Distance_counts_whole_metres_down_to_the_mark_and_then_the_overrun(float metres, string shown) =>
        Assert.Equal(shown, AidTexts.DistanceText(metres));

    // sim1 runs up from 日沢 (track-left) by 日沢野田 to 坂深; the autopilot serves every stop.
    [Fact]
    public void On_a_run_the_next_stop_moves_on_after_each_station_and_the_distance_counts_down_to_its_mark()
    {
        var game = Missions.Launch("Loadingsim1");
        game.Step(2);
        var aid = Aid(game);
        var pilot = game.Scenes.AllComponents<Pilot>().Single();
        var cab = Missions.Cab(game);
        pilot.Engage();
        var stops = new List<string>();
        var marks = new Dictionary<string, string>
        {
            ["日沢"] = "Line/Stations/日沢/track-left/StopMark-up",
            ["日沢野田"] = "Line/Stations/日沢野田/main/StopMark-up",
            ["坂深"] = "Line/Stations/坂深/loop-up/StopMark-up",
        };
        float last = float.PositiveInfinity;
        int checkedFrames = 0;
        bool sawStand = false;
        var f = game.Shared.Get<RunState>().DriveController;
        var fill = game.Find("Canvas01/Aid/Bar/Fill")!.GetComponent<UIRect>()!;
        // The 30000 steps only bound a run that never finishes; the assertion on the clear overlay
        // after the loop turns that case into a failure.
        for (int i = 0; i < 30000 && !game.Find("Canvas01/clear")!.ActiveSelf; i++)
        {
            game.Step();
            if (aid.Next is not { } next) continue;
            // A name is added only when it differs from the last one, so a stop that flickered
            // back would appear twice and break the list compared at the end. Resetting last lets
            // the distance jump up to the new station's mark without counting as a rise.
            if (stops.Count == 0 || stops[^1] != next.Name)
            {
                stops.Add(next.Name);
                last = float.PositiveInfinity;
            }
            // Along the platform's straight the way and the straight line to the post agree.
            if (next.MetresToMark < 60f) Assert.Equal(Expected(game, marks[next.Name]), next.MetresToMark, 0.15f);
            // Short of the area the bar is empty; standing at 日沢野田 it shows the car at the post.
            if (next.MetresToMark > 40f) Assert.Equal(0f, next.BarFill);
            // The flag limits this to the first frame standing at station 2, and is asserted later
            // so that the check cannot be skipped unnoticed. The bar is 134 wide on the canvas: a
            // fill of 0.5 would make the fill 67 wide.
            if (next.Station == 2 && f.Stood(2) && !sawStand)
            {
                sawStand = true;
                Assert.Equal(next.BarMark, next.BarFill, 0.05f);
                Assert.Equal(next.BarFill * 134f, fill.Size.X, 0.01f);
                Assert.Equal(next.BarMark * 134f, game.Find("Canvas01/Aid/Bar/Mark")!.GetComponent<UIRect>()!.Position.X, 0.01f);
            }
            // Running forward it only ever counts down.
            Assert.True(next.MetresToMark <= last + 0.01f, $"{next.Name}: {next.MetresToMark} after {last}");
            last = next.MetresToMark;
            checkedFrames++;
        }
        Assert.True(game.Find("Canvas01/clear")!.ActiveSelf);
        Assert.Equal(["日沢", "日沢野田", "坂深"], stops);
        // Frames without a next stop are skipped above, so this makes sure that the checks inside
        // the loop really ran.
        Assert.True(checkedFrames > 1000);
        Assert.True(sawStand);
        // It stood in 坂深's area, its front just short of the post.
        Assert.InRange(aid.Next!.Value.MetresToMark, -2f, 2f);
        Assert.Equal("次は 坂深", aid.NextStop!.Value);
        Assert.Equal(cab.GameObject, Missions.Cab(game).GameObject);
    }

    [Fact]
    public void The_distance_and_bar_follow_the_train_against_the_post_at_it_and_past_it()
    {
        var game = Missions.Launch("Loadingsim1");
        game.Step(2);
        var aid = Aid(game);
        var cab = Missions.Cab(game).GameObject.Transform;
        var forward = cab.Forward;
        var start = cab.Position;
        const string mark = "Line/Stations/日沢/track-left/StopMark-up";

        // Standing where the line puts the car: its front a little short of the post, the bar about half full.
        var at = aid.Next!.Value;
        Assert.Equal("日沢", at.Name);
        Assert.Equal(Expected(game, mark), at.MetresToMark, 0.05f);
        Assert.InRange(at.BarFill, 0.3f, at.BarMark);
        Assert.InRange(at.BarMark, 0.3f, 0.7f);

        // Measured once, before the train is moved, because Expected reads the cab's present
        // position and StandAt needs the distance from the starting point.
        float fromStart = Expected(game, mark);
        // Places the front the given number of metres short of the post; a negative number puts it
        // past. Positions are counted from start, so calls don't add up: if fromStart were 3,
        // StandAt(-12) would move the cab 15 m, or 7.5 units, ahead of start.
        void StandAt(float metresShort)
        {
            cab.Position = start + forward * (fromStart - metresShort) / AidTexts.MetresPerUnit;
            game.Step(7);
        }

        StandAt(0f);
        Assert.Equal(0f, aid.Next!.Value.MetresToMark, 0.05f);
        Assert.Equal(aid.Next!.Value.BarMark, aid.Next!.Value.BarFill, 0.01f);
        Assert.Equal("あと 0 m", aid.Distance!.Value);

        // Overrun, still in the area: the bar is nearly full; clear of it, full.
        StandAt(-12f);
        Assert.Equal(-12f, aid.Next!.Value.MetresToMark, 0.05f);
        Assert.InRange(aid.Next!.Value.BarFill, aid.Next!.Value.BarMark + 0.1f, 0.99f);
        Assert.Equal("行き過ぎ 12 m", aid.Distance!.Value);
        // At 12 m over, the bar must still be below 0.99; at 20 m over it must be exactly full, so
        // the area's end lies between the two.
        StandAt(-20f);
        Assert.Equal(1f, aid.Next!.Value.BarFill);

    }

    [Fact]
    public void The_stored_switch_hides_the_aid_and_its_captions_and_brings_them_back()
    {
        // The value is stored before the mission starts, so the aid has to come up hidden.
        // Clearing it later must bring the aid back within one step, without a new launch.
        var game = Missions.Launch("Loadingsim1", (StoreKeys.AidOff, 1));
        game.Step(2);
        var aid = Aid(game);
        var strip = game.Find("Canvas01/Aid")!;
        Assert.False(strip.ActiveInHierarchy);
        Assert.Equal("", aid.CaptionShown);

        game.Store.SetAndSave(StoreKeys.AidOff, 0);
        game.Step();
        Assert.True(strip.ActiveInHierarchy);
        Assert.Equal("次は 日沢", aid.NextStop!.Value);
        Assert.Equal("0 km/h", aid.Speed!.Value);
    }

    [Fact]
    public void A_lamp_is_captioned_the_first_time_it_lights_in_a_run_and_again_in_the_next_run()
    {
        var game = Missions.Launch("Loadingsim1");
        game.Step(2);
        var aid = Aid(game);
        var overrun = game.Find("Canvas01/IkisugiUI")!;
        var ebLamp = AidTexts.Lamps.Single(l => l.Lamp == "EBkankai");
        var overrunLamp = AidTexts.Lamps.Single(l => l.Lamp == "IkisugiUI");
        // The brake stands out of EB at the start: its lamp is lit and explained.
        Assert.Equal(ebLamp.Japanese, aid.CaptionShown);

        overrun.SetActive(true);
        game.Step();
        Assert.Equal(overrunLamp.Japanese, aid.CaptionShown);
        // Steps through the caption's whole time at 60 steps a second, with two more as margin; a
        // CaptionSeconds of 4 would give 242 steps.
        game.Step((int)(aid.CaptionSeconds * 60) + 2);
        Assert.Equal("", aid.CaptionShown);

        // The step between off and on lets the aid see the lamp dark, so the second lighting is a
        // real one and still gets no caption in this run.
        overrun.SetActive(false);
        game.Step();
        overrun.SetActive(true);
        game.Step();
        Assert.Equal("", aid.CaptionShown);

        // The same game starts a new run, so the lamp and the aid are looked up again; the earlier
        // references belong to the run before.
        MissionVerb.Launch(game, "Loadingsim1");
        game.Step(2);
        game.Find("Canvas01/IkisugiUI")!.SetActive(true);
        game.Step();
        Assert.Equal(overrunLamp.Japanese, Aid(game).CaptionShown);
    }

    // Each caption begins with what its lamp says, so the player reads which lamp it explains.
    [Fact]
    public void Every_lamp_captioned_is_on_the_cab_layer_its_caption_names_it_and_has_an_english_line()
    {
        var game = Missions.Launch("Loadingsim1");
        foreach (var lamp in AidTexts.Lamps)
        {
            var obj = game.Find("Canvas01")!.SelfAndDescendants().FirstOrDefault(o => o.Name == lamp.Lamp);
            Assert.NotNull(obj);
            // The label is the first non-empty text on the lamp object or below it. The caption
            // must repeat it exactly, followed by a colon, so changing a lamp's lettering means
            // changing its caption too.
            string label = obj.SelfAndDescendants().Select(o => o.GetComponent<Text>()?.Value).First(v => !string.IsNullOrEmpty(v))!;
            Assert.StartsWith(label + ":", lamp.Japanese);
            // The English line needs a label starting with a letter, then a colon, a space and a
            // small letter: "EB: the" would match, "EB: The" would not.
            Assert.Matches("^[A-Za-z][^:]*: [a-z]", ChromeTexts.Of(game).English(lamp.Japanese));
        }
    }

    [Fact]
    public void The_settings_panel_switches_the_aid_off_and_on_and_its_lamp_follows_the_store()
    {
        // The key is stored in the negative: an empty store means the aid is on, 1 means off and 0
        // on again. The settings panel has to be opened before its buttons are tapped.
        var store = new MemoryStore();
        var game = GameFactory.Create(new FileContentSource(RepoPaths.Content), store, seed: 1);
        game.LoadScene("Menu");
        var lamp = game.Find("SettingCanvas/Setting/Box/AidOn")!;
        Assert.True(lamp.ActiveSelf);
        Assert.True(game.UI.Tap(game.Find("SettingButton")!));
        game.Step();

        Assert.True(game.UI.Tap(game.Find("AidOffButton")!));
        game.Step();
        Assert.Equal(1, store.GetInt(StoreKeys.AidOff));
        Assert.False(lamp.ActiveSelf);

        Assert.True(game.UI.Tap(game.Find("AidOnButton")!));
        game.Step();
        Assert.Equal(0, store.GetInt(StoreKeys.AidOff));
        Assert.True(lamp.ActiveSelf);
    }
}
