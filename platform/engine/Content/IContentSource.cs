namespace Hizawa.Engine;

/// <summary>Read-only access to the game's content files by relative path ("scenes/testtrack.json").</summary>
public interface IContentSource
{
    /// <summary>The text of a content file (UTF-8), or null when there is none.</summary>
    /// <exception cref="ContentException">The file is there but cannot be read, or is not UTF-8 text.</exception>
    string? ReadText(string relativePath);

    /// <summary>The bytes of a content file, or null when there is none.</summary>
    /// <exception cref="ContentException">The file is there but cannot be read (permissions, a folder in its place).</exception>
    byte[]? ReadBytes(string relativePath);

    /// <summary>Relative paths of the files in a content folder with the given ending, sorted.</summary>
    IReadOnlyList<string> List(string folder, string extension);

    /// <summary>Where this content comes from, for messages.</summary>
    string Describe(string relativePath);
}

/// <summary>How content files become text: strict UTF-8 (a leading byte-order mark is dropped), so a damaged file is named, not misread.</summary>
public static class ContentText
{
    private static readonly System.Text.UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The text of a file's bytes; <paramref name="where"/> names the file in the error.</summary>
    /// <exception cref="ContentException">The bytes are not UTF-8.</exception>
    public static string Decode(byte[] bytes, string where)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        try { return Strict.GetString(span); }
        catch (System.Text.DecoderFallbackException ex) { throw new ContentException($"{where}: not UTF-8 text (byte {ex.Index} cannot be decoded)", ex); }
    }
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
        _files.TryGetValue(relativePath, out var b) ? ContentText.Decode(b, Describe(relativePath)) : null;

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
