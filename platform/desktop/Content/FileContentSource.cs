using Hizawa.Engine;

namespace Hizawa.Desktop;

/// <summary>Content files from a folder on disk.</summary>
public sealed class FileContentSource : IContentSource
{
    /// <summary>Reads content below a folder.</summary>
    public FileContentSource(string root) => Root = Path.GetFullPath(root);

    /// <summary>The content folder.</summary>
    public string Root { get; }

    /// <summary>
    /// The content folder to use: the one given, else $HIZAWA_CONTENT, else the nearest folder named
    /// "content" with a "scenes" folder, looking up from the program and then from the working folder.
    /// </summary>
    public static string Locate(string? given)
    {
        if (!string.IsNullOrEmpty(given)) return given;
        if (Environment.GetEnvironmentVariable("HIZAWA_CONTENT") is { Length: > 0 } env) return env;
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, "scenes"))) return candidate;
            }
        }
        throw new DirectoryNotFoundException("no content folder found; pass --content DIR");
    }

    /// <inheritdoc />
    public string? ReadText(string relativePath) => ReadBytes(relativePath) is { } bytes ? ContentText.Decode(bytes, Describe(relativePath)) : null;

    /// <inheritdoc />
    public byte[]? ReadBytes(string relativePath)
    {
        if (Resolve(relativePath) is not { } p) return null;
        if (Directory.Exists(p)) throw new ContentException($"{Describe(relativePath)}: a folder where a file is expected");
        if (!File.Exists(p)) return null;
        try { return File.ReadAllBytes(p); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{Describe(relativePath)}: cannot be read ({ex.Message})", ex);
        }
    }

    /// <inheritdoc />
    public IReadOnlyList<string> List(string folder, string extension)
    {
        var dir = Resolve(folder);
        if (dir is null || !Directory.Exists(dir)) return [];
        try
        {
            return Directory.EnumerateFiles(dir, "*" + extension, SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(Root, f).Replace('\\', '/'))
                .Order(StringComparer.Ordinal).ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{Describe(folder)}: cannot be listed ({ex.Message})", ex);
        }
    }

    /// <inheritdoc />
    public string Describe(string relativePath) => $"content/{relativePath}";

    // Content paths come from scene files and the command line: keep them inside the content folder. This goes by
    // the names only; links inside the folder are followed, as whoever put the folder together meant.
    private string? Resolve(string relativePath)
    {
        var full = Path.GetFullPath(Path.Combine(Root, relativePath));
        return full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || full == Root ? full : null;
    }
}
