namespace Hizawa.Desktop;

/// <summary>
/// Where the program keeps what it can make again (the merged scenery of scenes loaded before): never in the content
/// and never beside the store, so that neither is ever touched by it, and deleting it loses nothing.
/// </summary>
public static class CacheFolder
{
    /// <summary>
    /// <c>$HIZAWA_CACHE</c> when set ("off" for none), else <c>$XDG_CACHE_HOME/hizawa-line</c>, else
    /// <c>~/.cache/hizawa-line</c>, else the local application data folder's <c>hizawa-line/cache</c>; null when none
    /// of these is a full path, and then the cache stays in memory.
    /// </summary>
    public static string? Default(Func<string, string?> environment, string? localAppData)
    {
        if (environment("HIZAWA_CACHE") is { Length: > 0 } chosen) return chosen == "off" ? null : Path.GetFullPath(chosen);
        if (Rooted(environment("XDG_CACHE_HOME"))) return Path.Combine(environment("XDG_CACHE_HOME")!, DataFolder.ProgramFolder);
        if (Rooted(environment("HOME"))) return Path.Combine(environment("HOME")!, ".cache", DataFolder.ProgramFolder);
        return Rooted(localAppData) ? Path.Combine(localAppData!, DataFolder.ProgramFolder, "cache") : null;
    }

    /// <summary>The running program's cache folder.</summary>
    public static string? Current() =>
        Default(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));

    private static bool Rooted(string? path) => !string.IsNullOrEmpty(path) && Path.IsPathFullyQualified(path);
}
