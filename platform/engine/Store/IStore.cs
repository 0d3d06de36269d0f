namespace Hizawa.Engine;

/// <summary>
/// The persistent key → 32-bit integer store. A key never written reads 0. Writes change memory;
/// <see cref="Save"/> makes every write so far durable. Keys are case-sensitive.
/// </summary>
public interface IStore
{
    /// <summary>The value of a key, 0 when absent.</summary>
    int GetInt(string key);

    /// <summary>Replaces the value of a key in memory.</summary>
    void SetInt(string key, int value);

    /// <summary>Makes every write so far durable.</summary>
    void Save();

    /// <summary>Makes every write so far durable; false when that failed and the writes live only in memory.</summary>
    bool TrySave()
    {
        Save();
        return true;
    }
}

/// <summary>Increments as every counter of the game does them: read, add, write, save.</summary>
public static class StoreExtensions
{
    /// <summary>Adds to a stored counter and saves.</summary>
    public static void Increment(this IStore store, string key, int amount = 1)
    {
        store.SetInt(key, unchecked(store.GetInt(key) + amount));
        store.Save();
    }

    /// <summary>Writes one key and saves at once.</summary>
    public static void SetAndSave(this IStore store, string key, int value)
    {
        store.SetInt(key, value);
        store.Save();
    }
}
