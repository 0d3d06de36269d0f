using System.Text;
using Hizawa.Line.State;

namespace Hizawa.Desktop;

/// <summary>
/// The files, folders, scenes and missions the command line names, checked before anything is loaded or a window
/// opens, so a wrong path is one clear line rather than a failure half-way through a run, and a wrong name lists
/// the right ones.
/// </summary>
public static class CommandLineFiles
{
    /// <summary>Throws <see cref="ArgumentException"/> with a message for the user when a named path cannot serve.</summary>
    public static void Check(CommandLine cl)
    {
        if (cl.Content is { } content && !Directory.Exists(content))
            throw new ArgumentException(File.Exists(content) ? $"--content {content} is a file, not a content folder" : $"--content {content}: no such folder");
        if (cl.Script is { } script) ReadScript(script);
        if (cl.RecordAudio is { } audio) NotAFolder("--record-audio", audio);
        if (cl.Screenshot is { } shot) NotAFolder("--screenshot", shot);
        if (cl.Store is { } store) NotAFolder("--store", store);
        if (cl.RecordInputs is { } record) NotAFolder("--record-inputs", record);
        if (cl.Replay is { } replay)
        {
            NotAFolder("--replay", replay);
            if (!File.Exists(replay)) throw new ArgumentException($"--replay {replay}: no such file");
        }
        if (cl.Mission is { } launch && MissionCatalog.Find(launch) is null) throw new ArgumentException(UnknownMission(launch));
        if (cl.Scene is not null || cl.Bench is not null)
        {
            var scenes = GameFactory.Scenes(new FileContentSource(FileContentSource.Locate(cl.Content)));
            foreach (var scene in new[] { cl.Scene, cl.Bench })
                if (scene is not null && !scenes.Has(scene)) throw new ArgumentException(UnknownScene(scene, scenes.SceneNames()));
        }
    }

    /// <summary>The message for a scene name the content has no file of: the scenes it has.</summary>
    public static string UnknownScene(string name, IEnumerable<string> scenes) =>
        $"no scene named '{name}'; the scenes are: {string.Join(", ", scenes)}";

    /// <summary>The message for a launch name no mission has: every launch, one a line, with its time, route and stock.</summary>
    public static string UnknownMission(string launch)
    {
        var text = new StringBuilder($"unknown mission '{launch}'; the missions are (launch, time, route, stock):");
        foreach (var m in MissionCatalog.Missions)
            text.Append('\n').Append("  ").Append(m.Launch.PadRight(16)).Append(m.ServiceLabel).Append("  ").Append(m.RouteLabel)
                .Append(m.StockLabel is { } stock ? "  " + stock : "");
        return text.ToString();
    }

    /// <summary>The text of a script file; a file that cannot be read is an <see cref="ArgumentException"/> naming it.</summary>
    public static string ReadScript(string path)
    {
        NotAFolder("--script", path);
        if (!File.Exists(path)) throw new ArgumentException($"--script {path}: no such file");
        try { return File.ReadAllText(path); }
        catch (UnauthorizedAccessException) { throw new ArgumentException($"--script {path}: cannot be read (permission denied)"); }
        catch (IOException ex) { throw new ArgumentException($"--script {path}: cannot be read ({ex.Message})"); }
    }

    /// <summary>Throws <see cref="ArgumentException"/> when the path an option names as a file is a folder.</summary>
    public static void NotAFolder(string option, string path)
    {
        if (Directory.Exists(path)) throw new ArgumentException($"{option} {path} is a folder; it needs a file");
    }
}
