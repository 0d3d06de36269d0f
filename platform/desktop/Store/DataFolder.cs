namespace Hizawa.Desktop;

/// <summary>What the default store path is chosen from: the environment, and which folders exist.</summary>
/// <param name="IsLinux">Whether the XDG rule applies.</param>
/// <param name="XdgDataHome">XDG_DATA_HOME, if any.</param>
/// <param name="Home">HOME, if any.</param>
/// <param name="LocalAppData">The system's local application data folder (on Linux it follows HOME, else the account's home).</param>
/// <param name="AccountHome">The home folder the user account names (the password database), if known.</param>
/// <param name="TempFolder">The system's temporary folder.</param>
/// <param name="UserName">The user's name, for a folder of their own under the temporary folder.</param>
/// <param name="FolderExists">Whether a folder exists.</param>
public sealed record DataFolderEnvironment(
    bool IsLinux, string? XdgDataHome, string? Home, string? LocalAppData, string? AccountHome,
    string TempFolder, string UserName, Func<string, bool> FolderExists)
{
    /// <summary>The running program's environment.</summary>
    public static DataFolderEnvironment Current() => new(
        OperatingSystem.IsLinux(),
        Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
        Environment.GetEnvironmentVariable("HOME"),
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData),
        OperatingSystem.IsLinux() ? PasswdHome(Environment.UserName) : null,
        Path.GetTempPath(),
        Environment.UserName,
        Directory.Exists);

    // The home field of the user's line in /etc/passwd; null when there is none.
    private static string? PasswdHome(string user)
    {
        try
        {
            foreach (var line in File.ReadLines("/etc/passwd"))
            {
                var fields = line.Split(':');
                if (fields.Length >= 7 && fields[0] == user) return fields[5];
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No password database to ask: the next fallback serves.
        }
        return null;
    }
}

/// <summary>Where the progress file lives by default.</summary>
public static class DataFolder
{
    /// <summary>The program's folder inside a data folder.</summary>
    public const string ProgramFolder = "hizawa-line";

    /// <summary>
    /// The default store file: <c>$XDG_DATA_HOME/hizawa-line/store.txt</c>, else <c>~/.local/share/…</c> on Linux,
    /// else the local application data folder. When HOME is missing or names no folder, the account's own home,
    /// and last a folder of the user's own in the temporary folder; never the current folder or a relative path.
    /// The note says why the usual place was not used, null when it was.
    /// </summary>
    public static (string Path, string? Note) DefaultStorePath(DataFolderEnvironment env)
    {
        var (folder, note) = Choose(env);
        return (Path.Combine(folder, "store.txt"), note);
    }

    private static (string Folder, string? Note) Choose(DataFolderEnvironment env)
    {
        // XDG: a relative XDG_DATA_HOME is invalid and must be ignored, as an empty one. One that is set
        // on purpose is used even before it exists; the first save makes it.
        if (env.IsLinux && Rooted(env.XdgDataHome)) return (Path.Combine(env.XdgDataHome!, ProgramFolder), null);
        if (env.IsLinux && Rooted(env.Home) && env.FolderExists(env.Home!))
            return (Path.Combine(env.Home!, ".local", "share", ProgramFolder), null);
        if (!env.IsLinux && Rooted(env.LocalAppData)) return (Path.Combine(env.LocalAppData!, ProgramFolder), null);

        var missing = string.IsNullOrEmpty(env.Home) ? "HOME is not set" : $"HOME ({env.Home}) is not a folder";
        if (env.IsLinux && Rooted(env.LocalAppData) && env.FolderExists(env.LocalAppData!))
            return (Path.Combine(env.LocalAppData!, ProgramFolder), string.IsNullOrEmpty(env.Home) ? null : missing);
        if (env.IsLinux && Rooted(env.AccountHome) && env.FolderExists(env.AccountHome!))
            return (Path.Combine(env.AccountHome!, ".local", "share", ProgramFolder), $"{missing}; the account's home is used");

        var temp = Rooted(env.TempFolder) ? env.TempFolder : Path.GetPathRoot(Path.GetTempPath()) ?? "/";
        var user = string.Concat(env.UserName.Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.').Take(64));
        return (Path.Combine(temp, $"{ProgramFolder}-{(user.Trim('.').Length == 0 ? "user" : user)}"),
            $"{(env.IsLinux ? missing : "there is no local application data folder")}; the temporary folder is used and may be emptied at the next restart");
    }

    private static bool Rooted(string? path) => !string.IsNullOrEmpty(path) && Path.IsPathFullyQualified(path);
}
