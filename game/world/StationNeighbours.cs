namespace Hizawa.Line.World;

/// <summary>
/// Which stations a station's name board names at its two ends. The line file lists the stations in line order, from
/// the first up station to the last, so each lies between the one before it (the down way) and the one after it (the
/// up way); a station that gives its own "neighbours" (a branch's terminus) says so itself and is left out of that order.
/// </summary>
internal static class StationNeighbours
{
    /// <summary>The station an up train goes on to, and the one a down train goes on to; null at the ends of the line.</summary>
    public static (string? Up, string? Down) Of(LineFile line, LineStation station)
    {
        if (station.Neighbours is { } given) return (given.Up, given.Down);
        var order = line.Stations.Where(s => s.Neighbours is null).ToList();
        int i = order.IndexOf(station);
        return (i + 1 < order.Count ? order[i + 1].Name : null, i > 0 ? order[i - 1].Name : null);
    }

    /// <summary>Every named neighbour is a station of the line, and not the station itself.</summary>
    public static void Check(LineLayout layout)
    {
        foreach (var station in layout.Line.Stations)
        {
            if (station.Neighbours is not { } given) continue;
            foreach (var (name, key) in new[] { (given.Up, "up"), (given.Down, "down") })
            {
                if (name is null) continue;
                if (name == station.Name || layout.Line.Stations.All(s => s.Name != name))
                    throw layout.Fail($"{given.Field}.{key}", $"'{name}' is not another station of the line");
            }
        }
    }
}
