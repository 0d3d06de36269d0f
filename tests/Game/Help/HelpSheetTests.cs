/*
 * Launches whole missions and drives the key list (HelpSheet) and the first-run hints (HintStrip)
 * through key presses, taps and store values. Input, taps and window size take effect in a
 * following Step, so each check comes after one. The sheet's text comes from the game's
 * ControlTable, and opening it pauses the run. Whether hints appear depends on the store, while
 * whether the strip is visible also depends on the window's shape and on open panels.
 */
using Hizawa.Desktop;
using Hizawa.Engine;
using Hizawa.Line.Help;
using Hizawa.Line.Menu;
using Hizawa.Line.State;
using Hizawa.Tests.Content;
using Pilot = Hizawa.Line.Autopilot.Autopilot;

namespace Hizawa.Tests.Line.Help;

public class HelpSheetTests
{
    /// <summary>
    /// Holds the key for one step and releases it for another, so a second call counts as a new
    /// press. Each call therefore advances the game by two steps.
    /// </summary>
    private static void Press(Game game, string action)
    {
        game.Input.SetKey(action, true);
        game.Step();
        game.Input.SetKey(action, false);
        game.Step();
    }

    /// <summary>
    /// Single throws unless the loaded scenes hold exactly one sheet.
    /// </summary>
    private static HelpSheet Sheet(Game game) => game.Scenes.AllComponents<HelpSheet>().Single();

    [Fact]
    public void Every_action_and_axis_the_game_reads_is_in_one_row_of_the_sheet()
    {
        var listed = HelpSheet.Rows.SelectMany(r => r.Controls).ToList();
        // Equal counts mean no control sits in two rows; the sorted comparison that follows then
        // catches both missing controls and ones the game does not read.
        Assert.Equal(listed.Count, listed.Distinct().Count());
        Assert.Equal(InputNames.Actions.Concat(InputNames.Axes).Order(), listed.Order());
    }

    [Fact]
    public void F1_pauses_the_run_over_the_cab_and_lists_the_keys_in_force_then_closes_and_the_run_goes_on()
    {
        var game = Missions.Launch("Loadingsim1");
        game.Step(2);
        Press(game, InputNames.Help);
        var sheet = Sheet(game);
        Assert.True(sheet.Showing);
        Assert.True(game.Paused);
        // Help pauses the game by itself, without bringing up the pause menu.
        Assert.False(game.Find("PauseMenu")!.ActiveSelf);
        var lines = sheet.Lines();
        Assert.Equal(HelpSheet.Rows.Count, lines.Count);
        // Every key and button the shipped table binds is on the sheet, by the name it shows.
        Assert.Contains(("警笛", "Enter    Pad B"), lines);
        Assert.Contains(("力行 上げ / 下げ", "A / Z"), lines);
        Assert.Contains(("左のドア 開 / 閉", "Q / W    Pad D-pad left / LT"), lines);
        Assert.Contains(("行先の数字", "0–9, Num 0–Num 9"), lines);
        Assert.Contains(("前進 / 後退", "Up, F / Down, V    Pad D-pad up / D-pad down"), lines);
        Assert.Contains(("操作の一覧", "F1"), lines);
        var table = ControlTable.Of(game);
        // Rows of ten or more controls are left out because they are shown as a range: 0–9 does
        // not spell out the 5. Pad inputs are skipped too, and the remaining names are turned into
        // their captions first, such as Keypad5 into Num 5, then looked for within the row's text.
        foreach (var row in HelpSheet.Rows.Where(r => r.Controls.Length < 10))
            foreach (var input in row.Controls.SelectMany(table.InputsOf).Where(i => !i.StartsWith("Pad.", StringComparison.Ordinal)))
                Assert.Contains(input is "Comma" ? "," : input is "Period" ? "." : input is "Slash" ? "/" : input is "Escape" ? "Esc" : input is "Backspace" ? "BS" : input is "PageUp" ? "PgUp" : input is "PageDown" ? "PgDn" : input.Replace("Keypad", "Num "),
                    lines.Single(l => l.Meaning == row.Meaning).Keys);

        // Taken while the run is paused, so a later time proves the clock moves again after
        // closing.
        double time = game.Time.Time;
        Press(game, InputNames.Help);
        Assert.False(sheet.Showing);
        Assert.False(game.Paused);
        game.Step();
        Assert.True(game.Time.Time > time);
    }

    [Fact]
    public void The_sheet_follows_the_bindings_the_host_hands_in_and_opened_over_the_pause_menu_leaves_the_run_paused()
    {
        var game = Missions.Launch("Loadingsim1");
        // Binds nothing but Horn, so a row without any binding must show a dash instead of the
        // shipped keys.
        game.Shared.Register(new ControlTable(new Dictionary<string, IReadOnlyList<string>> { ["Horn"] = ["X", "Pad.Y"] }, new Dictionary<string, IReadOnlyList<string>>()));
        game.Step(2);
        Press(game, InputNames.Pause);
        Assert.True(game.Find("PauseMenu")!.ActiveSelf);
        // Opens the sheet by its tap handler instead of the key, with the run already paused by
        // the menu.
        game.Find("Canvas01")!.GetComponent<HelpSheet>()!.TappedHelp();
        game.Step();
        var sheet = Sheet(game);
        Assert.Contains(("警笛", "X    Pad Y"), sheet.Lines());
        Assert.Contains(("力行 上げ / 下げ", "—"), sheet.Lines());
        // The menu is hidden while the sheet lies over it; closing the sheet must bring it back
        // and keep the pause that was there before.
        Assert.False(game.Find("PauseMenu")!.ActiveSelf);
        sheet.TappedClose();
        game.Step();
        Assert.True(game.Paused);
        Assert.True(game.Find("PauseMenu")!.ActiveSelf);
    }

    [Fact]
    public void The_hints_come_in_the_order_a_first_run_meets_them_each_once()
    {
        var game = Missions.Launch("Loadingsim1");
        game.Step(2);
        var hints = game.Scenes.AllComponents<HintStrip>().Single();
        Assert.Equal(Hint.Doors, hints.Showing);
        Assert.Equal("ホーム側のドアを開けましょう（左 Q / 右 I）", game.Find("Canvas01/Hints/Line/Caption")!.GetComponent<Text>()!.Value);
        // The destination panel's keypad opens where the strip stands: the strip steps aside until it closes.
        var panel = game.Scenes.AllComponents<Hizawa.Line.Announce.HousouTram>().Single();
        // The same tap opens and closes the panel, so the second call below is what lets the strip
        // return.
        panel.Tappedhousou();
        game.Step();
        Assert.False(game.Find("Canvas01/Hints")!.ActiveSelf);
        panel.Tappedhousou();
        game.Step();
        Assert.True(game.Find("Canvas01/Hints")!.ActiveSelf);
        game.Scenes.AllComponents<Pilot>().Single().Engage();
        // The autopilot drives until the clear screen shows. The limit of 30000 steps ends the
        // loop if that never happens, and the comparison below then judges the hints shown so far.
        for (int i = 0; i < 30000 && !game.Find("Canvas01/clear")!.ActiveSelf; i++) game.Step();
        // Compares the whole sequence, so a repeated, missing or misplaced hint fails.
        Assert.Equal([Hint.Doors, Hint.Power, Hint.Brake, Hint.Stop], hints.Shown);
    }

    /// <summary>
    /// Either value alone is enough to suppress the hints, so each row seeds just one of them
    /// before the run starts.
    /// </summary>
    [Theory]
    [InlineData(StoreKeys.HintsOff, 1)]
    [InlineData(StoreKeys.Score, 3)]
    public void A_store_that_dismissed_the_hints_or_has_earned_points_shows_none(string key, int value)
    {
        var game = Missions.Launch("Loadingsim1", (key, value));
        game.Step(2);
        Assert.Null(game.Scenes.AllComponents<HintStrip>().Single().Showing);
        Assert.False(game.Find("Canvas01/Hints")!.ActiveSelf);
    }

    /// <summary>
    /// The limit is width / height = 4/3, itself included: 1024 × 768 is exactly 1.333 and shows
    /// the strip, while 1000 × 768 is about 1.302 and does not.
    /// </summary>
    [Theory]
    [InlineData(900, 900, false)]
    [InlineData(1000, 768, false)]
    [InlineData(1024, 768, true)]
    [InlineData(2560, 1080, true)]
    public void The_strip_stands_only_in_windows_of_four_by_three_and_wider(int width, int height, bool shown)
    {
        var game = Missions.Launch("Loadingsim1");
        (game.UI.ScreenWidth, game.UI.ScreenHeight) = (width, height);
        game.Step(2);
        // A narrow window hides only the strip; the current hint stays Doors and is not used up.
        Assert.Equal(Hint.Doors, game.Scenes.AllComponents<HintStrip>().Single().Showing);
        Assert.Equal(shown, game.Find("Canvas01/Hints")!.ActiveSelf);
    }

    [Fact]
    public void Dismissing_the_strip_keeps_it_gone_in_the_store_for_the_next_runs()
    {
        var game = Missions.Launch("Loadingsim1");
        game.Step(2);
        // Invokes the button's click operations directly, so no pointer position or layout is
        // involved.
        foreach (var op in game.Find("Canvas01/Hints/Dismiss")!.GetComponent<Button>()!.OnClick) op.Invoke();
        game.Step();
        Assert.Equal(1, game.Store.GetInt(StoreKeys.HintsOff));
        Assert.False(game.Find("Canvas01/Hints")!.ActiveSelf);
        // Launches the next mission in the same game, which keeps the store holding the dismissal;
        // Missions.Launch would return another game.
        MissionVerb.Launch(game, "Loadingsim2");
        game.Step(2);
        Assert.Null(game.Scenes.AllComponents<HintStrip>().Single().Showing);
    }
}
