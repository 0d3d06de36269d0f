using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Hizawa.Engine;

namespace Hizawa.Line.World;

/// <summary>Scattered items collected per group, kind and palette, written out as one <see cref="Scatter"/> object each.</summary>
internal sealed class ScatterLists
{
    private readonly List<(string Group, string Item, string[] Materials, List<double> Numbers)> _lists = [];
    private readonly Dictionary<(string, string, string[]), List<double>> _byKey = new(new KeyComparer());

    /// <summary>Adds an item: its foot, heading and scales across, up and along. Palettes are told apart as arrays, not by their names.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(string group, string item, string[] materials, double x, double y, double z, double heading, double across, double up, double along)
    {
        if (!_byKey.TryGetValue((group, item, materials), out var numbers))
        {
            _byKey[(group, item, materials)] = numbers = [];
            _lists.Add((group, item, materials, numbers));
        }
        numbers.AddRange([x, y, z, heading, across, up, along]);
    }

    /// <summary>Adds an item of one material (a hill); items of the same material share one list.</summary>
    public void Add(string group, string item, string material, double x, double y, double z, double heading, double across, double up, double along)
    {
        var same = _lists.FirstOrDefault(l => l.Group == group && l.Item == item && l.Materials is [var m] && m == material).Materials;
        Add(group, item, same ?? [material], x, y, z, heading, across, up, along);
    }

    /// <summary>Writes one object per list under its group, named by kind and number.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Emit(SceneryWorld world)
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (group, item, materials, numbers) in _lists)
        {
            string key = $"{group}/{item}";
            int n = counts.GetValueOrDefault(key) + 1;
            counts[key] = n;
            var placements = new JsonArray();
            // Tenths of a unit for positions, whole degrees and hundredths of scales: finer than anyone sees, and short to read.
            for (int i = 0; i < numbers.Count; i++)
                placements.Add(JsonValue.Create(Math.Round(numbers[i], (i % Scatter.Stride) switch { < 3 => 1, 3 => 0, _ => 2 })));
            world.Add(group, new JsonObject
            {
                ["name"] = $"{item}-{n}",
                ["components"] = new JsonArray(new JsonObject
                {
                    ["type"] = "Scatter",
                    ["Item"] = item,
                    ["Materials"] = new JsonArray([.. materials.Select(m => (JsonNode?)JsonValue.Create(m))]),
                    ["Placements"] = placements,
                }),
            });
        }
    }
}

/// <summary>Group and kind by value, the palette by reference.</summary>
internal sealed class KeyComparer : IEqualityComparer<(string Group, string Item, string[] Materials)>
{
    public bool Equals((string Group, string Item, string[] Materials) a, (string Group, string Item, string[] Materials) b) =>
        ReferenceEquals(a.Materials, b.Materials) && a.Group == b.Group && a.Item == b.Item;

    public int GetHashCode((string Group, string Item, string[] Materials) key) =>
        HashCode.Combine(key.Group, key.Item, System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(key.Materials));
}
