/*
 * Checks the tally of a run: the passengers, points, sky and lights set at scene start, the
 * figures that display the counts, and the transfer of points to the stored score.
 * PassengerLine.Load takes a scene name and a comma-separated text of store keys, and its
 * callbacks can change state or objects before the tally starts. The counts outlive a scene, so
 * the start must replace those that belong to one run. During a run the Add and Reduce methods
 * change the counts, while figures and stored score follow in a later Step. The display of score
 * and coins is tested in a small scene of its own.
 */
using Hizawa.Engine;
using Hizawa.Line.Passengers;
using Hizawa.Line.State;
using K = Hizawa.Line.State.StoreKeys;
using S = Hizawa.Line.State.SceneNames;

namespace Hizawa.Tests.Line.Passengers;

public class TallyStartTests
{
    /// <summary>
    /// The last three columns are men, women and points. The scene decides who is aboard: Sim2, 4,
    /// 6, 8, 12 and 14 start with 1 man and 2 women, the other scenes here with nobody. The points
    /// depend on the mission's key and its value: in Sim3 the key Sim14 gives 2 points at value 1
    /// but none at value 2, and Sim121 at 1 gives none in Sim12.
    /// </summary>
    [Theory]
    [InlineData(S.Sim1, "", 0, 0, 0)]
    [InlineData(S.Sim2, "", 1, 2, 0)]
    [InlineData(S.Sim4, "", 1, 2, 0)]
    [InlineData(S.Sim6, "", 1, 2, 0)]
    [InlineData(S.Sim8, "", 1, 2, 0)]
    [InlineData(S.Sim12, K.Sim121 + "=1", 1, 2, 0)]
    [InlineData(S.Sim14, K.Sim142 + "=1", 1, 2, 0)]
    [InlineData(S.Sim3, "", 0, 0, 0)]
    [InlineData(S.Sim5, "", 0, 0, 0)]
    [InlineData(S.Sim7, "", 0, 0, 0)]
    [InlineData(S.Sim9, "", 0, 0, 0)]
    [InlineData(S.Sim10, "", 0, 0, 0)]
    [InlineData(S.Sim11, K.Sim111 + "=1", 0, 0, 0)]
    [InlineData(S.Sim13, K.Sim131 + "=1", 0, 0, 0)]
    [InlineData(S.Sim3, K.Sim14 + "=1", 0, 0, 2)]
    [InlineData(S.Sim3, K.Sim14 + "=2", 0, 0, 0)]
    [InlineData(S.Sim6, K.Sim13 + "=1", 1, 2, 2)]
    [InlineData(S.Sim5, K.Sim13 + "=1," + K.Sim15 + "=1", 0, 0, 2)] // "sim13" left set by an earlier run launched from "Gallery"
    [InlineData(S.SimRen, K.Simren1 + "=1", 0, 0, 2)]
    [InlineData(S.SimRen2, K.Simren2 + "=3", 0, 0, 2)]
    public void Scene_start_sets_passengers_aboard_and_the_starting_points(string scene, string keys, int men, int women, int points)
    {
        // Leftovers other than zero show that the start replaces the counts instead of adding to
        // them. Sim6 with Sim13 at 1 must end with 1, 2 and 2, not with 8, -1 and 42.
        var line = PassengerLine.Load(scene, keys, prepare: run =>
        {
            // What an earlier run left behind.
            run.PointController.manscore = 7;
            run.PointController.womanscore = -3;
            run.PointController.Point = 40;
        });

        Assert.Equal(men, line.Counts.manscore);
        Assert.Equal(women, line.Counts.womanscore);
        Assert.Equal(points, line.Counts.Point);
        Assert.Equal(points, line.Tally.konkainopoint);
        Assert.False(line.Tally.PointPlus);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void The_ATS_confirm_button_shows_only_with_ATS_in_use(int ats, bool shown)
    {
        // Both initial states are tried because a button that the start ignored would match one of
        // them by chance. Of the values tested, 1 alone shows it; 2 and -1 hide it just as 0 does.
        foreach (bool shownAtLoad in new[] { true, false })
        {
            var line = PassengerLine.Load(keys: $"{K.ATS}={ats}", place: (l, _) => l.AtsButton.SetActive(shownAtLoad));
            Assert.Equal(shown, line.AtsButton.ActiveSelf);
        }
    }

    [Fact]
    public void The_finger_on_the_control_area_is_kept_across_scene_starts()
    {
        var line = PassengerLine.Load();
        line.Tally.PointerDown();
        Assert.True(line.Counts.PointDown);

        // PointDown sits beside the counts but is exempt from their reset. If a scene start
        // cleared it, a finger still resting on the control area would be taken for lifted until
        // it was pressed again.
        line.Game.LoadScene(S.Sim1);
        Assert.True(line.Counts.PointDown);

        line.Tally.PointerUp();
        Assert.False(line.Counts.PointDown);
    }
}

public class TallySkyTests
{
    /// <summary>
    /// Own means the sky that the scene came with. The digits name the two variants of day and
    /// dusk, between which the weather chooses; night has a single sky.
    /// </summary>
    public enum Expect { Own, Day1, Day2, Dusk1, Dusk2, Night }

    /// <summary>
    /// Night wins over dusk and ignores the weather: Sim7 is at dusk by default, but Sim18 at 1
    /// makes it night. Weather 1 and 3 choose the first variant of day or dusk. Dusk takes its
    /// second variant for the remaining values, while day takes its second for 2 and keeps the
    /// scene's own sky for 0, 4 and -1. A key counts in its own scene, so Sim16 darkens Sim1 but
    /// not Sim5.
    /// </summary>
    [Theory]
    [InlineData(S.Sim1, K.Sim16 + "=1", 0, Expect.Night)]
    [InlineData(S.Sim1, K.Sim16 + "=1", 1, Expect.Night)]
    [InlineData(S.Sim1, K.Sim16 + "=2", 1, Expect.Day1)]
    [InlineData(S.Sim2, K.Sim17 + "=1", 2, Expect.Night)]
    [InlineData(S.Sim3, K.Sim20 + "=1", 3, Expect.Night)]
    [InlineData(S.Sim3, K.Sim14 + "=1," + K.Sim20 + "=1", 0, Expect.Night)]
    [InlineData(S.Sim7, K.Sim18 + "=1", 1, Expect.Night)]
    [InlineData(S.Sim7, K.Sim25 + "=1", 2, Expect.Night)]
    [InlineData(S.Sim7, K.Sim24 + "=1", 1, Expect.Dusk1)]
    [InlineData(S.Sim7, K.Sim24 + "=1", 3, Expect.Dusk1)]
    [InlineData(S.Sim7, "", 2, Expect.Dusk2)]
    [InlineData(S.Sim7, "", 0, Expect.Dusk2)]
    [InlineData(S.Sim8, "", 0, Expect.Dusk2)]
    [InlineData(S.Sim8, "", 4, Expect.Dusk2)]
    [InlineData(S.Sim8, K.Sim19 + "=1", 0, Expect.Night)]
    [InlineData(S.Sim11, K.Sim112 + "=1", 0, Expect.Night)]
    [InlineData(S.Sim11, K.Sim114 + "=1", 0, Expect.Night)]
    [InlineData(S.Sim11, K.Sim113 + "=1", 3, Expect.Day1)]
    [InlineData(S.Sim12, K.Sim122 + "=1", 0, Expect.Night)]
    [InlineData(S.Sim13, K.Sim132 + "=1", 0, Expect.Night)]
    [InlineData(S.Sim13, K.Sim134 + "=1", 0, Expect.Night)]
    [InlineData(S.Sim14, K.Sim142 + "=1", 0, Expect.Night)]
    [InlineData(S.Sim14, K.Sim141 + "=1", 2, Expect.Day2)]
    [InlineData(S.SimRen, K.Simren1 + "=2", 0, Expect.Night)]
    [InlineData(S.SimRen, K.Simren1 + "=3", 0, Expect.Night)]
    [InlineData(S.SimRen, K.Simren1 + "=1", 1, Expect.Day1)]
    [InlineData(S.SimRen2, K.Simren2 + "=2", 0, Expect.Night)]
    [InlineData(S.SimRen2, K.Simren2 + "=3", 0, Expect.Night)]
    [InlineData(S.SimRen2, K.Simren2 + "=4", 0, Expect.Own)]
    [InlineData(S.Sim1, "", 0, Expect.Own)]
    [InlineData(S.Sim1, "", 1, Expect.Day1)]
    [InlineData(S.Sim1, "", 2, Expect.Day2)]
    [InlineData(S.Sim1, "", 3, Expect.Day1)]
    [InlineData(S.Sim1, "", 4, Expect.Own)]
    [InlineData(S.Sim1, "", -1, Expect.Own)]
    [InlineData(S.Sim6, K.Sim13 + "=1", 2, Expect.Day2)]
    // A night key left set by an earlier run launched from "Gallery" belongs to another scene: it darkens nothing.
    [InlineData(S.SimRen2, K.Simren1 + "=2," + K.Simren2 + "=0", 1, Expect.Day1)]
    [InlineData(S.Sim6, K.Simren2 + "=3," + K.Sim13 + "=1", 0, Expect.Own)]
    [InlineData(S.Sim5, K.Sim16 + "=1," + K.Sim15 + "=1", 2, Expect.Day2)]
    [InlineData("testtrack", K.Sim16 + "=1", 0, Expect.Own)]
    public void Sky_and_lighting_follow_the_mission_and_the_weather(string scene, string keys, int weather, Expect expect)
    {
        // With no keys the text begins with a comma, so the loader has to accept an empty entry.
        var line = PassengerLine.Load(scene, keys + $",{K.Weather}={weather}");

        var expected = expect switch
        {
            Expect.Own => line.OwnSky,
            Expect.Day1 => line.Sky1,
            Expect.Day2 => line.Sky2,
            Expect.Dusk1 => line.Sky1Yugata,
            Expect.Dusk2 => line.Sky2Yugata,
            _ => line.SkyNight,
        };
        // Compared by reference, so the renderer must hold the very sky object that the scene
        // supplied.
        Assert.Same(expected, line.Game.Render.Sky);
        // Dusk is treated as day here: the night flag stays false and the day light stays on. One
        // of the two lights is active in each case, and the other must be off.
        bool night = expect == Expect.Night;
        Assert.Equal(night, line.Game.Render.Night);
        Assert.Equal(!night, line.DayLight.ActiveSelf);
        Assert.Equal(night, line.NightLight.ActiveSelf);
    }

    public static TheoryData<string, int> MissionsAndWeathers()
    {
        // Crosses each mission of the catalogue with four weathers, so a mission added there is
        // tested without a change here.
        var data = new TheoryData<string, int>();
        foreach (var mission in MissionCatalog.Missions)
            foreach (int weather in new[] { 0, 1, 2, 3 })
                data.Add(mission.Launch, weather);
        return data;
    }

    [Theory]
    [MemberData(nameof(MissionsAndWeathers))]
    public void Every_mission_launched_from_its_menu_runs_under_the_catalogues_sky(string launch, int weather)
    {
        var mission = MissionCatalog.Find(launch)!;
        // Turns the mission's own writes into key=value texts, as a launch from its menu would
        // store them. The tally then picks the sky from these keys alone, so a failure means that
        // its choice and the catalogue's Sky entry disagree.
        var keys = string.Join(",", mission.Writes.Select(w => w.ToString()));
        var line = PassengerLine.Load(mission.Scene, keys + $",{K.Weather}={weather}");

        bool overcast = weather is 1 or 3;
        // Derives the expected sky from the catalogue with the weather rule of the table above.
        // Dusk in weather 3 gives Sky1Yugata, and day in weather 0 gives the scene's own sky.
        var expected = mission.Sky switch
        {
            Sky.Night => line.SkyNight,
            Sky.Dusk => overcast ? line.Sky1Yugata : line.Sky2Yugata,
            _ => overcast ? line.Sky1 : weather == 2 ? line.Sky2 : line.OwnSky,
        };
        Assert.Same(expected, line.Game.Render.Sky);
        Assert.Equal(mission.Sky == Sky.Night, line.Game.Render.Night);
    }

    [Theory]
    [InlineData(true, false, 1, Expect.Night)]
    [InlineData(false, true, 0, Expect.Dusk2)]
    [InlineData(false, true, 1, Expect.Dusk1)]
    public void A_light_shown_after_the_start_is_the_one_a_mission_of_it_starts_with(bool night, bool dusk, int weather, Expect expect)
    {
        // sim9 has only a day mission; the bench shows it at night and at dusk this way.
        var line = PassengerLine.Load(S.Sim9, $"{K.Weather}={weather}");

        // The scene has already started in daylight, so this call must replace the sky and also
        // swap the lights. The choice follows the arguments and not the stored keys: weather 1 has
        // no effect once night is asked for.
        line.Tally.ShowSky(night, dusk, weather);

        Assert.Same(expect switch { Expect.Night => line.SkyNight, Expect.Dusk1 => line.Sky1Yugata, _ => line.Sky2Yugata }, line.Game.Render.Sky);
        Assert.Equal((night, !night, night), (line.Game.Render.Night, line.DayLight.ActiveSelf, line.NightLight.ActiveSelf));
    }

    [Fact]
    public void Skies_the_scene_does_not_supply_leave_its_own_sky()
    {
        // The key asks for night, but the scene has no night sky to offer. The missing sky is
        // passed over by itself: the own sky stays in place of an empty one, while the night flag
        // and the lights still change.
        var line = PassengerLine.Load(S.Sim1, K.Sim16 + "=1," + K.Weather + "=1", skies: false);

        Assert.Same(line.OwnSky, line.Game.Render.Sky);
        Assert.True(line.Game.Render.Night);
        Assert.True(line.NightLight.ActiveSelf);
    }
}

public class TallyFigureTests
{
    // Alternating start states, so a figure that should be left alone cannot pass by luck.
    private static bool StartState(int index, bool flip) => (index % 2 == 0) ^ flip;

    /// <summary>
    /// A count from 1 to 12 shows the figure of that number, hides those above it and leaves those
    /// below as they were. Zero hides the whole row. Negative counts and counts above 12 touch
    /// nothing, and int.MinValue checks that an extreme value does not lead to an index outside the
    /// row.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(40)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void Figures_show_the_count_shown_and_hide_those_above_it(int count)
    {
        foreach (bool flip in new[] { false, true })
        {
            var line = PassengerLine.Load();
            for (int i = 0; i < 12; i++)
            {
                line.Men[i].SetActive(StartState(i, flip));
                // Women start in the opposite pattern to the men, so a tally that switched the
                // wrong row would be noticed even though both counts are equal.
                line.Women[i].SetActive(StartState(i, !flip));
            }
            line.Counts.manscore = count;
            line.Counts.womanscore = count;
            line.Game.Step();

            for (int i = 0; i < 12; i++)
            {
                int number = i + 1;
                Assert.Equal(Expected(count, number, StartState(i, flip)), line.Men[i].ActiveSelf);
                Assert.Equal(Expected(count, number, StartState(i, !flip)), line.Women[i].ActiveSelf);
            }
        }

        // For a count of 7, figure 7 is shown, figures 8 to 12 are hidden, and 1 to 6 keep the
        // state from before the step. Counts outside 0 to 12 return that earlier state for each
        // figure.
        static bool Expected(int count, int number, bool before) => count switch
        {
            0 => false,
            >= 1 and <= 12 => number == count || (number < count && before),
            _ => before,
        };
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_run_that_starts_with_passengers_shows_m1_and_w2_and_leaves_w1_as_the_scene_has_it(bool w1Shown)
    {
        var line = PassengerLine.Load(S.Sim2, place: (l, _) =>
        {
            // Figures start in the opposite of the state they must reach, apart from w1, which is
            // tried both ways. Sim2 starts with two women: the count of 2 shows w2, hides w3 to
            // w12 and does not reach down to w1, so a hidden w1 stays hidden.
            foreach (var f in l.Men.Concat(l.Women)) f.SetActive(true);
            l.Men[0].SetActive(false);
            l.Women[0].SetActive(w1Shown);
            l.Women[1].SetActive(false);
        });
        line.Game.Step();

        Assert.True(line.Men[0].ActiveSelf);
        Assert.All(line.Men.Skip(1), f => Assert.False(f.ActiveSelf));
        Assert.Equal(w1Shown, line.Women[0].ActiveSelf);
        Assert.True(line.Women[1].ActiveSelf);
        Assert.All(line.Women.Skip(2), f => Assert.False(f.ActiveSelf));
    }

    /// <summary>
    /// A negative count is lifted to zero before the passenger is added, so -6 becomes 1 and not
    /// -5. There is no upper limit either: 12 becomes 13.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 4)]
    [InlineData(-1, 1)]
    [InlineData(-6, 1)]
    [InlineData(12, 13)]
    public void Boarding_counts_from_zero_when_the_count_is_negative_and_always_scores(int before, int after)
    {
        foreach (bool man in new[] { true, false })
        {
            var line = PassengerLine.Load();
            if (man) line.Counts.manscore = before;
            else line.Counts.womanscore = before;

            if (man) line.Tally.AddMan();
            else line.Tally.AddWom();

            Assert.Equal(after, man ? line.Counts.manscore : line.Counts.womanscore);
            Assert.Equal(0, man ? line.Counts.womanscore : line.Counts.manscore);
            Assert.Equal(1, line.Counts.Point);
            Assert.Equal(1, line.Tally.konkainopoint);
        }
    }

    [Fact]
    public void A_thirteenth_man_changes_no_figure_but_scores()
    {
        var line = PassengerLine.Load();
        for (int i = 0; i < 12; i++) line.Tally.AddMan();
        line.Game.Step();
        Assert.All(line.Men, f => Assert.True(f.ActiveSelf));

        // A figure is hidden by hand to see whether a count of 13 touches it. It lies outside 1 to
        // 12, so the fifth man stays hidden and 11 of the 12 remain visible.
        line.Men[4].SetActive(false);
        line.Tally.AddMan();
        line.Game.Step();

        Assert.Equal(13, line.Counts.manscore);
        Assert.Equal(13, line.Counts.Point);
        Assert.False(line.Men[4].ActiveSelf);
        Assert.Equal(11, line.Men.Count(f => f.ActiveSelf));
    }

    [Fact]
    public void Reducing_has_no_lower_bound_and_a_negative_count_leaves_the_figures()
    {
        var line = PassengerLine.Load();
        line.Tally.AddWom();
        line.Game.Step();
        // Two reductions take the count from 1 to -1 before a step runs, so the figures are not
        // drawn for the 0 in between, which would have hidden the first woman.
        line.Tally.ReduceWom();
        line.Tally.ReduceWom();
        line.Game.Step();

        // The first woman's figure stays as the count of 1 left it.
        Assert.Equal(-1, line.Counts.womanscore);
        Assert.True(line.Women[0].ActiveSelf);
        Assert.All(line.Women.Skip(1), f => Assert.False(f.ActiveSelf));
        // At -1 the tally leaves a figure shown by hand alone. The next boarding restarts from
        // zero and gives 1, which hides that figure again. The points end at 2, one for each
        // boarding, because reducing takes none back.
        line.Women[3].SetActive(true);
        line.Game.Step();
        Assert.True(line.Women[3].ActiveSelf);

        line.Tally.AddWom();
        line.Game.Step();
        Assert.Equal(1, line.Counts.womanscore);
        Assert.True(line.Women[0].ActiveSelf);
        Assert.All(line.Women.Skip(1), f => Assert.False(f.ActiveSelf));
        Assert.Equal(2, line.Counts.Point);
    }
}

public class TallyClearTests
{
    [Fact]
    public void The_runs_points_reach_the_stored_score_once_when_the_clear_overlay_shows()
    {
        var line = PassengerLine.Load(keys: K.Score + "=10");
        line.Tally.AddMan();
        line.Tally.AddWom();
        line.Tally.AddMan();
        // The three points stay in the run for now: after thirty steps the stored score is still
        // 10 and the text still empty, because the clear overlay has not been shown.
        line.Game.Step(30);
        Assert.Equal(10, line.Store.GetInt(K.Score));
        Assert.Equal("", line.Scoretext.Value);

        line.Clear.SetActive(true);
        line.Game.Step();
        Assert.Equal(13, line.Store.Saved[K.Score]);
        Assert.True(line.Tally.PointPlus);
        Assert.Equal("3 Point", line.Scoretext.Value);

        // Kept shown, shown again, and a passenger who boards afterwards: nothing more is stored.
        line.Game.Step(10);
        // Hiding and showing the overlay again would add the points a second time if the tally
        // reacted to the overlay alone. The late passenger raises the run's points to 4, but the
        // stored 13 and the text of 3 are already settled.
        line.Clear.SetActive(false);
        line.Game.Step();
        line.Tally.AddMan();
        line.Clear.SetActive(true);
        line.Game.Step(10);
        Assert.Equal(13, line.Store.GetInt(K.Score));
        Assert.Equal("3 Point", line.Scoretext.Value);
        Assert.Equal(4, line.Counts.Point);
    }

    /// <summary>
    /// The store starts at 5, and the run's points are added to it. The text shows the run's
    /// points, not the new total: a bonus of 2 and three boardings give 5 Point and a stored 10.
    /// Sim2 starts with three passengers aboard, but they earn nothing, so its text reads 0 Point.
    /// </summary>
    [Theory]
    [InlineData(S.Sim3, K.Sim14 + "=1", 0, 7, "2 Point")]
    [InlineData(S.SimRen, K.Simren1 + "=2", 0, 7, "2 Point")]
    [InlineData(S.Sim6, K.Sim13 + "=1", 0, 7, "2 Point")]
    [InlineData(S.Sim1, "", 0, 5, "0 Point")]
    [InlineData(S.Sim2, "", 0, 5, "0 Point")]
    [InlineData(S.Sim1, "", 4, 9, "4 Point")]
    [InlineData(S.Sim3, K.Sim14 + "=1", 3, 10, "5 Point")]
    public void A_cleared_run_stores_its_boardings_and_any_starting_bonus(string scene, string keys, int boardings, int stored, string text)
    {
        // The literal name has to match K.Score; otherwise the starting 5 would be missing from
        // the stored totals checked below.
        var line = PassengerLine.Load(scene, keys + ",Score=5");
        for (int i = 0; i < boardings; i++) line.Tally.AddWom();
        line.Clear.SetActive(true);
        line.Game.Step();

        Assert.Equal(stored, line.Store.Saved[K.Score]);
        Assert.Equal(text, line.Scoretext.Value);
    }

    [Fact]
    public void A_run_that_ends_without_the_clear_overlay_stores_nothing()
    {
        var line = PassengerLine.Load(S.Sim3, K.Sim14 + "=1," + K.Score + "=5");
        line.Tally.AddMan();
        line.Game.Step(120);
        // Leaving by a scene load discards the run's 3 points, the bonus of 2 and one boarding.
        // The save count of 0 also rules out a write that merely repeats the old score.
        line.Game.LoadScene(S.Sim3);
        line.Game.Step();

        Assert.Equal(5, line.Store.GetInt(K.Score));
        Assert.Equal(0, line.Store.SaveCount);
    }
}

public class ScoreHyoujiTests
{
    /// <summary>
    /// Numbers appear as plain digits: 123456 has no separators, and negative values are shown as
    /// they are instead of being raised to zero.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "0 Point", "0")]
    [InlineData(25, 3, "25 Point", "3")]
    [InlineData(123456, 1000, "123456 Point", "1000")]
    [InlineData(-4, -1, "-4 Point", "-1")]
    public void Shows_the_stored_score_with_its_word_and_the_coins_as_a_bare_number(int score, int coins, string scoreText, string coinText)
    {
        var source = new CodeSceneSource().Add("Drive", (g, root) =>
        {
            // The display gets a scene of its own with just its two text objects, so no tally can
            // write to the store or to the texts during the test.
            var display = new GameObject(g, "ScoreHyouji", root.Transform).AddComponent<ScoreHyouji>();
            display.PointText = new GameObject(g, "PointText", root.Transform).AddComponent<Text>();
            display.PointText2 = new GameObject(g, "PointText2", root.Transform).AddComponent<Text>();
        });
        var game = new Game(new GameOptions { Scenes = source });
        game.LoadScene("Drive");
        var display = game.Scenes.AllComponents<ScoreHyouji>().Single();
        // Nothing has been stored yet, and missing entries must read as 0 instead of leaving the
        // texts empty.
        game.Step();
        Assert.Equal("0 Point", display.PointText!.Value);
        Assert.Equal("0", display.PointText2!.Value);

        // The store changes after the texts were first filled. One more step must show the new
        // values, so the display has to read the store again and may not keep what it read at the
        // start.
        game.Store.SetInt(K.Score, score);
        game.Store.SetInt(K.Coin, coins);
        game.Step();

        Assert.Equal(scoreText, display.PointText.Value);
        Assert.Equal(coinText, display.PointText2.Value);
    }
}
