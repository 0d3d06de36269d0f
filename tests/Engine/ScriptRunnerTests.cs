/*
 * Runs small text scripts through ScriptRunner and checks its counters, its return value and the
 * text it writes. Runner() builds a game over the scene in Scene, registers the RunState that
 * ScriptCab needs, and returns game, runner and output together; a script then begins with "scene
 * cab". Two outcomes have to stay apart: a failed expectation is counted and the script goes on,
 * while a command that cannot run ends it with an ERROR line. The remaining tests cover
 * ScriptValues, which compares and formats the values that scripts handle.
 */
using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Tests.Engine;

/// <summary>A small cab stand-in for the script tests: a slider, a button operation and a counter.</summary>
public sealed class ScriptCab : Component
{
    /// <summary>
    /// Filled from the path "Canvas/Power" in the scene. The Spare cab has no such entry, so its
    /// field stays null.
    /// </summary>
    public Slider? Power;
    public int Taps;
    public float Seen;

    /// <summary>
    /// Reached in two ways: by the Horn button's binding when a script taps it, and directly by the
    /// "call" command.
    /// </summary>
    public void TappedHorn() => Taps++;

    protected override void Update()
    {
        // Copied once per step, so a script that moves the slider has to step before it can see
        // the change here. -1 stands for no slider, which cannot be confused with a slider at 0.
        Seen = Power?.Value ?? -1;
        // Each active cab adds 0.01 per step whatever the frame time, so four steps with one cab
        // give about 0.04. Needs a RunState in Game.Shared, which Runner() registers before a
        // scene is loaded.
        Game.Shared.Get<RunState>().DriveController.myspeed += 0.01f;
    }
}

public class ScriptRunnerTests
{
    /// <summary>
    /// Holds two ScriptCabs, one of them inactive. While Spare is off, a plain "ScriptCab" means
    /// the one on Cab; once it is on, the name is ambiguous and a path is needed. The Hidden button
    /// is there to be tapped in vain.
    /// </summary>
    private const string Scene = """
        { "format": 1, "root": { "children": [
          { "name": "Cab", "components": [ { "type": "ScriptCab", "Power": "Canvas/Power" } ] },
          { "name": "Spare", "active": false, "components": [ { "type": "ScriptCab" } ] },
          { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
            { "name": "Power", "components": [ { "type": "UIRect", "Size": [60, 300] }, { "type": "Slider", "MaxValue": 4, "WholeNumbers": true } ] },
            { "name": "Horn", "components": [ { "type": "UIRect", "Position": [300, 0] },
                                             { "type": "Button", "OnClick": [ { "ref": "Cab", "call": "TappedHorn" } ] } ] },
            { "name": "Hidden", "active": false, "components": [ { "type": "UIRect" }, { "type": "Button" } ] }
          ] }
        ] } }
        """;

    /// <summary>
    /// Passing no store leaves the game on its default one. The writer returned is the one the
    /// runner prints to, so tests read its text after the run.
    /// </summary>
    private static (Game game, ScriptRunner runner, StringWriter output) Runner(IStore? store = null)
    {
        var content = new MemoryContentSource().Add("scenes/cab.json", Scene).Add("scenes/empty.json", """{ "format": 1, "root": {} }""");
        var game = new Game(new GameOptions { Scenes = new JsonSceneSource(content, new ComponentTypes(typeof(ScriptCab).Assembly)), Store = store });
        game.Shared.Register(new RunState());
        var output = new StringWriter();
        return (game, new ScriptRunner(game, output), output);
    }

    /// <summary>
    /// With both cabs active the path after @ decides which is read. Only Spare was called, so it
    /// has 1 tap and Cab still has 0; the second path starts with a slash and finds Cab all the
    /// same.
    /// </summary>
    [Fact]
    public void A_field_is_read_on_the_object_at_a_path_where_the_scene_has_several()
    {
        var (game, runner, output) = Runner();
        bool ok = runner.Run("""
            scene cab
            set Spare active
            call ScriptCab.TappedHorn @Spare
            expect ScriptCab.Taps@Spare == 1
            expect ScriptCab.Taps@/Cab == 0
            """);
        Assert.True(ok, output.ToString());
        Assert.Equal(2, runner.Passed);
    }

    [Fact]
    public void The_verbs_drive_a_scene_and_the_closing_line_counts_expectations()
    {
        var (game, runner, output) = Runner();
        bool ok = runner.Run("""
            # a comment, then a blank line

            scene cab
            store Score 12
            expect store.Score == 12
            expect store.Never == 0
            expect scene == cab
            dt 0.05
            step 4
            expect frame == 4
            expect DriveController.myspeed > 0.039
            expect DriveController.myspeed < 0.041
            slider ScriptCab.Power 2.6
            step 1
            expect ScriptCab.Seen == 3
            tap Canvas/Horn
            call ScriptCab.TappedHorn
            call ScriptCab.TappedHorn @Spare
            expect ScriptCab.Taps == 2
            expect active.Spare == false
            set Spare active
            expect active.Spare == true
            set Spare inactive
            expect active.Nobody == missing
            move Cab 1 2.5 -3
            print active.Cab
            print DriveDoor.Closed
            until frame >= 10 max 20
            expect ScriptCab.Taps != 2
            """);
        string text = output.ToString();
        // One failed expectation is enough to make Run return false, although the script still
        // reaches its end and Completed is true.
        Assert.False(ok, text);
        // Comments and blank lines count, so adding or removing a line in the script above changes
        // this 29.
        Assert.Contains("FAIL line 29: expect ScriptCab.Taps != 2 (value: 2)", text);
        Assert.Contains("DriveDoor.Closed = true", text);
        Assert.Equal(1f, game.Find("Cab")!.Transform.Position.X);
        Assert.Equal(12, runner.Passed);
        Assert.Equal(1, runner.Failed);
        Assert.True(runner.Completed);
        Assert.EndsWith("12 passed, 1 failed" + Environment.NewLine, text);
    }

    /// <summary>
    /// Limits shown by the rows: the frame time must be above 0 and at most 0.1, a step count lies
    /// from 0 to 1000000, and numbers must be finite, so 1e400 is refused as well. "until frame ==
    /// 100 max 5" gives up after five steps and reports the value it had reached, 5.
    /// </summary>
    [Theory]
    [InlineData("scene nowhere", "no scene named 'nowhere'")]
    [InlineData("tap Canvas/Hidden", "'Canvas/Hidden' could not be tapped")]
    [InlineData("call ScriptCab.Nothing", "no public operation 'Nothing'")]
    [InlineData("call Nobody.Foo", "no Nobody in the scene")]
    [InlineData("wobble 3", "unknown command 'wobble'")]
    [InlineData("step many", "'many' is not a whole number")]
    [InlineData("expect frame ~ 3", "unknown comparison '~'")]
    [InlineData("print Cab.Nope", "no Cab")]
    [InlineData("until frame == 100 max 5", "not reached within 5 steps (value: 5)")]
    [InlineData("set Nobody active", "no object at 'Nobody'")]
    [InlineData("dt 0", "the frame time must be above 0 and at most 0.1 s")]
    [InlineData("dt -0.01", "the frame time must be above 0 and at most 0.1 s")]
    [InlineData("dt 0.11", "the frame time must be above 0 and at most 0.1 s")]
    [InlineData("dt 50000", "the frame time must be above 0 and at most 0.1 s")]
    [InlineData("dt Infinity", "'Infinity' is not a finite number")]
    [InlineData("dt NaN", "'NaN' is not a finite number")]
    [InlineData("step -5", "a step count must be from 0 to 1000000, not -5")]
    [InlineData("step 1000001", "a step count must be from 0 to 1000000, not 1000001")]
    [InlineData("until frame == 100 max -5", "a step count must be from 0 to 1000000, not -5")]
    [InlineData("until frame == 100 max 99999999", "a step count must be from 0 to 1000000, not 99999999")]
    [InlineData("move Cab NaN 0 0", "'NaN' is not a finite number")]
    [InlineData("move Cab 0 -Infinity 0", "'-Infinity' is not a finite number")]
    [InlineData("move Cab 0 0 1e400", "'1e400' is not a finite number")]
    [InlineData("slider ScriptCab.Power NaN", "'NaN' is not a finite number")]
    [InlineData("expect ScriptCab.Taps == 0 Spare", "usage: expect EXPR OP VALUE [@PATH]")]
    [InlineData("print ScriptCab.Taps @Nobody", "no object at 'Nobody'")]
    [InlineData("print ScriptCab.Taps @Canvas", "'Canvas' has no ScriptCab")]
    [InlineData("until ScriptCab.Taps == 0 max 3 @", "usage: until EXPR OP VALUE max N [@PATH]")]
    [InlineData("print ScriptCab.Taps@", "expected a path after @")]
    [InlineData("print ScriptCab.Taps@Nobody", "no object at 'Nobody'")]
    [InlineData("print ScriptCab.Taps@Canvas", "has no ScriptCab")]
    [InlineData("print ScriptCab.Taps@Cab @Spare", "both pick the object")]
    public void A_command_that_cannot_run_stops_the_script_with_its_line(string command, string message)
    {
        var (_, runner, output) = Runner();
        // The command under test is the third line. The expectation after it would hold at frame
        // 0, so Passed staying at 0 proves that the script stopped.
        bool ok = runner.Run($"scene cab\nstep 0\n{command}\nexpect frame == 0");
        string text = output.ToString();
        Assert.False(ok);
        Assert.False(runner.Completed);
        Assert.Contains($"ERROR line 3: {command}: ", text);
        Assert.Contains(message, text);
        Assert.DoesNotContain("passed, 0 failed\n1", text);
        Assert.Equal(0, runner.Passed);
    }

    /// <summary>A store whose disk refuses every save.</summary>
    private sealed class RefusingStore : IStore
    {
        /// <summary>
        /// Values are kept and can be read back; only saving is refused. The command's failure can
        /// therefore come from nothing but the result of the save.
        /// </summary>
        private readonly MemoryStore _memory = new();

        public int GetInt(string key) => _memory.GetInt(key);

        public void SetInt(string key, int value) => _memory.SetInt(key, value);

        public void Save() => TrySave();

        public bool TrySave() => false;
    }

    [Fact]
    public void A_store_command_fails_when_the_save_fails()
    {
        var (_, runner, output) = Runner(new RefusingStore());
        Assert.False(runner.Run("scene cab\nstore Score 12\nexpect store.Score == 12"));
        Assert.Contains("ERROR line 2: store Score 12: the store could not save 'Score'", output.ToString());

        // The same script on the default store passes, which rules out the script itself as the
        // cause of the error above.
        var (_, memory, _) = Runner();
        Assert.True(memory.Run("scene cab\nstore Score 12\nexpect store.Score == 12"));
    }

    /// <summary>
    /// Activating Spare makes two live ScriptCabs. A name without a path is then refused instead of
    /// picking one of them silently.
    /// </summary>
    [Fact]
    public void The_only_instance_rule_refuses_two_instances()
    {
        var (_, runner, output) = Runner();
        runner.Run("scene cab\nset Spare active\nexpect ScriptCab.Taps == 0");
        Assert.Contains("2 instances of ScriptCab", output.ToString());
    }

    /// <summary>
    /// Here the path stands at the end of the line and not on the expression. "until" with max 0
    /// passes because its condition already holds before any step. Three expectations and the
    /// "until" make 4 passed; the print is not counted.
    /// </summary>
    [Fact]
    public void An_expression_reads_the_component_on_a_path_when_there_are_several()
    {
        var (_, runner, output) = Runner();
        bool ok = runner.Run("""
            scene cab
            set Spare active
            call ScriptCab.TappedHorn @Spare
            expect ScriptCab.Taps == 1 @Spare
            expect ScriptCab.Taps == 0 @Cab
            print ScriptCab.Taps @/Spare
            until ScriptCab.Taps >= 1 max 0 @Spare
            expect DriveController.myspeed >= 0
            """);
        Assert.True(ok, output.ToString());
        Assert.Contains("ScriptCab.Taps = 1", output.ToString());
        Assert.Contains("4 passed, 0 failed", output.ToString());
    }

    /// <summary>
    /// "1e-3" equals "0.001" only when both are read as numbers. "sim1" and "sim10" are not
    /// numbers, so they are compared as whole text and differ.
    /// </summary>
    [Theory]
    [InlineData("0.1", "<", "0.2", true)]
    [InlineData("10", ">", "9", true)]      // numerically, not as text
    [InlineData("1e-3", "==", "0.001", true)]
    [InlineData("true", "==", "true", true)]
    [InlineData("true", "!=", "false", true)]
    [InlineData("sim1", "==", "sim10", false)]
    [InlineData("3", ">=", "3", true)]
    [InlineData("3", "<=", "2.9999", false)]
    public void Values_compare_as_numbers_when_both_are_numbers(string actual, string op, string expected, bool holds)
    {
        Assert.Equal(holds, ScriptValues.Compare(actual, op, expected));
    }

    [Fact]
    public void Floats_print_in_invariant_culture_and_round_trip()
    {
        // A float sum with no short exact decimal form; the text has to carry enough digits to
        // parse back to the identical float.
        float f = 0.1f + 0.2f;
        string text = ScriptValues.Format(f);
        Assert.Equal(f, float.Parse(text, System.Globalization.CultureInfo.InvariantCulture));
        // Lower case, unlike bool.ToString(), which gives "False".
        Assert.Equal("false", ScriptValues.Format(false));
        Assert.Equal("(1, 2.5, -3)", ScriptValues.Format(new System.Numerics.Vector3(1, 2.5f, -3)));
    }

    [Fact]
    public void A_lazy_run_yields_once_per_step()
    {
        var (game, runner, _) = Runner();
        // Execute does its work only as it is enumerated, and ToList drives it to the end. "step
        // 3" yields frames 1 to 3, then "until" yields 4 and 5 and stops there, well short of its
        // maximum of 9.
        var frames = runner.Execute("scene cab\nstep 3\nuntil frame == 5 max 9").ToList();
        Assert.Equal([1, 2, 3, 4, 5], frames);
        Assert.True(runner.Succeeded);
        Assert.Equal(5, game.Time.FrameCount);
    }
}
