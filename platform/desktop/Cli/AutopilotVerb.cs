using Hizawa.Engine;
using Hizawa.Line.Autopilot;

namespace Hizawa.Desktop;

/// <summary>The script verb "autopilot on|off": hands the train to the autopilot or takes it back, as the cab's button does.</summary>
public static class AutopilotVerb
{
    /// <summary>Adds the verb to a script runner over the game.</summary>
    public static void Register(ScriptRunner runner, Game game) => runner.AddVerb("autopilot", words => Run(game, words));

    /// <summary>Runs the verb with the words after it.</summary>
    public static void Run(Game game, string[] words)
    {
        if (words.Length != 1 || words[0] is not ("on" or "off")) throw new ScriptException("usage: autopilot on|off");
        var pilot = AutopilotRun.Find(game) ?? throw new ScriptException($"scene '{game.Scenes.ActiveSceneName}' has no autopilot (its cab layer lacks one)");
        if (words[0] == "on") pilot.Engage();
        else pilot.Release();
    }
}
