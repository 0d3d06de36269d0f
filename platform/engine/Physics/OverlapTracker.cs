namespace Hizawa.Engine;

/// <summary>Remembers the pairs that overlapped last step and sorts this step's into entered, stayed and exited.</summary>
public sealed class OverlapTracker<T> where T : notnull
{
    private List<T> _last = [];
    private HashSet<T> _lastSet = [];
    private List<T> _next = [];
    private HashSet<T> _nextSet = [];

    /// <summary>The pairs that overlapped in the last step, in the order they were given.</summary>
    public IReadOnlyList<T> Current => _last;

    /// <summary>
    /// Takes this step's pairs and fills the three lists (cleared first). Entered and stayed keep this step's
    /// order, exited the last step's; a pair given twice counts once.
    /// </summary>
    public void Advance(IReadOnlyList<T> now, List<T> entered, List<T> stayed, List<T> exited)
    {
        entered.Clear();
        stayed.Clear();
        exited.Clear();
        _next.Clear();
        _nextSet.Clear();
        for (int i = 0; i < now.Count; i++)
        {
            var pair = now[i];
            if (!_nextSet.Add(pair)) continue;
            _next.Add(pair);
            (_lastSet.Contains(pair) ? stayed : entered).Add(pair);
        }
        foreach (var pair in _last)
            if (!_nextSet.Contains(pair)) exited.Add(pair);
        (_last, _next) = (_next, _last);
        (_lastSet, _nextSet) = (_nextSet, _lastSet);
    }

    /// <summary>Drops remembered pairs without reporting them as exited; they enter again if seen again.</summary>
    public void Forget(Predicate<T> drop)
    {
        _last.RemoveAll(drop);
        _lastSet.RemoveWhere(drop);
    }

    /// <summary>Forgets every pair.</summary>
    public void Clear()
    {
        _last.Clear();
        _lastSet.Clear();
    }
}
