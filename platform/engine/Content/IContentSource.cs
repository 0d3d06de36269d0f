namespace Hizawa.Engine;

/// <summary>Read-only access to the game's content files by relative path ("scenes/testtrack.json").</summary>
public interface IContentSource
{
    /// <summary>The text of a content file, or null when there is none.</summary>
    string? ReadText(string relativePath);

    /// <summary>The bytes of a content file, or null when there is none.</summary>
    byte[]? ReadBytes(string relativePath);

    /// <summary>Relative paths of the files in a content folder with the given ending, sorted.</summary>
    IReadOnlyList<string> List(string folder, string extension);

    /// <summary>Where this content comes from, for messages.</summary>
    string Describe(string relativePath);
}

/// <summary>Content held in memory, for tests.</summary>
public sealed class MemoryContentSource : IContentSource
{
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    /// <summary>Adds or replaces a text file.</summary>
    public MemoryContentSource Add(string relativePath, string text)
    {
        _files[relativePath] = System.Text.Encoding.UTF8.GetBytes(text);
        return this;
    }

    /// <summary>Adds or replaces a binary file.</summary>
    public MemoryContentSource Add(string relativePath, byte[] bytes)
    {
        _files[relativePath] = bytes;
        return this;
    }

    /// <inheritdoc />
    public string? ReadText(string relativePath) =>
        _files.TryGetValue(relativePath, out var b) ? System.Text.Encoding.UTF8.GetString(b) : null;

    /// <inheritdoc />
    public byte[]? ReadBytes(string relativePath) => _files.TryGetValue(relativePath, out var b) ? b : null;

    /// <inheritdoc />
    public IReadOnlyList<string> List(string folder, string extension)
    {
        string prefix = folder.TrimEnd('/') + "/";
        return _files.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal) && k.EndsWith(extension, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).ToList();
    }

    /// <inheritdoc />
    public string Describe(string relativePath) => relativePath;
}
