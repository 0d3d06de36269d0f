using System.Text;

namespace Hizawa.Desktop;

/// <summary>Where the window keeps the recordings of its runs, and how a recording is written.</summary>
public static class ReplayFolder
{
    /// <summary>Recordings kept in the folder; older ones are removed after each new one.</summary>
    public const int Kept = 20;

    /// <summary>The folder of recordings next to a store file: "replays" beside it.</summary>
    public static string Beside(string storePath) => Path.Combine(Path.GetDirectoryName(Path.GetFullPath(storePath))!, "replays");

    /// <summary>A new recording's path in <paramref name="folder"/>: the time of the run's start and what it started with, so names sort by age.</summary>
    public static string NewPath(string folder, DateTime started, string label)
    {
        var clean = new string(label.Select(c => char.IsAsciiLetterOrDigit(c) ? c : '-').ToArray());
        return Path.Combine(folder, $"run-{started:yyyyMMdd-HHmmss-fff}-{clean}.replay");
    }

    /// <summary>Removes all but the newest <paramref name="keep"/> recordings of the folder; a file that cannot be removed is left.</summary>
    public static void Prune(string folder, int keep = Kept)
    {
        foreach (var old in Directory.GetFiles(folder, "run-*.replay").OrderByDescending(Path.GetFileName, StringComparer.Ordinal).Skip(keep))
        {
            try { File.Delete(old); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Writes a recording through a temporary file renamed over the path, so a reader never sees half a file.</summary>
    public static void Write(string path, ReplayFile file)
    {
        if (Path.GetDirectoryName(Path.GetFullPath(path)) is { } dir) Directory.CreateDirectory(dir);
        string temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = new UTF8Encoding(false).GetBytes(file.Format());
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
