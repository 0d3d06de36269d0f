using Hizawa.Engine;

namespace Hizawa.Desktop;

/// <summary>The scene generators' objects kept in the cache folder between runs, as checked cache files.</summary>
public sealed class GeneratedFiles(CacheFiles files) : IGeneratedStore
{
    private const string Kind = "generated";

    /// <inheritdoc />
    public byte[]? Read(string key) => files.Read(Kind, key);

    /// <inheritdoc />
    public void Write(string key, byte[] payload) => files.Write(Kind, key, () => payload);

    /// <inheritdoc />
    public void Damaged(string key, string problem) => files.Damaged(Kind, key, problem);

    /// <summary>Waits for the files being written.</summary>
    public void Finish() => files.Finish();
}
