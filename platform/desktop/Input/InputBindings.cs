using System.Text.Json;
using Hizawa.Engine;

namespace Hizawa.Desktop;

/// <summary>The device inputs that drive one game axis: the strongest positive one minus the strongest negative one.</summary>
public sealed record AxisBinding(IReadOnlyList<DeviceInput> Positive, IReadOnlyList<DeviceInput> Negative);

/// <summary>
/// Which keys, gamepad buttons and stick directions act as which of the game's input names. The shipped
/// table (content/input/bindings.json) is overlaid by the player's own file, entry by entry: an action or
/// axis the player's file names is bound only as that file says, and everything else keeps its default.
/// The format is described in docs/input.md.
/// </summary>
public sealed class InputBindings
{
    /// <summary>The shipped table inside the content folder.</summary>
    public const string ContentPath = "input/bindings.json";

    /// <summary>The format number files carry.</summary>
    public const int Format = 1;

    private static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly Dictionary<string, IReadOnlyList<DeviceInput>> _actions;
    private readonly Dictionary<string, AxisBinding> _axes;
    private readonly float? _deadband;

    private InputBindings(Dictionary<string, IReadOnlyList<DeviceInput>> actions, Dictionary<string, AxisBinding> axes, float? deadband)
    {
        _actions = actions;
        _axes = axes;
        _deadband = deadband;
    }

    /// <summary>A table that binds nothing.</summary>
    public static InputBindings Empty { get; } = new(new(StringComparer.OrdinalIgnoreCase), new(StringComparer.OrdinalIgnoreCase), null);

    /// <summary>Action name to the device inputs that hold it; names match ignoring case.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<DeviceInput>> Actions => _actions;

    /// <summary>Axis name to the device inputs that drive it; names match ignoring case.</summary>
    public IReadOnlyDictionary<string, AxisBinding> Axes => _axes;

    /// <summary>Stick travel ignored around the centre, as a fraction of full travel.</summary>
    public float Deadband => _deadband ?? AxisFilter.DefaultDeadband;

    /// <summary>The player's bindings file: $XDG_CONFIG_HOME/hizawa-line/bindings.json, else ~/.config/hizawa-line/bindings.json; null when neither can be named.</summary>
    public static string? UserPath()
    {
        string? config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config))
        {
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home)) return null;
            config = Path.Combine(home, ".config");
        }
        return Path.Combine(config, "hizawa-line", "bindings.json");
    }

    /// <summary>
    /// The shipped table overlaid by the player's file. A missing shipped table binds nothing and says so; any
    /// fault in it (and, when the game's names are given, an action or axis the game does not read) fails with
    /// a <see cref="ContentException"/> naming the file and field. A missing player file means the defaults; a
    /// damaged one is reported in one log line and ignored as a whole. Unknown device input names in it are
    /// reported and skipped.
    /// </summary>
    public static InputBindings Load(IContentSource content, string? userPath, ILog log,
        IReadOnlyCollection<string>? gameActions = null, IReadOnlyCollection<string>? gameAxes = null)
    {
        var defaults = Empty;
        string shipped = content.Describe(ContentPath);
        if (content.ReadText(ContentPath) is not { } text)
            log.Write($"input: {shipped} is missing; keys and gamepads do nothing");
        else
            defaults = Shipped(text, shipped, gameActions, gameAxes);

        if (userPath is null || !File.Exists(userPath)) return defaults;
        string userText;
        try
        {
            userText = File.ReadAllText(userPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"input: cannot read {userPath} ({e.Message}); using the default bindings");
            return defaults;
        }
        if (TryParse(userText, userPath, log, out var user) is { } userDamage)
        {
            log.Write($"input: {userPath} is damaged ({userDamage}); using the default bindings");
            return defaults;
        }
        var strangers = user._actions.Keys.Where(a => !defaults._actions.ContainsKey(a))
            .Concat(user._axes.Keys.Where(a => !defaults._axes.ContainsKey(a))).ToList();
        if (strangers.Count > 0)
            log.Write($"input: {userPath} binds names the game does not use: {string.Join(", ", strangers.Select(s => $"'{s}'"))}");
        return defaults.Overlay(user);
    }

    // The shipped table is part of the game: anything skipped or misnamed in it is a fault of the content.
    private static InputBindings Shipped(string text, string where, IReadOnlyCollection<string>? gameActions, IReadOnlyCollection<string>? gameAxes)
    {
        var problems = new List<string>();
        InputBindings parsed;
        try { parsed = Parse(text, problems); }
        catch (InvalidDataException e) { throw new ContentException($"{where}: {e.Message}", e); }
        if (gameActions is not null)
            foreach (var name in parsed._actions.Keys.Where(a => !gameActions.Contains(a, StringComparer.OrdinalIgnoreCase)))
                problems.Add($"field 'actions.{name}': the game reads no action of that name ({string.Join(", ", gameActions)})");
        if (gameAxes is not null)
            foreach (var name in parsed._axes.Keys.Where(a => !gameAxes.Contains(a, StringComparer.OrdinalIgnoreCase)))
                problems.Add($"field 'axes.{name}': the game reads no axis of that name ({string.Join(", ", gameAxes)})");
        if (problems.Count > 0) throw new ContentException($"{where}: {string.Join("; ", problems)}");
        return parsed;
    }

    /// <summary>Reads a bindings file; <paramref name="problems"/> gets one entry per skipped binding or unknown field.</summary>
    /// <exception cref="InvalidDataException">The text is not a bindings file at all.</exception>
    public static InputBindings Parse(string json, ICollection<string> problems)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, JsonOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"not JSON (line {(e.LineNumber ?? 0) + 1}): {FirstSentence(e.Message)}");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the file is not a JSON object");
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out int f) || f != Format)
                throw new InvalidDataException($"\"format\" must be {Format}");

            foreach (var p in root.EnumerateObject())
                if (p.Name is not ("format" or "deadband" or "actions" or "axes"))
                    problems.Add($"unknown field '{p.Name}' (the file takes format, deadband, actions, axes)");

            float? deadband = null;
            if (root.TryGetProperty("deadband", out var db))
            {
                if (db.ValueKind == JsonValueKind.Number && db.TryGetDouble(out double d) && d is >= 0 and <= 0.9) deadband = (float)d;
                else problems.Add("\"deadband\" must be a number from 0 to 0.9");
            }

            var actions = new Dictionary<string, IReadOnlyList<DeviceInput>>(StringComparer.OrdinalIgnoreCase);
            if (root.TryGetProperty("actions", out var actionsJson))
            {
                if (actionsJson.ValueKind != JsonValueKind.Object) throw new InvalidDataException("\"actions\" must be an object");
                foreach (var action in actionsJson.EnumerateObject())
                {
                    if (DeviceInput.TryParse(action.Name, out _))
                    {
                        problems.Add($"action '{action.Name}' (the name of a key or button)");
                        continue;
                    }
                    actions[action.Name] = Inputs(action.Value, $"actions.{action.Name}", problems);
                }
            }

            var axes = new Dictionary<string, AxisBinding>(StringComparer.OrdinalIgnoreCase);
            if (root.TryGetProperty("axes", out var axesJson))
            {
                if (axesJson.ValueKind != JsonValueKind.Object) throw new InvalidDataException("\"axes\" must be an object");
                foreach (var axis in axesJson.EnumerateObject())
                {
                    if (axis.Value.ValueKind != JsonValueKind.Object)
                        throw new InvalidDataException($"axes.{axis.Name} must be an object with \"positive\" and \"negative\"");
                    foreach (var field in axis.Value.EnumerateObject())
                        if (field.Name is not ("positive" or "negative"))
                            problems.Add($"unknown field 'axes.{axis.Name}.{field.Name}' (an axis takes positive, negative)");
                    axes[axis.Name] = new AxisBinding(
                        axis.Value.TryGetProperty("positive", out var p) ? Inputs(p, $"axes.{axis.Name}.positive", problems) : [],
                        axis.Value.TryGetProperty("negative", out var n) ? Inputs(n, $"axes.{axis.Name}.negative", problems) : []);
                }
            }
            return new InputBindings(actions, axes, deadband);
        }
    }

    /// <summary>This table with every action and axis that <paramref name="over"/> names replaced by its binding there.</summary>
    public InputBindings Overlay(InputBindings over)
    {
        var actions = new Dictionary<string, IReadOnlyList<DeviceInput>>(_actions, StringComparer.OrdinalIgnoreCase);
        foreach (var (name, inputs) in over._actions) actions[name] = inputs;
        var axes = new Dictionary<string, AxisBinding>(_axes, StringComparer.OrdinalIgnoreCase);
        foreach (var (name, binding) in over._axes) axes[name] = binding;
        return new InputBindings(actions, axes, over._deadband ?? _deadband);
    }

    // Null when the file was read (skipped bindings are logged); otherwise what is wrong with it.
    private static string? TryParse(string text, string source, ILog log, out InputBindings bindings)
    {
        var problems = new List<string>();
        try
        {
            bindings = Parse(text, problems);
        }
        catch (InvalidDataException e)
        {
            bindings = Empty;
            return e.Message;
        }
        if (problems.Count > 0) log.Write($"input: {source}: skipped {string.Join("; ", problems)}");
        return null;
    }

    // A binding is one device input name or a list of them.
    private static IReadOnlyList<DeviceInput> Inputs(JsonElement value, string where, ICollection<string> problems)
    {
        var names = value.ValueKind switch
        {
            JsonValueKind.String => [value],
            JsonValueKind.Array => value.EnumerateArray().ToList(),
            _ => throw new InvalidDataException($"{where} must be an input name or a list of them"),
        };
        var inputs = new List<DeviceInput>();
        foreach (var n in names)
        {
            if (n.ValueKind != JsonValueKind.String) throw new InvalidDataException($"{where} must hold input names (text)");
            string name = n.GetString()!;
            if (DeviceInput.TryParse(name, out var input))
            {
                if (!inputs.Contains(input)) inputs.Add(input);
            }
            else problems.Add($"unknown input '{name}' in {where}");
        }
        return inputs;
    }

    private static string FirstSentence(string message)
    {
        int end = message.IndexOf(". ", StringComparison.Ordinal);
        return end < 0 ? message.TrimEnd('.') : message[..end];
    }
}
