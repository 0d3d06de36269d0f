using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Desktop;

/// <summary>The script verb "mission LAUNCH": launches a mission as the menu's launch operation of that name does.</summary>
public static class MissionVerb
{
    /// <summary>Adds the verb to a script runner over the game.</summary>
    public static void Register(ScriptRunner runner, Game game) => runner.AddVerb("mission", words => Run(game, words));

    /// <summary>Runs the verb with the words after it.</summary>
    public static void Run(Game game, string[] words)
    {
        if (words.Length != 1) throw new ScriptException("usage: mission LAUNCH (e.g. mission Loadingsim11)");
        Launch(game, words[0]);
    }

    /// <summary>
    /// Writes the launch's keys in order, saving after each, then loads its scene at once. The menu does the
    /// same after its loading overlay; a script skips the wait.
    /// </summary>
    public static Mission Launch(Game game, string launch)
    {
        var mission = MissionCatalog.Find(launch)
            ?? throw new ScriptException($"unknown mission '{launch}': launches are named Loadingsim1 … Loadingsim25, Loadingsren1 … Loadingsren8 and Loadingsim111 … Loadingsim142");
        mission.WriteLaunchKeys(game.Store);
        game.LoadScene(mission.Scene);
        return mission;
    }

    /// <summary>
    /// Starts a mission from the command line as a player would from its menu: a mission of the "Drive" menu
    /// finds the selection keys cleared, as entering that menu clears them, so keys left by earlier runs in a
    /// kept store cannot change which variant runs. Gallery missions keep the keys, as the gallery does.
    /// </summary>
    public static Mission LaunchFromMenu(Game game, string launch)
    {
        var mission = MissionCatalog.Find(launch);
        if (mission is not null && mission.ReturnsTo == SceneNames.Drive) StoreKeys.ResetMissionKeys(game.Store);
        return Launch(game, launch);
    }
}
