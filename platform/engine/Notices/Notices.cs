namespace Hizawa.Engine;

/// <summary>
/// What the player is told about the program itself (a save that failed, a store that was repaired), by key,
/// so the host can choose the words for the player's language; the detail (a path) goes into the text as it
/// is. Each key is shown once per session, for <see cref="ShowSeconds"/> of game time.
/// </summary>
public sealed class Notices
{
    /// <summary>How long a notice stays on screen.</summary>
    public const float ShowSeconds = 6f;

    private readonly List<Notice> _showing = [];
    private readonly HashSet<string> _raised = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();

    private readonly List<Notice> _all = [];

    /// <summary>Every notice raised so far, in order, shown or not.</summary>
    public IReadOnlyList<Notice> Raised { get { lock (_gate) return _all.ToArray(); } }

    /// <summary>Asks for a notice; a key raised before in this session is not shown again.</summary>
    public void Raise(string key, string detail = "")
    {
        lock (_gate)
        {
            if (!_raised.Add(key)) return;
            var notice = new Notice(key, detail, ShowSeconds);
            _all.Add(notice);
            _showing.Add(notice);
        }
    }

    /// <summary>The notices on screen now, oldest first, with the time each has left.</summary>
    public IReadOnlyList<Notice> Showing { get { lock (_gate) return _showing.ToArray(); } }

    /// <summary>Counts down the notices on screen; the game's step calls it.</summary>
    public void Advance(float seconds)
    {
        lock (_gate)
        {
            for (int i = _showing.Count - 1; i >= 0; i--)
            {
                var left = _showing[i].SecondsLeft - seconds;
                if (left > 0f) _showing[i] = _showing[i] with { SecondsLeft = left };
                else _showing.RemoveAt(i);
            }
        }
    }
}

/// <summary>One notice: what it is about (a key of the host's texts), its detail, and how long it stays.</summary>
public sealed record Notice(string Key, string Detail, float SecondsLeft);

/// <summary>The keys the store raises.</summary>
public static class StoreNotices
{
    /// <summary>A save failed; the detail is the store file.</summary>
    public const string SaveFailed = "store.save-failed";

    /// <summary>A damaged store was repaired from its readable copies; the detail is the store file.</summary>
    public const string Rescued = "store.rescued";

    /// <summary>The store file cannot be read; progress of this session is not saved. The detail is the file.</summary>
    public const string Unreadable = "store.unreadable";

    /// <summary>A folder stands where the store file should be. The detail is the path.</summary>
    public const string IsFolder = "store.is-folder";

    /// <summary>Another running copy owns the store; this one only reads it. The detail is the file.</summary>
    public const string ReadOnly = "store.read-only";

    /// <summary>The usual data folder is missing; the detail is the folder used instead.</summary>
    public const string FallbackFolder = "store.fallback-folder";
}
