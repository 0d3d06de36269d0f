namespace Hizawa.Desktop;

/// <summary>
/// The files and folders the command line names, checked before anything is loaded or a window opens, so a
/// wrong path is one clear line rather than a failure half-way through a run.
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
