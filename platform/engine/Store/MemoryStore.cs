namespace Hizawa.Engine;

/// <summary>An in-memory store for tests and headless runs; it remembers what was saved and how often.</summary>
public sealed class MemoryStore : IStore
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private Dictionary<string, int> _saved = new(StringComparer.Ordinal);

    /// <summary>Number of saves so far.</summary>
    public int SaveCount { get; private set; }

    /// <summary>What the last save made durable.</summary>
    public IReadOnlyDictionary<string, int> Saved => _saved;

    /// <summary>Every key written so far, with its value in memory.</summary>
    public IReadOnlyDictionary<string, int> Values => _values;

    /// <inheritdoc />
    public int GetInt(string key) => _values.TryGetValue(key, out var v) ? v : 0;

    /// <inheritdoc />
    public void SetInt(string key, int value) => _values[key] = value;

    /// <inheritdoc />
    public void Save()
    {
        _saved = new Dictionary<string, int>(_values, StringComparer.Ordinal);
        SaveCount++;
    }
}
