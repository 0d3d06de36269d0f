using System.Numerics;
using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Line.Autopilot;

/// <summary>What a line-side volume ahead asks of the driver.</summary>
public enum MarkKind
{
    /// <summary>A station's stop area ("010101" … "060606"): stand inside it.</summary>
    StopArea,

    /// <summary>A stop-limit marker ("0000"): stand inside it, never pass it.</summary>
    StopLimit,

    /// <summary>The coupling stop mark ("090909"): stand inside it before coupling.</summary>
    CouplingMark,

    /// <summary>The coupler (tag "Renketsu"): creep through it after the stop mark.</summary>
    Coupler,

    /// <summary>Something the train must never touch (tag "Player": buffer stops, other trains).</summary>
    Obstacle,

    /// <summary>A person in danger by the track (tag "kikenman"): sound the horn, stop short if they stay.</summary>
    Danger,
}

/// <summary>
/// A volume the train will pass: from <see cref="First"/> to <see cref="Last"/> is the stretch of the way ahead
/// over which the train (its collider's centre, measured along the way) overlaps it.
/// </summary>
public sealed record Mark(MarkKind Kind, int Station, GameObject Volume, float First, float Last)
{
    /// <summary>The middle of the overlapping stretch: where to stand to be well inside.</summary>
    public float Middle => (First + Last) / 2f;
}

/// <summary>The volumes the train reacts to, and which of them the way ahead passes through.</summary>
public sealed class LineMarks
{
    private const float Cell = 16f;

    // Farther than half the longest car plus its collider's offset.
    private const float Reach = 8f;

    private readonly Dictionary<(int, int), List<(BoxCollider Box, MarkKind Kind, int Station)>> _grid = [];

    /// <summary>Collects the volumes of interest, leaving out those of the train's own cars.</summary>
    public LineMarks(IEnumerable<BoxCollider> colliders, Func<GameObject, bool> ownTrain)
    {
        foreach (var box in colliders)
        {
            if (Classify(box.GameObject) is not var (kind, station)) continue;
            if (ownTrain(box.GameObject)) continue;
            // Filed under every cell from which a train's centre could reach it.
            var b = box.WorldBox;
            for (int x = CellOf(b.Min.X - Reach); x <= CellOf(b.Max.X + Reach); x++)
                for (int z = CellOf(b.Min.Z - Reach); z <= CellOf(b.Max.Z + Reach); z++)
                {
                    if (!_grid.TryGetValue((x, z), out var list)) _grid[(x, z)] = list = [];
                    list.Add((box, kind, station));
                }
        }
    }

    /// <summary>What a volume is to the driver, by its object's name or, failing that, its tag; null for anything else.</summary>
    public static (MarkKind Kind, int Station)? Classify(GameObject obj)
    {
        var volume = VolumeNames.Classify(obj.Name, obj.Tag);
        return MarkOf(volume.ByName, volume.Station) ?? MarkOf(volume.ByTag, 0);
    }

    private static (MarkKind Kind, int Station)? MarkOf(VolumeKind kind, int station) => kind switch
    {
        VolumeKind.StopArea => (MarkKind.StopArea, station),
        VolumeKind.StopLimit => (MarkKind.StopLimit, 0),
        VolumeKind.CouplingMark => (MarkKind.CouplingMark, 0),
        VolumeKind.Coupler => (MarkKind.Coupler, 0),
        VolumeKind.Obstacle => (MarkKind.Obstacle, 0),
        VolumeKind.Danger => (MarkKind.Danger, 0),
        _ => null,
    };

    /// <summary>
    /// The marks along the way, in the order the train meets them. The train's box is <paramref name="halfExtents"/>
    /// about a centre <paramref name="centreHeight"/> above the way and <paramref name="centreAlong"/> along it
    /// from each way point (negative: behind).
    /// </summary>
    public List<Mark> Along(IReadOnlyList<WayPoint> way, Vector3 halfExtents, float centreHeight, float centreAlong)
    {
        var found = new Dictionary<BoxCollider, (MarkKind Kind, int Station, float First, float Last)>();
        foreach (var p in way)
        {
            var centre = p.Position + p.Forward * centreAlong + Vector3.UnitY * centreHeight;
            if (!_grid.TryGetValue((CellOf(centre.X), CellOf(centre.Z)), out var near)) continue;
            var train = new OrientedBox(centre, Rotations.FromEuler(0f, Rotations.HeadingOf(p.Forward), 0f), halfExtents);
            foreach (var (box, kind, station) in near)
            {
                if (!Live(box)) continue;
                if (found.TryGetValue(box, out var seen) && seen.Last >= p.Distance) continue;
                if (!train.Overlaps(box.WorldBox)) continue;
                found[box] = found.TryGetValue(box, out seen) ? seen with { Last = p.Distance } : (kind, station, p.Distance, p.Distance);
            }
        }
        var marks = found.Select(f => new Mark(f.Value.Kind, f.Value.Station, f.Key.GameObject, f.Value.First, f.Value.Last)).ToList();
        marks.Sort((a, b) => a.First.CompareTo(b.First));
        return marks;
    }

    private static bool Live(BoxCollider box) =>
        box.Enabled && box.GameObject.ActiveInHierarchy && !box.GameObject.IsDestroyed;

    private static int CellOf(float v) => (int)MathF.Floor(v / Cell);
}
