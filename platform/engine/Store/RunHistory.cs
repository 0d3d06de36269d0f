using System.Text;

namespace Hizawa.Engine;

/// <summary>
/// One finished run as the history keeps it: named fields of plain text in the order given. Names are letters and
/// digits; values are one word each (no spaces, no control characters, never empty), which is all the file needs.
/// </summary>
public sealed class HistoryRecord
{
    private readonly List<KeyValuePair<string, string>> _fields;

    /// <summary>A record of these fields; throws on a name or value the history cannot keep.</summary>
    public HistoryRecord(IEnumerable<KeyValuePair<string, string>> fields)
    {
        _fields = [.. fields];
        foreach (var (name, value) in _fields)
        {
            if (WhyNotName(name) is { } badName) throw new ArgumentException($"history field name '{name}': {badName}");
            if (WhyNotValue(value) is { } badValue) throw new ArgumentException($"history field {name}: {badValue}");
        }
    }

    /// <summary>The fields in order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    /// <summary>The value of a field, or null when the record has none of that name.</summary>
    public string? Get(string name)
    {
        foreach (var (n, v) in _fields) if (n == name) return v;
        return null;
    }

    /// <summary>Why a text is no field name, or null when it is one.</summary>
    public static string? WhyNotName(string name) =>
        name.Length == 0 ? "empty" : name.All(char.IsAsciiLetterOrDigit) ? null : "only letters and digits";

    /// <summary>Why a text is no field value, or null when it is one.</summary>
    public static string? WhyNotValue(string value)
    {
        if (value.Length == 0) return "empty";
        return value.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)) ? "one word without spaces or control characters" : null;
    }

    /// <inheritdoc />
    public override string ToString()
    {
        var line = new StringBuilder();
        foreach (var (n, v) in _fields) line.Append(line.Length == 0 ? "" : " ").Append(n).Append('=').Append(v);
        return line.ToString();
    }
}

/// <summary>
/// The history of finished runs, kept beside the store by the host. The game adds a record when a run ends and reads
/// the records back; it never touches a file. Adding never throws: a host that cannot write keeps the record in memory
/// and logs why.
/// </summary>
public interface IRunHistory
{
    /// <summary>The records, oldest first.</summary>
    IReadOnlyList<HistoryRecord> Records { get; }

    /// <summary>Keeps a record.</summary>
    void Add(HistoryRecord record);
}

/// <summary>A history in memory only: a game's default, and what headless runs and tests use.</summary>
public sealed class MemoryRunHistory : IRunHistory
{
    private readonly List<HistoryRecord> _records = [];

    /// <inheritdoc />
    public IReadOnlyList<HistoryRecord> Records => _records;

    /// <inheritdoc />
    public void Add(HistoryRecord record) => _records.Add(record);
}
