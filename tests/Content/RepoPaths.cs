namespace Hizawa.Tests;

/// <summary>Where the repository's folders are, found from the test binaries.</summary>
public static class RepoPaths
{
    /// <summary>The folder holding Hizawa.slnx.</summary>
    public static string Root { get; } = FindRoot();

    /// <summary>The content folder.</summary>
    public static string Content => Path.Combine(Root, "content");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Hizawa.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Hizawa.slnx not found above the test binaries");
    }
}
