using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Hizawa.Engine;

/// <summary>
/// Runs a test script against a game: one command per line, '#' starts a comment. Verbs: store, scene,
/// mission (when the game provides it), dt, step, until, slider, call, tap, set, move, print, expect.
/// Ends with "N passed, M failed"; <see cref="Succeeded"/> only when nothing failed and every command ran.
/// </summary>
public sealed class ScriptRunner
{
    /// <summary>The longest frame time a script may set, in seconds: beyond it motions jump and volumes are missed.</summary>
    public const float MaxFrameTime = 0.1f;

    /// <summary>The most steps one <c>step</c> or <c>until</c> may ask for (about 4.6 hours of game time at 60 steps a second).</summary>
    public const int MaxSteps = 1_000_000;

    private readonly Game _game;
    private readonly TextWriter _output;
    private readonly Dictionary<string, Action<string[]>> _verbs = new(StringComparer.Ordinal);
    private (int Number, string Text)? _running;
    private bool _ended;

    /// <summary>Creates a runner over a game, printing to the writer.</summary>
    public ScriptRunner(Game game, TextWriter output)
    {
        _game = game;
        _output = output;
    }

    /// <summary>Expectations that held.</summary>
    public int Passed { get; private set; }

    /// <summary>Expectations that did not hold (a failed until counts too).</summary>
    public int Failed { get; private set; }

    /// <summary>Whether every command ran (none was stopped by an error).</summary>
    public bool Completed { get; private set; }

    /// <summary>Nothing failed and every command ran.</summary>
    public bool Succeeded => Completed && Failed == 0;

    /// <summary>Adds a verb of the game's own (e.g. "mission"); it gets the words after the verb.</summary>
    public void AddVerb(string verb, Action<string[]> run) => _verbs[verb] = run;

    /// <summary>Runs a whole script and prints the closing count; returns whether it succeeded.</summary>
    public bool Run(string script)
    {
        foreach (var _ in Execute(script)) { }
        return Succeeded;
    }

    /// <summary>
    /// Runs a script lazily, yielding after each game step so that a window can draw between steps.
    /// The closing count is printed when the enumeration ends.
    /// </summary>
    public IEnumerable<int> Execute(string script)
    {
        Completed = false;
        _ended = false;
        var lines = script.Replace("\r\n", "\n").Split('\n');
        bool stopped = false;
        for (int i = 0; i < lines.Length && !stopped; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            _running = (i + 1, line);
            IEnumerable<int> steps;
            try { steps = Command(ScriptValues.Words(line), line, i + 1); }
            catch (Exception ex) when (ex is ScriptException or SceneLoadException or ArgumentException or TargetInvocationException)
            {
                Error(i + 1, line, ex);
                stopped = true;
                break;
            }

            using var e = steps.GetEnumerator();
            while (true)
            {
                bool more;
                try { more = e.MoveNext(); }
                catch (Exception ex) when (ex is ScriptException or SceneLoadException or ArgumentException or TargetInvocationException)
                {
                    Error(i + 1, line, ex);
                    stopped = true;
                    break;
                }
                if (!more) break;
                yield return e.Current;
            }
        }
        _running = null;
        Completed = !stopped;
        End();
    }

    /// <summary>
    /// Ends a lazy run that will not be stepped again (its window was closed): the command in progress is
    /// reported with the reason and counted as a failure, then the closing count is printed. Does nothing
    /// once the run has ended by itself.
    /// </summary>
    public void Interrupt(string reason)
    {
        if (_ended) return;
        if (_running is { } running) _output.WriteLine($"ERROR line {running.Number}: {running.Text}: unfinished: {reason}");
        else _output.WriteLine($"unfinished: {reason}");
        Failed++;
        Completed = false;
        End();
    }

    private void End()
    {
        _ended = true;
        _output.WriteLine($"{Passed} passed, {Failed} failed");
    }

    private void Error(int lineNo, string line, Exception ex)
    {
        var message = ex is TargetInvocationException { InnerException: { } inner } ? $"{inner.GetType().Name}: {inner.Message}" : ex.Message;
        _output.WriteLine($"ERROR line {lineNo}: {line}: {message}");
    }

    private IEnumerable<int> Command(string[] w, string line, int lineNo)
    {
        switch (w[0])
        {
            case "store":
                Need(w, 3, "store KEY VALUE");
                _game.Store.SetInt(w[1], ParseInt(w[2]));
                if (!_game.Store.TrySave()) throw new ScriptException($"the store could not save '{w[1]}'");
                return [];
            case "scene":
                Need(w, 2, "scene NAME");
                _game.LoadScene(w[1]);
                return [];
            case "dt":
                Need(w, 2, "dt SECONDS");
                float dt = ParseFloat(w[1]);
                if (!(dt > 0 && dt <= MaxFrameTime)) throw new ScriptException($"the frame time must be above 0 and at most {ScriptValues.Format(MaxFrameTime)} s");
                _game.Time.DeltaTime = dt;
                return [];
            case "step":
                Need(w, 2, "step N");
                return Steps(ParseCount(w[1]));
            case "until":
                if (w.Length is not (6 or 7) || w[4] != "max") throw new ScriptException("usage: until EXPR OP VALUE max N [@PATH]");
                return Until(w[1], w[2], w[3], ParseCount(w[5]), At(w, 6, "until EXPR OP VALUE max N [@PATH]"));
            case "slider":
                Need(w, 3, "slider COMPONENT.FIELD VALUE");
                SetSlider(w[1], ParseFloat(w[2]));
                return [];
            case "call":
                if (w.Length is not (2 or 3)) throw new ScriptException("usage: call COMPONENT.OPERATION [@PATH]");
                Call(w[1], w.Length == 3 ? w[2] : null);
                return [];
            case "tap":
                Need(w, 2, "tap PATH");
                var button = FindObject(w[1]);
                if (!_game.UI.Tap(button)) throw new ScriptException($"'{w[1]}' could not be tapped: it is hidden or covered");
                return [];
            case "set":
                if (w.Length != 3 || w[2] is not ("active" or "inactive")) throw new ScriptException("usage: set PATH active|inactive");
                FindObject(w[1]).SetActive(w[2] == "active");
                return [];
            case "move":
                Need(w, 5, "move PATH X Y Z");
                FindObject(w[1]).Transform.Position = new Vector3(ParseFloat(w[2]), ParseFloat(w[3]), ParseFloat(w[4]));
                return [];
            case "print":
                if (w.Length is not (2 or 3)) throw new ScriptException("usage: print EXPR [@PATH]");
                _output.WriteLine($"{w[1]} = {Evaluate(w[1], At(w, 2, "print EXPR [@PATH]"))}");
                return [];
            case "expect":
                if (w.Length is not (4 or 5)) throw new ScriptException("usage: expect EXPR OP VALUE [@PATH]");
                string actual = Evaluate(w[1], At(w, 4, "expect EXPR OP VALUE [@PATH]"));
                if (ScriptValues.Compare(actual, w[2], w[3])) Passed++;
                else
                {
                    Failed++;
                    _output.WriteLine($"FAIL line {lineNo}: {line} (value: {actual})");
                }
                return [];
            default:
                if (_verbs.TryGetValue(w[0], out var verb))
                {
                    verb(w[1..]);
                    return [];
                }
                throw new ScriptException($"unknown command '{w[0]}'");
        }
    }

    private IEnumerable<int> Steps(int count)
    {
        for (int i = 0; i < count; i++)
        {
            _game.Step();
            yield return _game.Time.FrameCount;
        }
    }

    private IEnumerable<int> Until(string expr, string op, string value, int max, string? at)
    {
        for (int i = 0; ; i++)
        {
            string actual = Evaluate(expr, at);
            if (ScriptValues.Compare(actual, op, value)) { Passed++; yield break; }
            if (i >= max)
            {
                Failed++;
                throw new ScriptException($"not reached within {max} steps (value: {actual})");
            }
            _game.Step();
            yield return _game.Time.FrameCount;
        }
    }

    // The optional last word "@PATH" that picks the component an expression reads, when a scene has several.
    private static string? At(string[] w, int index, string usage)
    {
        if (w.Length <= index) return null;
        return w[index].Length > 1 && w[index][0] == '@' ? w[index] : throw new ScriptException($"usage: {usage}");
    }

    /// <summary>
    /// The printed value of an expression; <paramref name="at"/> ("@PATH") reads a component's field from the one on
    /// that object rather than from the only instance.
    /// </summary>
    public string Evaluate(string expr, string? at = null)
    {
        if (expr == "scene") return _game.Scenes.ActiveSceneName;
        if (expr == "frame") return ScriptValues.Format(_game.Time.FrameCount);
        // COMPONENT.field@PATH (or a last word @PATH) reads the component on that object, where a scene has several
        // (two wiper arms, the other trains).
        int mark = expr.IndexOf('@', StringComparison.Ordinal);
        if (at is not null && mark > 0) throw new ScriptException($"cannot read '{expr}': a path after @ and a last word {at} both pick the object");
        if (mark > 0)
        {
            (expr, at) = (expr[..mark], expr[(mark + 1)..]);
            if (at.Length == 0) throw new ScriptException($"cannot read '{expr}@': expected a path after @");
        }
        int dot = expr.IndexOf('.', StringComparison.Ordinal);
        if (dot <= 0 || dot == expr.Length - 1) throw new ScriptException($"cannot read '{expr}': expected Owner.field, store.KEY, active.PATH, position.PATH, heading.PATH, scene or frame");
        string owner = expr[..dot], rest = expr[(dot + 1)..];
        if (at is not null) return ScriptValues.Format(ReadComponentField(OnlyComponent(owner, at), owner, rest));
        if (owner == "store") return ScriptValues.Format(_game.Store.GetInt(rest));
        if (owner is "position" or "heading")
        {
            var obj = FindObject(rest);
            return owner == "position" ? ScriptValues.Format(obj.Transform.Position) : ScriptValues.Format(obj.Transform.EulerAngles.Y);
        }
        if (owner == "active")
        {
            var obj = _game.Find(rest);
            return obj is null || obj.IsDestroyed ? "missing" : ScriptValues.Format(obj.ActiveInHierarchy);
        }
        return ScriptValues.Format(ReadField(owner, rest));
    }

    private object? ReadField(string owner, string path)
    {
        var names = path.Split('.');
        object? value = null;
        bool found = false;
        foreach (var state in _game.Shared.All)
        {
            if (ScriptValues.TryGetMember(state, owner, out var group) && group is not null && ScriptValues.TryGetMember(group, names[0], out value))
            {
                found = true;
                break;
            }
        }
        return found ? ReadInto(value, names, owner, path) : ReadComponentField(OnlyComponent(owner, null), owner, path);
    }

    private static object? ReadComponentField(Component component, string owner, string path)
    {
        var names = path.Split('.');
        if (!ScriptValues.TryGetMember(component, names[0], out var value))
            throw new ScriptException($"{owner} has no field '{names[0]}'");
        return ReadInto(value, names, owner, path);
    }

    // Follows the further .name parts of a path into a value read by its first part.
    private static object? ReadInto(object? value, string[] names, string owner, string path)
    {
        foreach (var name in names.Skip(1))
        {
            if (value is not null && ScriptValues.TryGetMember(value, name, out var member)) value = member;
            else if (ScriptValues.ComponentNamed(value, name) is { } component) value = component;
            else throw new ScriptException($"cannot read '{name}' of '{owner}.{path}'");
        }
        return value;
    }

    private Component OnlyComponent(string typeName, string? at)
    {
        if (at is not null)
        {
            var obj = FindObject(at.TrimStart('@'));
            return obj.Components.FirstOrDefault(c => c.GetType().Name == typeName)
                ?? throw new ScriptException($"'{obj}' has no {typeName}");
        }
        // Objects switched off do not count while an active instance exists (a scene may keep a spare cab set hidden).
        var all = _game.Scenes.AllComponents<Component>().Where(c => c.GetType().Name == typeName && !c.GameObject.IsDestroyed).ToList();
        var active = all.Where(c => c.GameObject.ActiveInHierarchy).ToList();
        var pick = active.Count > 0 ? active : all;
        return pick.Count switch
        {
            1 => pick[0],
            0 => throw new ScriptException($"no {typeName} in the scene '{_game.Scenes.ActiveSceneName}'"),
            _ => throw new ScriptException($"{pick.Count} instances of {typeName} in the scene; pick one with @PATH"),
        };
    }

    private void Call(string target, string? at)
    {
        int dot = target.IndexOf('.', StringComparison.Ordinal);
        if (dot <= 0) throw new ScriptException("usage: call COMPONENT.OPERATION [@PATH]");
        var component = OnlyComponent(target[..dot], at);
        string op = target[(dot + 1)..];
        var method = component.GetType().GetMethod(op, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)
            ?? throw new ScriptException($"{component.GetType().Name} has no public operation '{op}'");
        method.Invoke(component, null);
    }

    private void SetSlider(string target, float value)
    {
        int dot = target.IndexOf('.', StringComparison.Ordinal);
        if (dot <= 0) throw new ScriptException("usage: slider COMPONENT.FIELD VALUE");
        var component = OnlyComponent(target[..dot], null);
        if (!ScriptValues.TryGetMember(component, target[(dot + 1)..], out var field))
            throw new ScriptException($"{component.GetType().Name} has no field '{target[(dot + 1)..]}'");
        var slider = field switch
        {
            Slider s => s,
            GameObject o => o.GetComponent<Slider>(),
            _ => null,
        } ?? throw new ScriptException($"{target} does not reference a slider");
        slider.SetValue(value);
    }

    private GameObject FindObject(string path) =>
        _game.Find(path) is { IsDestroyed: false } obj ? obj : throw new ScriptException($"no object at '{path}'");

    private static void Need(string[] w, int count, string usage)
    {
        if (w.Length != count) throw new ScriptException($"usage: {usage}");
    }

    private static int ParseInt(string s) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : throw new ScriptException($"'{s}' is not a whole number");

    // A count of steps: a whole number from 0 to MaxSteps.
    private static int ParseCount(string s)
    {
        int n = ParseInt(s);
        return n is >= 0 and <= MaxSteps ? n : throw new ScriptException($"a step count must be from 0 to {MaxSteps}, not {s}");
    }

    // A finite number: NaN, infinities and values too large for a float are refused.
    private static float ParseFloat(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v
            : throw new ScriptException($"'{s}' is not a finite number");
}
