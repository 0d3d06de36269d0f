using System.Diagnostics;
using System.Globalization;
using System.Text;
using Hizawa.Desktop;
using Hizawa.Engine;

namespace Hizawa.Tests;

/// <summary>
/// Seeded mutation runs over the store's reading and repair: whole files of both formats with sequence numbers,
/// damaged by flipped bits, cuts, inserted bytes, repeated and dropped lines and swapped files. Bounded for a
/// normal test run; HIZAWA_STORE_FUZZ_ITERATIONS, HIZAWA_STORE_FUZZ_SECONDS and HIZAWA_STORE_FUZZ_SEED run it
/// longer or elsewhere (docs/architecture.md, "Store").
/// </summary>
public class StoreFuzzTests
{
    private static readonly Encoding Utf8 = new UTF8Encoding(false);
    private static readonly string[] Keys = ["ATS", "Score", "coin", "sim1", "sim13", "z", "日沢", "🚃"];
    private static readonly string[] Slots = ["store.txt", "store.txt.bak", "store.txt.damaged-1", "store.txt.damaged-2"];

    /// <summary>A whole file as the game writes it, and what it holds.</summary>
    private sealed record Original(byte[] Bytes, long Sequence, Dictionary<string, int> Values);

    [Fact]
    public void Damaged_copies_never_throw_and_never_lose_the_newest_whole_value()
    {
        int iterations = Setting("HIZAWA_STORE_FUZZ_ITERATIONS", 150);
        double seconds = Setting("HIZAWA_STORE_FUZZ_SECONDS", 3);
        int seed = Setting("HIZAWA_STORE_FUZZ_SEED", 1);
        var clock = Stopwatch.StartNew();
        int ran = 0;
        for (; ran < iterations && clock.Elapsed.TotalSeconds < seconds; ran++)
        {
            var failure = RunOnce(new Random(unchecked(seed * 1_000_003 + ran)));
            Assert.True(failure is null, $"seed {seed}, iteration {ran}: {failure}");
        }
        Assert.True(ran > 0);
    }

    /// <summary>One case: what went wrong, or null.</summary>
    private static string? RunOnce(Random random)
    {
        using var dir = new StoreFolder();
        var originals = new List<Original>();
        var placed = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        long sequence = random.Next(0, 6);
        foreach (var slot in Slots)
        {
            if (slot != "store.txt" && random.Next(3) == 0) continue;
            var original = MakeFile(random, sequence);
            originals.Add(original);
            placed[slot] = original.Bytes;
            // Copies further down the list are older, as the backup and set-aside files mostly are.
            sequence = Math.Max(0, sequence - random.Next(0, 3));
        }
        for (int m = random.Next(0, 4); m > 0; m--) Mutate(random, placed);
        foreach (var (slot, bytes) in placed) File.WriteAllBytes(Path.Combine(dir.Folder, slot), bytes);

        // The oracle: for each key, the newest whole copy that holds it, and whether a damaged copy could claim to be as new.
        var whole = placed.Values.Select(bytes => originals.FirstOrDefault(o => o.Bytes.AsSpan().SequenceEqual(bytes))).OfType<Original>().ToList();
        var damagedClaims = placed.Values.Where(bytes => !originals.Any(o => o.Bytes.AsSpan().SequenceEqual(bytes))).Select(ClaimedSequence).ToList();

        FileStore first;
        try
        {
            first = dir.Reopen();
        }
        catch (Exception e)
        {
            return $"the open threw {e}";
        }
        var read = Keys.ToDictionary(key => key, first.GetInt);
        foreach (var key in Keys)
        {
            var holders = whole.Where(o => o.Values.ContainsKey(key)).ToList();
            if (holders.Count == 0) continue;
            var newest = holders.Max(o => o.Sequence);
            if (damagedClaims.Any(claim => claim >= newest)) continue;
            var allowed = holders.Where(o => o.Sequence == newest).Select(o => o.Values[key]).ToList();
            if (!allowed.Contains(read[key])) return $"{key} read {read[key]}, the newest whole copy holds {string.Join(" or ", allowed)}";
        }

        // What the first start found is on disk: the next start reads the same, and so does one after a save.
        var second = Keys.ToDictionary(key => key, dir.Reopen().GetInt);
        if (Differs(read, second) is { } lost) return $"the second start lost {lost}";
        using (var store = dir.Open())
        {
            store.SetInt("z", 77);
            if (!store.TrySave()) return "a save after the repair failed";
        }
        var third = Keys.ToDictionary(key => key, dir.Reopen().GetInt);
        read["z"] = 77;
        return Differs(read, third) is { } gone ? $"a save after the repair lost {gone}" : null;
    }

    private static string? Differs(Dictionary<string, int> expected, Dictionary<string, int> actual) =>
        expected.Where(pair => actual[pair.Key] != pair.Value).Select(pair => $"{pair.Key} ({pair.Value} → {actual[pair.Key]})").FirstOrDefault();

    private static Original MakeFile(Random random, long sequence)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var key in Keys)
            if (random.Next(2) == 0) values[key] = random.Next(1, 1000) * (random.Next(2) == 0 ? 1 : -1);
        // A few files of the first format, which count as sequence 0.
        var firstFormat = sequence == 0 && random.Next(2) == 0;
        var text = new StringBuilder(firstFormat ? "hizawa-store 1\n" : $"hizawa-store 2 {sequence}\n");
        foreach (var key in values.Keys.Order(StringComparer.Ordinal)) text.Append(key).Append('\t').Append(values[key].ToString(CultureInfo.InvariantCulture)).Append('\n');
        var body = Utf8.GetBytes(text.ToString());
        var end = Utf8.GetBytes($"end {values.Count} {FileStoreTests.Crc32(body):x8}\n");
        return new([.. body, .. end], sequence, values);
    }

    private static void Mutate(Random random, Dictionary<string, byte[]> placed)
    {
        var slots = placed.Keys.Order(StringComparer.Ordinal).ToList();
        if (slots.Count == 0) return;
        var slot = slots[random.Next(slots.Count)];
        var bytes = placed[slot];
        switch (random.Next(9))
        {
            case 0 when bytes.Length > 0:
                bytes = [.. bytes];
                bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                break;
            case 1:
                bytes = bytes[..random.Next(bytes.Length + 1)];
                break;
            case 2:
                var at = random.Next(bytes.Length + 1);
                var inserted = new byte[random.Next(1, 12)];
                random.NextBytes(inserted);
                bytes = [.. bytes[..at], .. inserted, .. bytes[at..]];
                break;
            case 3 or 4:
                var lines = Utf8.GetString(bytes).Split('\n').ToList();
                var line = random.Next(lines.Count);
                if (random.Next(2) == 0) lines.Insert(line, lines[line]);
                else lines.RemoveAt(line);
                bytes = Utf8.GetBytes(string.Join('\n', lines));
                break;
            case 5 when slots.Count > 1:
                var other = slots[random.Next(slots.Count)];
                (placed[slot], placed[other]) = (placed[other], placed[slot]);
                return;
            case 6:
                bytes = new byte[random.Next(0, 64)];
                random.NextBytes(bytes);
                break;
            case 7:
                placed.Remove(slot);
                return;
            default:
                bytes = [];
                break;
        }
        placed[slot] = bytes;
    }

    // The sequence number a damaged file's first line claims; -1 when it claims none, and so yields nothing.
    private static long ClaimedSequence(byte[] bytes)
    {
        var newline = Array.IndexOf(bytes, (byte)'\n');
        if (newline < 0) return -1;
        var first = Encoding.Latin1.GetString(bytes, 0, newline);
        if (first == "hizawa-store 1") return 0;
        return first.StartsWith("hizawa-store 2 ", StringComparison.Ordinal)
            && long.TryParse(first["hizawa-store 2 ".Length..], NumberStyles.None, CultureInfo.InvariantCulture, out var claimed) ? claimed : -1;
    }

    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : fallback;
}
