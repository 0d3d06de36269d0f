/*
 * Checks how bindings JSON becomes tables of actions and axes. Load reads the shipped table first,
 * then lays the player's file over it by name. The two meet different rules: a fault in the
 * shipped table throws a ContentException, while one in the player's file is logged and play goes
 * on with what is left or with the defaults. Tests that need a player's file write it through a
 * BindingsFolder, pass its path to Load and compare inputs by name; disposing the folder deletes
 * it.
 */
using Hizawa.Desktop;
using Hizawa.Engine;

namespace Hizawa.Tests.Desktop;

/// <summary>A folder of its own under the temporary folder, with a player bindings file in it when written.</summary>
internal sealed class BindingsFolder : IDisposable
{
    /// <summary>
    /// Folder is already set here, since property initializers run before the constructor body. The
    /// folder is made even when no file is written, because Dispose would throw on a missing one.
    /// </summary>
    public BindingsFolder() => Directory.CreateDirectory(Folder);

    /// <summary>
    /// A fresh Guid per instance keeps tests that run at the same time out of each other's files.
    /// </summary>
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), $"hizawa-bindings-test-{Guid.NewGuid():N}");

    public string UserPath => Path.Combine(Folder, "hizawa-line", "bindings.json");

    public string Write(string json)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(UserPath)!);
        File.WriteAllText(UserPath, json);
        return UserPath;
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}

public class InputBindingsTests
{
    private static readonly FileContentSource Shipped = new(RepoPaths.Content);

    /// <summary>
    /// Keeps table order, so comparing with a list checks order too. A missing action makes the
    /// indexer throw and fails the test; an unbound one gives an empty array.
    /// </summary>
    private static string[] Names(InputBindings b, string action) => b.Actions[action].Select(d => d.Name).ToArray();

    [Fact]
    public void The_shipped_defaults_load_cleanly_and_follow_the_usual_keys()
    {
        var log = new MemoryLog();
        var b = InputBindings.Load(Shipped, userPath: null, log);

        Assert.Empty(log.Lines);
        Assert.Equal(["A"], Names(b, "PowerUp"));
        Assert.Equal(["Z"], Names(b, "PowerDown"));
        Assert.Equal(["Comma"], Names(b, "BrakeUp"));
        Assert.Equal(["Period"], Names(b, "BrakeDown"));
        Assert.Contains("Slash", Names(b, "Emergency"));
        Assert.Equal(["Up", "F", "Pad.Up"], Names(b, "DirectionForward"));
        Assert.Equal(["Down", "V", "Pad.Down"], Names(b, "DirectionReverse"));
        Assert.Equal(["Space", "Pad.A"], Names(b, "AtsConfirm"));
        Assert.Equal(["Enter", "Pad.B"], Names(b, "Horn"));
        Assert.Equal(["C", "Pad.Y"], Names(b, "Camera"));
        Assert.Contains("P", Names(b, "Autopilot"));
        Assert.Equal(["Escape", "Pad.Start"], Names(b, "Pause"));
        Assert.Equal(["Q", "Pad.Left"], Names(b, "LeftDoorOpen"));
        Assert.Equal(["W", "Pad.LeftTrigger"], Names(b, "LeftDoorClose"));
        Assert.Equal(["I", "Pad.Right"], Names(b, "RightDoorOpen"));
        Assert.Equal(["O", "Pad.RightTrigger"], Names(b, "RightDoorClose"));
        Assert.Equal(["Pad.RightShoulder"], Names(b, "NotchUp"));
        Assert.Equal(["Pad.LeftShoulder"], Names(b, "NotchDown"));
        Assert.Equal("Pad.LeftY+", Assert.Single(b.Axes["Lever"].Positive).Name);
        Assert.Equal("Pad.LeftY-", Assert.Single(b.Axes["Lever"].Negative).Name);
        Assert.Equal(0.15f, b.Deadband);
    }

    /// <summary>
    /// The path is passed but nothing was written there; a missing player file is normal, so it
    /// must not be logged.
    /// </summary>
    [Fact]
    public void No_player_file_means_the_defaults()
    {
        using var dir = new BindingsFolder();
        var log = new MemoryLog();
        var b = InputBindings.Load(Shipped, dir.UserPath, log);
        Assert.Empty(log.Lines);
        Assert.Equal(["A"], Names(b, "PowerUp"));
    }

    /// <summary>
    /// Replacement goes by whole action: naming Horn drops both Enter and Pad.B and leaves H. The
    /// lower-case "horn" still reaches Horn, and a bare string counts as a list of one. The empty
    /// list unbinds Camera but keeps its key.
    /// </summary>
    [Fact]
    public void A_player_file_replaces_the_actions_it_names_and_keeps_the_rest()
    {
        using var dir = new BindingsFolder();
        dir.Write("""
            { "format": 1, "deadband": 0.25,
              "actions": { "horn": "H", "Camera": [] },
              "axes": { "Lever": { "positive": ["Pad.RightY+"], "negative": ["Pad.RightY-"] } } }
            """);
        var log = new MemoryLog();
        var b = InputBindings.Load(Shipped, dir.UserPath, log);

        Assert.Empty(log.Lines);
        Assert.Equal(["H"], Names(b, "Horn"));
        Assert.Contains("Horn", b.Actions.Keys);
        Assert.Empty(b.Actions["Camera"]);
        Assert.Equal(["A"], Names(b, "PowerUp"));
        Assert.Equal(["Space", "Pad.A"], Names(b, "AtsConfirm"));
        Assert.Equal("Pad.RightY+", Assert.Single(b.Axes["Lever"].Positive).Name);
        Assert.Equal(0.25f, b.Deadband);
    }

    /// <summary>
    /// The first row lacks a closing bracket and the last is empty, so neither parses; the others
    /// are valid JSON of the wrong shape. A damaged file is dropped whole: some rows bind Horn to
    /// H, yet Horn must still come back as Enter and Pad.B.
    /// </summary>
    [Theory]
    [InlineData("{ \"format\": 1, \"actions\": { \"Horn\": [\"H\" }", "not JSON (line 1)")]
    [InlineData("[ \"Horn\" ]", "not a JSON object")]
    [InlineData("{ \"actions\": { \"Horn\": \"H\" } }", "\"format\" must be 1")]
    [InlineData("{ \"format\": 1, \"actions\": { \"Horn\": 5 } }", "actions.Horn must be")]
    [InlineData("{ \"format\": 1, \"actions\": [] }", "\"actions\" must be an object")]
    [InlineData("{ \"format\": 1, \"axes\": { \"Lever\": \"Pad.LeftY+\" } }", "axes.Lever must be an object")]
    [InlineData("", "not JSON")]
    public void A_damaged_player_file_is_reported_in_one_line_and_the_defaults_are_used(string json, string reason)
    {
        using var dir = new BindingsFolder();
        dir.Write(json);
        var log = new MemoryLog();
        var b = InputBindings.Load(Shipped, dir.UserPath, log);

        string line = Assert.Single(log.Lines);
        Assert.Contains(dir.UserPath, line);
        Assert.Contains(reason, line);
        Assert.Contains("default bindings", line);
        Assert.Equal(["Enter", "Pad.B"], Names(b, "Horn"));
    }

    /// <summary>
    /// A wrong name costs less than a wrong shape, as the rest of the file still counts. H alone
    /// replaces Horn's defaults. Both bad inputs share the first log line and the unknown action
    /// takes the second, hence two lines for three faults.
    /// </summary>
    [Fact]
    public void Unknown_input_names_are_reported_and_only_they_are_skipped()
    {
        using var dir = new BindingsFolder();
        dir.Write("""{ "format": 1, "actions": { "Horn": ["Kome", "H", "Pad.Z"], "PowerUpp": "Q" } }""");
        var log = new MemoryLog();
        var b = InputBindings.Load(Shipped, dir.UserPath, log);

        Assert.Equal(["H"], Names(b, "Horn"));
        Assert.Equal(2, log.Lines.Count);
        Assert.Contains("unknown input 'Kome' in actions.Horn", log.Lines[0]);
        Assert.Contains("unknown input 'Pad.Z' in actions.Horn", log.Lines[0]);
        Assert.Contains("'PowerUpp'", log.Lines[1]);
    }

    /// <summary>
    /// The mapper also writes device inputs into InputState under their own names, so an action
    /// called Space would mix with the Space key. That entry is dropped and reported. Jump shows
    /// that input names ignore case: "space" comes back as Space.
    /// </summary>
    [Fact]
    public void An_action_may_not_take_the_name_of_a_key_because_both_live_in_one_table()
    {
        var problems = new List<string>();
        var b = InputBindings.Parse("""{ "format": 1, "actions": { "Space": "A", "Jump": "space" } }""", problems);
        Assert.False(b.Actions.ContainsKey("Space"));
        Assert.Equal(["Space"], Names(b, "Jump"));
        Assert.Contains("action 'Space'", Assert.Single(problems));
    }

    /// <summary>
    /// An absent table leaves the game running with no actions and one log line; a table that is
    /// there but does not parse throws.
    /// </summary>
    [Fact]
    public void A_missing_shipped_table_binds_nothing_and_says_so_and_a_damaged_one_fails_naming_it()
    {
        var log = new MemoryLog();
        Assert.Empty(InputBindings.Load(new MemoryContentSource(), null, log).Actions);
        Assert.Contains("input/bindings.json is missing", Assert.Single(log.Lines));

        var e = Assert.Throws<ContentException>(() => InputBindings.Load(new MemoryContentSource().Add(InputBindings.ContentPath, "{"), null, new MemoryLog()));
        Assert.StartsWith("input/bindings.json: not JSON", e.Message);
    }

    /// <summary>
    /// Passing the game's own names lets Load refuse an action or axis that nothing reads, such as
    /// PowerUpp or Levr. An unknown input like Kome, merely skipped in a player's file, stops the
    /// load here.
    /// </summary>
    [Theory]
    [InlineData("""{ "format": 1, "actions": { "PowerUpp": "A" } }""", "field 'actions.PowerUpp': the game reads no action of that name")]
    [InlineData("""{ "format": 1, "axes": { "Levr": { "positive": "Pad.LeftY+" } } }""", "field 'axes.Levr': the game reads no axis of that name")]
    [InlineData("""{ "format": 1, "actions": { "Horn": "Kome" } }""", "unknown input 'Kome' in actions.Horn")]
    [InlineData("""{ "format": 1, "action": { "Horn": "Enter" } }""", "unknown field 'action'")]
    [InlineData("""{ "format": 1, "axes": { "Lever": { "postive": "Pad.LeftY+" } } }""", "unknown field 'axes.Lever.postive'")]
    [InlineData("""{ "format": 1, "deadband": 2 }""", "\"deadband\" must be a number from 0 to 0.9")]
    public void Any_fault_of_the_shipped_table_fails_the_load_naming_file_and_field(string json, string expected)
    {
        var content = new MemoryContentSource().Add(InputBindings.ContentPath, json);
        var e = Assert.Throws<ContentException>(() =>
            InputBindings.Load(content, null, new MemoryLog(), Hizawa.Line.State.InputNames.Actions, Hizawa.Line.State.InputNames.Axes));
        Assert.StartsWith("input/bindings.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void No_key_or_button_of_the_shipped_table_works_two_actions_but_the_keypad_s_Enter()
    {
        var b = InputBindings.Load(Shipped, null, new MemoryLog());
        // Flattens the table to input and action pairs and keeps inputs that occur more than once,
        // so one listed twice under a single action would show up too. Axes are not looked at.
        // Sorting makes the result independent of table order.
        var shared = b.Actions
            .SelectMany(a => a.Value.Select(d => (Input: d.Name, Action: a.Key)))
            .GroupBy(x => x.Input)
            .Where(g => g.Count() > 1)
            .ToDictionary(g => g.Key, g => g.Select(x => x.Action).Order().ToArray());
        // Enter is the horn, and the keypad's OK only while the keypad is open (the horn is left to it then).
        Assert.Equal(["Enter"], shared.Keys);
        Assert.Equal(["DigitOK", "Horn"], shared["Enter"]);
    }

    [Fact]
    public void The_shipped_table_binds_exactly_the_names_the_game_reads()
    {
        var b = InputBindings.Load(Shipped, null, new MemoryLog(), Hizawa.Line.State.InputNames.Actions, Hizawa.Line.State.InputNames.Axes);
        Assert.Equal(Hizawa.Line.State.InputNames.Actions.Order(), b.Actions.Keys.Order());
        Assert.Equal(Hizawa.Line.State.InputNames.Axes.Order(), b.Axes.Keys.Order());

        // Every name the game's code reads by a literal is one of them.
        var read = new System.Text.RegularExpressions.Regex("""\.(IsHeld|WasPressed|WasReleased|GetAxis)\("([A-Za-z]+)"\)|Axis = "([A-Za-z]+)";""");
        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepoPaths.Root, "game"), "*.cs", SearchOption.AllDirectories))
            foreach (System.Text.RegularExpressions.Match m in read.Matches(File.ReadAllText(file)))
            {
                // Group 2 is the name in a call such as IsHeld("Horn"), group 3 the one in an
                // assignment such as Axis = "Lever". The pattern takes letters only, so a name
                // with a dot, like Pad.A, is passed over.
                string name = m.Groups[2].Success ? m.Groups[2].Value : m.Groups[3].Value;
                Assert.True(Hizawa.Line.State.InputNames.Actions.Contains(name) || Hizawa.Line.State.InputNames.Axes.Contains(name), $"{file}: '{name}'");
            }
    }

    [Theory]
    [InlineData("/tmp/cfg", "/tmp/cfg/hizawa-line/bindings.json")]
    [InlineData("", "~/.config/hizawa-line/bindings.json")]
    [InlineData("relative/dir", "~/.config/hizawa-line/bindings.json")]
    public void The_player_file_lives_in_the_config_folder(string xdg, string expected)
    {
        // The variable belongs to the whole process, so the old value is put back even when the
        // assertion fails; null makes it unset again.
        string? before = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", xdg);
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(expected.Replace("~", home), InputBindings.UserPath());
        }
        finally { Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", before); }
    }
}
