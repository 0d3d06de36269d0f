/*
 * Checks the scene clock, TimeController: the start hour, minute and subtitle it takes for a scene
 * and its stored keys, how it advances frame by frame, and what its label shows. ClockScene builds
 * a small scene in code, fills the store and the run state, then loads; the tests step the game
 * and read the results back. The hour and the seconds belong to the clock component and begin anew
 * with each load, while the minute lives in the run state and outlasts the scene.
 */
using Hizawa.Engine;
using Hizawa.Line.Passengers;
using Hizawa.Line.State;

namespace Hizawa.Tests.Line.Passengers;

/// <summary>
/// A scene with a clock whose hour the scene sets to 7 and whose subtitle reads "scene text"; the run state's
/// minute is 44 before the load, as a previous scene might leave it.
/// </summary>
internal sealed class ClockScene
{
    /// <summary>
    /// No row expected in the tests below starts at hour 7 or minute 44, so seeing either value
    /// means the clock left it alone.
    /// </summary>
    public const int SceneHour = 7;
    public const int MinuteBefore = 44;
    public const string SceneSubtitle = "scene text";

    /// <summary>
    /// Keys are written as "sim18=1,sim24=1"; an empty string writes none, and a pair without "="
    /// or with a non-integer value throws. Keys and minute must both be set before LoadScene,
    /// because the clock picks its start from what it finds then.
    /// </summary>
    public ClockScene(string scene, string keys = "", float step = GameTime.DefaultStep)
    {
        var source = new CodeSceneSource();
        // SimRen and sim1 are registered besides the requested scene so that a test can load a
        // second one later; Distinct keeps a name from being added twice when the requested scene
        // is one of them.
        foreach (var name in new[] { scene, SceneNames.SimRen, SceneNames.Sim1 }.Distinct()) source.Add(name, (g, root) => Build(g, root));
        Game = new Game(new GameOptions { Scenes = source });
        Game.Time.DeltaTime = step;
        foreach (var pair in keys.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = pair.Split('=');
            Game.Store.SetInt(parts[0], int.Parse(parts[1]));
        }
        Game.Run().TimeController.min = MinuteBefore;
        Game.LoadScene(scene);
    }

    public Game Game { get; }

    /// <summary>
    /// Build runs again on a later load, so this property, Label and Subtitle then refer to the new
    /// scene's objects.
    /// </summary>
    public TimeController Clock { get; private set; } = null!;

    public Text Label { get; private set; } = null!;

    public Text Subtitle { get; private set; } = null!;

    public int Minute => Game.Run().TimeController.min;

    private void Build(Game game, GameObject root)
    {
        Label = new GameObject(game, "timeLabel", root.Transform).AddComponent<Text>();
        Subtitle = new GameObject(game, "Shitext", root.Transform).AddComponent<Text>();
        Subtitle.Value = SceneSubtitle;
        Clock = new GameObject(game, "TimeController", root.Transform).AddComponent<TimeController>();
        Clock.timeLabel = Label;
        Clock.Shitext = Subtitle;
        // A matching row's hour replaces this one only because the clock applies the row after the
        // builder has finished.
        Clock.zikan = SceneHour;
    }
}

public class ClockTests
{
    /// <summary>
    /// A null subtitle means the scene's own text must survive. Rows with two keys pin down
    /// precedence: in sim3, sim14 and sim20 together give 9:20, just as sim14 alone does, while in
    /// sim7, sim18 with sim24 gives 16:12 instead of the 19:12 of sim18 alone. The value counts
    /// too: sim11=2 starts sim3 at 8:12, as if the key were absent.
    /// </summary>
    [Theory]
    [InlineData("sim1", "", 12, 12, null)]
    [InlineData("sim1", "sim16=1", 20, 12, "暗闇を駆け抜ける。")]
    [InlineData("sim1", "sim17=1,sim24=1", 12, 12, null)]
    [InlineData("sim2", "sim17=1", 20, 18, "お父さんたち、お帰りなさい。")]
    [InlineData("sim3", "", 8, 12, null)]
    [InlineData("sim3", "sim11=1", 9, 12, null)]
    [InlineData("sim3", "sim14=1", 9, 20, "忙しい朝の終わり。")]
    [InlineData("sim3", "sim20=1", 23, 12, "寝過ごさないように。")]
    [InlineData("sim3", "sim14=1,sim20=1", 9, 20, "忙しい朝の終わり。")]
    [InlineData("sim3", "sim11=2", 8, 12, null)]
    [InlineData("sim4", "sim21=1", 23, 18, "今日も一日、お疲れ様でした。")]
    [InlineData("sim5", "sim15=1", 11, 30, "ツアー楽しんで！")]
    [InlineData("sim5", "sim22=1", 21, 12, "ただいまを乗せて。")]
    [InlineData("sim5", "sim12=1,sim15=1", 15, 12, null)]
    [InlineData("sim6", "", 14, 17, null)]
    [InlineData("sim6", "sim13=1", 14, 17, null)]
    [InlineData("sim6", "sim23=1", 21, 18, "家までお気をつけて。")]
    [InlineData("sim6", "sim13=1,sim23=1", 21, 18, "家までお気をつけて。")]
    [InlineData("sim7", "", 17, 12, null)]
    [InlineData("sim7", "sim18=1", 19, 12, "夜風が心地よい。")]
    [InlineData("sim7", "sim25=1", 22, 12, "ゆっくり時間は流れる")]
    [InlineData("sim7", "sim18=1,sim24=1", 16, 12, "ただただ列車に揺られよう")]
    [InlineData("sim7", "sim18=1,sim25=1", 22, 12, "ゆっくり時間は流れる")]
    [InlineData("sim8", "sim19=1", 19, 18, "少し肌寒いかな。")]
    [InlineData("sim10", "sim19=1", 5, 18, null)]
    [InlineData("SimRen", "", 16, 0, null)]
    [InlineData("SimRen", "simren1=1", 8, 17, null)]
    [InlineData("SimRen", "simren1=2", 20, 0, null)]
    [InlineData("SimRen", "simren1=3,simren2=1", 19, 17, null)]
    [InlineData("SimRen2", "simren2=0,simren1=3", 5, 33, null)]
    [InlineData("SimRen2", "simren2=3", 23, 17, null)]
    [InlineData("sim11", "sim113=1", 6, 12, "出会いと別れを横目に")]
    [InlineData("sim11", "sim112=1,sim114=1", 18, 12, "笑顔を乗せて")]
    [InlineData("sim12", "sim122=1", 18, 18, "故郷に恩返しを")]
    [InlineData("sim13", "sim134=1", 20, 12, "長い年月を走り続けて")]
    [InlineData("sim14", "sim141=1", 11, 18, "こおろぎの声")]
    public void Starts_at_the_missions_time_with_its_subtitle(string scene, string keys, int hour, int minute, string? subtitle)
    {
        var run = new ClockScene(scene, keys);
        run.Game.Step();

        Assert.Equal(hour, run.Clock.zikan);
        Assert.Equal(minute, run.Minute);
        Assert.Equal(subtitle ?? ClockScene.SceneSubtitle, run.Subtitle.Value);
        // Parts are not padded with zeros: 16:00 reads "16:0:0".
        Assert.Equal($"時刻 {hour}:{minute}:0", run.Label.Value);
    }

    /// <summary>
    /// Without a matching row hour, minute and subtitle all stay as they were, giving 7:44. A key
    /// works only in its own scene: sim141=1 starts sim14 at 11:18 but does nothing in "Drive".
    /// </summary>
    [Theory]
    [InlineData("SimRen", "simren1=4")]
    [InlineData("SimRen", "simren1=-1")]
    [InlineData("SimRen2", "simren2=99")]
    [InlineData("sim11", "")]
    [InlineData("sim13", "sim131=2")]
    [InlineData("Drive", "sim141=1")]
    [InlineData("Gallery", "sim16=1")]
    public void Sets_nothing_where_no_row_matches(string scene, string keys)
    {
        var run = new ClockScene(scene, keys);
        run.Game.Step();

        Assert.Equal(ClockScene.SceneHour, run.Clock.zikan);
        Assert.Equal(ClockScene.MinuteBefore, run.Minute);
        Assert.Equal(ClockScene.SceneSubtitle, run.Subtitle.Value);
        Assert.Equal("時刻 7:44:0", run.Label.Value);
    }

    [Fact]
    public void An_unknown_coupling_variant_keeps_the_minute_the_last_run_left()
    {
        var run = new ClockScene(SceneNames.Sim1);
        // About 61 seconds of frames take the minute from 12 to 13, which the run state then
        // carries into SimRen. The hour shown there is the new scene's 7, not the 12 of the old
        // clock.
        run.Game.Step(61 * 60);
        Assert.Equal(13, run.Minute);

        run.Game.Store.SetInt(StoreKeys.Simren1, 5);
        run.Game.LoadScene(SceneNames.SimRen);
        run.Game.Step();

        Assert.Equal(ClockScene.SceneHour, run.Clock.zikan);
        Assert.Equal("時刻 7:13:0", run.Label.Value);
    }

    [Fact]
    public void Runs_one_shown_second_per_second_and_turns_the_minute_just_after_sixty()
    {
        var run = new ClockScene(SceneNames.Sim1);
        run.Game.Step(3);
        Assert.Equal("時刻 12:12:0", run.Label.Value);

        run.Game.Step(59 * 60 - 3);
        Assert.Equal(12, run.Minute);
        // Adding a sixtieth of a second thousands of times gathers rounding error, so the seconds
        // are checked within a tolerance, and further down only the start of the label is
        // compared.
        Assert.InRange(run.Clock.NowTime, 58.9f, 59.1f);

        run.Game.Step(2 * 60);
        Assert.Equal(13, run.Minute);
        Assert.InRange(run.Clock.NowTime, 0.9f, 1.1f);
        Assert.StartsWith("時刻 12:13:", run.Label.Value);
    }

    [Fact]
    public void Turns_the_minute_only_past_sixty_and_drops_the_excess()
    {
        // Quarter-second frames land on 60 exactly: that frame still counts in the old minute.
        var run = new ClockScene(SceneNames.Sim1, step: 0.25f);
        // 0.25 is exact in binary, so 240 frames add up to exactly 60. The next frame would make
        // 60.25, which turns the minute and resets the seconds to 0 instead of keeping the 0.25.
        run.Game.Step(240);
        Assert.Equal(12, run.Minute);
        Assert.Equal(60f, run.Clock.NowTime);

        run.Game.Step();
        Assert.Equal(13, run.Minute);
        Assert.Equal(0f, run.Clock.NowTime);
        Assert.Equal("時刻 12:13:0", run.Label.Value);

        // Seven more frames bring the clock to 1.75 seconds; the label cuts the fraction off and
        // shows 1.
        run.Game.Step(7);
        Assert.Equal("時刻 12:13:1", run.Label.Value);
    }

    [Fact]
    public void Sim9_starts_half_a_minute_in()
    {
        var run = new ClockScene(SceneNames.Sim9);
        // The half minute is already there before the first frame, so it is set during the load.
        // The 31 seconds stepped below therefore pass sixty, which they would not do from zero.
        Assert.Equal(30f, run.Clock.NowTime);
        run.Game.Step();
        Assert.Equal("時刻 5:12:30", run.Label.Value);

        run.Game.Step(31 * 60);
        Assert.Equal(13, run.Minute);
    }

    [Theory]
    [InlineData("sim1", "", "時刻 12:59:59", "時刻 13:0:0")]
    [InlineData("SimRen2", "simren2=2", "時刻 23:59:59", "時刻 0:0:0")]
    public void Carries_a_full_hour_into_the_next_and_midnight_into_zero(string scene, string keys, string before, string after)
    {
        var run = new ClockScene(scene, keys, step: 0.5f);
        // Set after the load, since the start row has just written its own minute. With
        // half-second frames 59.25 becomes 59.75, still shown as 59, and then 60.25, which resets
        // the seconds, takes minute 59 to 0 and moves the hour on, 23 wrapping to 0.
        run.Game.Run().TimeController.min = 59;
        run.Clock.NowTime = 59.25f;

        run.Game.Step();
        Assert.Equal(before, run.Label.Value);
        run.Game.Step();
        Assert.Equal(after, run.Label.Value);
        Assert.Equal(0, run.Minute);
    }

    [Fact]
    public void Has_one_row_for_every_mission_of_the_catalogue()
    {
        var launches = TimeController.Table.Select(r => r.Launch).ToList();
        // Checked separately because the comparison below would accept a launch that appears twice
        // in both lists. Both sides are sorted there, so table order is free, but a mission added
        // to the catalogue without a row fails.
        Assert.Equal(launches.Count, launches.Distinct().Count());
        Assert.Equal(MissionCatalog.Missions.Select(m => m.Launch).Order(), launches.Order());
    }

    [Fact]
    public void Each_launch_from_the_menu_starts_its_own_row()
    {
        // What a run from "Drive" sees: every key cleared, then the launch's own writes.
        foreach (var mission in MissionCatalog.Missions)
        {
            var store = new MemoryStore();
            // The reset has to come before the launch's writes or it would erase them. StartFor
            // needs only a scene name and a store, so no game is built; a missing row gives null
            // and fails the comparison.
            StoreKeys.ResetMissionKeys(store);
            mission.WriteLaunchKeys(store);
            Assert.Equal(mission.Launch, TimeController.StartFor(mission.Scene, store)?.Launch);
        }
    }
}
