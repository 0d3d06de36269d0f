using Hizawa.Engine;
using Hizawa.Line.Autopilot;

namespace Hizawa.Desktop;

/// <summary>Runs the game without a window: a scene, a script, a fixed frame time.</summary>
public static class Headless
{
    /// <summary>Runs what the command line asks for and returns the exit code.</summary>
    public static int Run(CommandLine cl, TextWriter output)
    {
        var content = new FileContentSource(FileContentSource.Locate(cl.Content));
        // A headless run never touches the player's progress unless a store file is named; a named one is
        // owned as the window's is, and read only when another copy owns it.
        var notices = new Notices();
        using var fileStore = cl.Store is null ? null : new FileStore(cl.Store, new ConsoleLog(), notices: notices);
        IStore store = fileStore is null ? new MemoryStore() : fileStore;
        var device = new Device(new RecordingVibrator(), new RecordingUrlLauncher(), new ConsoleLog());
        var game = GameFactory.Create(content, store, cl.Seed, device, notices: notices);

        using var recorder = cl.RecordAudio is null ? null : new WavRecorder(game.Audio, cl.RecordAudio);
        if (cl.Scene is not null) game.LoadScene(cl.Scene);
        if (cl.Mission is not null) MissionVerb.LaunchFromMenu(game, cl.Mission);
        if (cl.Autopilot)
        {
            var report = AutopilotRun.Play(game, cl.TimeLimit);
            output.WriteLine(report);
            return report.Outcome == Outcomes.Cleared ? 0 : 1;
        }
        if (cl.Script is null)
        {
            if (cl.Scene is null && cl.Mission is null) throw new ArgumentException("--headless needs --scene, --mission or --script");
            game.Step(60);
            return 0;
        }
        var runner = new ScriptRunner(game, output);
        MissionVerb.Register(runner, game);
        AutopilotVerb.Register(runner, game);
        return runner.Run(CommandLineFiles.ReadScript(cl.Script)) ? 0 : 1;
    }
}
