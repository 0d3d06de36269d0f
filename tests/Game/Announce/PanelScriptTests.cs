/*
 * Checks the panel from outside its own rig, in three ways. Short text scripts run against a small
 * scene held in memory, covering taps, direct calls, expectations and the error report for a bad
 * line. A launched mission cab then shows that a confirmed code switches the sign on the train,
 * and further launches show which code and step each service starts with.
 */
using Hizawa.Desktop;
using Hizawa.Engine;
using Hizawa.Line.Announce;
using Hizawa.Line.State;
using Hizawa.Tests.Content;

namespace Hizawa.Tests.Announce;

public class PanelScriptTests
{
    // The panel alone, as a scene file lays it out: display lines, keypad and operation panels, and a sign to watch.
    private const string Scene = """
        { "format": 1, "root": { "name": "sim1", "children": [
          { "name": "Canvas01", "components": [ { "type": "Canvas" } ], "children": [
            { "name": "HousouPanel", "components": [ { "type": "UIRect", "Size": [200, 64] }, { "type": "AudioSource" },
                { "type": "HousouTram", "key": "Canvas01/HousouPanel/key", "sousa": "Canvas01/HousouPanel/sousa",
                  "maintext": "Canvas01/HousouPanel/maintext", "subtext": "Canvas01/HousouPanel/subtext", "kudari": true } ],
              "children": [
                { "name": "maintext", "components": [ { "type": "UIRect" }, { "type": "Text" } ] },
                { "name": "subtext", "components": [ { "type": "UIRect" }, { "type": "Text" } ] },
                { "name": "KeyButton", "components": [ { "type": "UIRect", "Position": [0, 80], "Size": [90, 40] },
                    { "type": "Button", "OnClick": [ { "ref": "Canvas01/HousouPanel", "call": "Tappedhousou" } ] } ] },
                { "name": "key", "components": [ { "type": "UIRect", "Position": [0, 200], "Size": [90, 40] } ], "children": [
                  { "name": "Key2", "components": [ { "type": "UIRect", "Size": [40, 40] },
                      { "type": "Button", "OnClick": [ { "ref": "Canvas01/HousouPanel", "call": "tap2" } ] } ] } ] },
                { "name": "sousa", "components": [ { "type": "UIRect" } ] } ] } ] } ] } }
        """;

    /// <summary>
    /// Builds a fresh game for every script, with an empty store so no saved key alters the start.
    /// The output is returned beside the result because it carries the reason when a script fails.
    /// </summary>
    private static (bool Ok, string Output) Run(string script)
    {
        // The scene is filed under the path that the script line "scene sim1" loads, so the two
        // names must stay in step.
        var content = new MemoryContentSource().Add("scenes/sim1.json", Scene);
        var game = GameFactory.Create(content, new MemoryStore(), seed: 1);
        var output = new StringWriter();
        bool ok = new ScriptRunner(game, output).Run(script);
        return (ok, output.ToString());
    }

    [Fact]
    public void A_script_keys_a_code_and_reads_the_panel_and_its_display()
    {
        // The scene sets kudari, hence code 101 at the start. Only KeyButton and Key2 exist as
        // buttons, so the script taps those by object name and calls the other keys as methods.
        // Keying 2 and 0 shows 0020, the 1 completes 201, and a later 9 is a code without a name.
        var (ok, output) = Run("""
            scene sim1
            step 1
            expect HousouTram.num == 101
            expect HousouTram.maintext.Text == 始発
            expect HousouTram.subtext.Text == "水巻 → 日沢"
            tap KeyButton
            step 1
            expect active.key == true
            tap Key2
            call HousouTram.tap0
            step 1
            expect HousouTram.maintext.Text == "    <0020>"
            expect HousouTram.maintext.Value == "    <0020>"
            call HousouTram.tap1
            call HousouTram.tapOK
            step 1
            expect HousouTram.num == 201
            expect HousouTram.stationnum == 1
            expect HousouTram.subtext.Text == "日沢 → 水巻"
            call HousouTram.Next
            step 1
            expect HousouTram.stationnum == 2
            expect HousouTram.maintext.Text == 日沢野田
            call HousouTram.tap9
            call HousouTram.tapOK
            step 1
            expect HousouTram.maintext.Text == 未設定
            expect HousouTram.subtext.Text == ""
            print HousouTram.maintext
            """);
        Assert.True(ok, output);
        Assert.Contains("HousouTram.maintext = 未設定", output);
        // The total counts the expect lines of the script, so adding or removing one means
        // changing the 13.
        Assert.EndsWith("13 passed, 0 failed" + Environment.NewLine, output);
    }

    [Theory]
    [InlineData("expect HousouTram.maintext.Text == \"始発", "a quoted text is not closed")]
    [InlineData("expect HousouTram.maintext.Nothing == 1", "cannot read 'Nothing' of 'HousouTram.maintext.Nothing'")]
    public void A_bad_quote_or_a_part_that_names_nothing_stops_the_script_with_its_reason(string line, string reason)
    {
        var (ok, output) = Run("scene sim1\nstep 1\n" + line);
        Assert.False(ok);
        Assert.Contains($"ERROR line 3: {line}: {reason}", output);
    }

    [Fact]
    public void A_confirmed_code_changes_the_signs_on_the_train()
    {
        // The cab starts on code 201, whose sign is already on before anything is keyed.
        var game = Missions.Launch("Loadingsim1");
        game.Step(2);
        var cab = Missions.Cab(game);
        Assert.True(cab.mizunomaki!.ActiveSelf);
        var tram = game.Scenes.AllComponents<HousouTram>().Single();
        // The codes are confirmed one after another in the same cab, so the order matters: 4444
        // comes right after 1 and must still show the kasi sign.
        foreach (var (keys, sign) in new[] { ("3", cab.kaisou), ("101", cab.hizawa), ("1", cab.kasi), ("4444", cab.kasi), ("2", cab.test), ("201", cab.mizunomaki) })
        {
            // Subtracting '0' turns the character into its digit, so "101" is keyed as 1, 0, 1.
            foreach (var d in keys) tram.KeyDigit(d - '0');
            tram.tapOK();
            game.Step(1);
            GameObject[] signs = [cab.kasi!, cab.test!, cab.kaisou!, cab.hizawa!, cab.mizunomaki!];
            // Comparing the whole list of active signs also catches an old sign left on beside the
            // new one.
            Assert.Equal([sign], signs.Where(s => s.ActiveSelf));
        }
    }
}

public class PanelServiceTests
{
    /// <summary>launch → the code set up and the first announcement step: each scene's direction and start.</summary>
    [Theory]
    [InlineData("Loadingsim1", 201, 1)]
    [InlineData("Loadingsim2", 201, 5)]
    [InlineData("Loadingsim5", 101, 1)]
    [InlineData("Loadingsim141", 101, 7)]
    [InlineData("Loadingsim14", 0, 0)]
    [InlineData("Loadingsim113", 201, 1)]
    [InlineData("Loadingsim133", 101, 1)]
    [InlineData("Loadingsim13", 0, 0)]
    [InlineData("Loadingsren1", 0, 0)]
    public void Each_mission_cab_starts_the_panel_on_its_own_service(string launch, int code, int step)
    {
        // Code and step are read straight after the launch, without stepping a frame here. The
        // starts at 5 and 7 are the services that begin partway along the line; code 0 with step 0
        // is the unset panel.
        var game = Missions.Launch(launch);
        Assert.Equal(code, game.Run().HousouTram.num);
        Assert.Equal(step, game.Scenes.AllComponents<HousouTram>().Single().stationnum);
    }
}
