using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Line.World;

public sealed partial class LineGenerator
{
    private sealed partial class Builder
    {
        /// <summary>
        /// The announcement volumes of the scene's direction, placed by the line's rule along the way a train takes
        /// from each station to the next: the opening ahead of the first station's stop area, "Ns" past the platform
        /// just left, "Nt" the rule's seconds of running short of station N's stop area, and the excursion's own volume.
        /// </summary>
        public void Announcements()
        {
            if (layout.Line.Announcements is not { } rule) return;
            Marks(AnnouncementMarks(rule), "Announcements", null, AnnouncementSize, VolumeCenter);
        }

        private List<LineMark> AnnouncementMarks(LineAnnouncements rule)
        {
            var direction = settings.Direction;
            var stations = NumberedStations().Where(s => BerthsOf(s.Station).Any()).ToList();
            if (direction == LineDirection.Down) stations.Reverse();
            var marks = new List<LineMark>();
            for (int i = 0; i + 1 < stations.Count; i++)
            {
                var (from, _) = stations[i];
                var (to, number) = stations[i + 1];
                foreach (var berth in BerthsOf(from))
                {
                    var way = WayTo(berth, to, rule.Field);
                    double leaving = PlatformEnd(from, berth, way) + rule.Leaving;
                    if (i == 0)
                    {
                        string opening = stations[0].Number == 1 ? VolumeNames.OpeningFromHizawa : VolumeNames.OpeningFromMizunomaki;
                        marks.Add(MarkOn(way, rule.Opening, opening, rule.Field));
                        leaving = Math.Max(leaving, rule.Opening + rule.AfterOpening);
                    }
                    double reaching = way.Length - rule.ApproachSeconds * rule.Speed;
                    if (reaching <= leaving)
                        throw layout.Fail(rule.Field, FormattableString.Invariant($"between {from.Name} and {to.Name} the approach volume would come {leaving - reaching:0.#} before the leaving one; shorten \"approach\" or \"leaving\""));
                    marks.Add(MarkOn(way, leaving, VolumeNames.LeavingTowards[number - 1], rule.Field));
                    marks.Add(MarkOn(way, reaching, VolumeNames.Reaching[number - 1], rule.Field));
                }
            }
            if (rule.Excursion is { } excursion) marks.AddRange(ExcursionMarks(rule, excursion));
            return Distinct(marks);
        }

        // The excursion's volume: the approach rule's place short of its last stop, but only on the part of its
        // way that no ordinary train of the direction takes.
        private IEnumerable<LineMark> ExcursionMarks(LineAnnouncements rule, LineExcursion excursion)
        {
            var from = StationNamed(excursion.From, $"{excursion.Field}.from");
            var to = StationNamed(excursion.To, $"{excursion.Field}.to");
            var ordinary = NumberedStations().FirstOrDefault(s => s.Station == from).Number;
            int next = settings.Direction == LineDirection.Up ? ordinary + 1 : ordinary - 1;
            var following = NumberedStations().FirstOrDefault(s => s.Number == next).Station;
            foreach (var berth in BerthsOf(from))
            {
                if (!BerthsOf(to).Any()) yield break;
                var way = WayTo(berth, to, excursion.Field);
                var shared = following is null ? [] : WayTo(berth, following, excursion.Field).Legs.Select(l => l.Track).ToHashSet();
                double own = 0;
                foreach (var leg in way.Legs)
                {
                    if (!shared.Contains(leg.Track)) break;
                    own += leg.Length;
                }
                yield return MarkOn(way, Math.Max(own + rule.Leaving, way.Length - rule.ApproachSeconds * rule.Speed), excursion.Volume, excursion.Field);
            }
        }

        // The line's stations with a number (1 to 6, by their stop area's name), each stop area's first station in line order.
        private IEnumerable<(LineStation Station, int Number)> NumberedStations()
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var station in layout.Line.Stations)
            {
                int number = IndexOf(VolumeNames.StopAreas, station.Area) + 1;
                if (number > 0 && seen.Add(station.Area)) yield return (station, number);
            }
        }

        private static int IndexOf(IReadOnlyList<string> list, string name)
        {
            for (int i = 0; i < list.Count; i++)
                if (list[i] == name) return i;
            return -1;
        }

        private LineStation StationNamed(string name, string field) =>
            layout.Line.Stations.FirstOrDefault(s => s.Name == name) ?? throw layout.Fail(field, $"no station named '{name}'");

        private IEnumerable<LineBerth> BerthsOf(LineStation station) => station.Berths.Where(b => b.Dirs.Contains(settings.Direction));

        private LineWay WayTo(LineBerth berth, LineStation to, string field)
        {
            var start = layout.Track(berth.Track, berth.Field);
            foreach (var target in BerthsOf(to))
                if (LineWay.Find(layout, settings.Direction, start, berth.At, layout.Track(target.Track, target.Field), target.At) is { } way)
                    return way;
            throw layout.Fail(field, $"no way for trains of this direction from {berth.Field} to {to.Name}");
        }

        // How far along the way the station's platforms end, seen from the berth (on the berth's own track).
        private double PlatformEnd(LineStation station, LineBerth berth, LineWay way)
        {
            var first = way.Legs[0];
            double sign = first.To >= first.From ? 1 : -1, end = 0;
            foreach (var platform in station.Platforms)
            {
                foreach (double at in new[] { platform.From, platform.To })
                {
                    var pose = layout.Track(platform.Track, platform.Field).PoseAt(at);
                    end = Math.Max(end, sign * (first.Track.Nearest(pose.X, pose.Z) - berth.At));
                }
            }
            return end;
        }

        private static LineMark MarkOn(LineWay way, double distance, string name, string field)
        {
            var (track, at) = way.At(distance);
            return new LineMark(name, field, track.Name, at, null);
        }

        // One volume for each name and place: the ways from the berths of one station run on together, so a volume
        // within a few units of one of the same name on the same track is that one.
        private static List<LineMark> Distinct(List<LineMark> marks)
        {
            var kept = new List<LineMark>();
            foreach (var mark in marks)
                if (!kept.Any(k => k.Name == mark.Name && k.Track == mark.Track && Math.Abs(k.At - mark.At) < SameMark)) kept.Add(mark);
            return kept;
        }

        private const double SameMark = 3;
    }
}

/// <summary>A stretch of one track in the order a train runs it: from one chainage to another (downwards when it runs against the chainage).</summary>
internal readonly record struct LineLeg(LaidTrack Track, double From, double To)
{
    public double Length => Math.Abs(To - From);
}

/// <summary>
/// The way a train of one direction takes from a point of a track to a point of another, over the joints and
/// through the points that lead there, as legs of track in running order.
/// </summary>
internal sealed class LineWay
{
    // A turn sharper than this at a joint is no way a train takes (it would reverse through the points).
    private const double MaxJointTurn = 20;

    private LineWay(IReadOnlyList<LineLeg> legs)
    {
        Legs = legs;
        Length = legs.Sum(l => l.Length);
    }

    public IReadOnlyList<LineLeg> Legs { get; }

    public double Length { get; }

    /// <summary>The track and chainage this far along the way (clamped to its ends).</summary>
    public (LaidTrack Track, double At) At(double distance)
    {
        distance = Math.Clamp(distance, 0, Length);
        foreach (var leg in Legs)
        {
            if (distance <= leg.Length) return (leg.Track, leg.From + Math.Sign(leg.To - leg.From) * distance);
            distance -= leg.Length;
        }
        var last = Legs[^1];
        return (last.Track, last.To);
    }

    /// <summary>The way from (track, at) to (target, targetAt) for trains of the direction, or null when none leads there.</summary>
    public static LineWay? Find(LineLayout layout, LineDirection direction, LaidTrack track, double at, LaidTrack target, double targetAt)
    {
        bool forward = (direction == LineDirection.Up) == track.Data.UpSense;
        var legs = new List<LineLeg>();
        return Search(layout, direction, track, at, forward, target, targetAt, legs, []) ? new LineWay(legs) : null;
    }

    private static bool Search(LineLayout layout, LineDirection direction, LaidTrack track, double at, bool forward,
        LaidTrack target, double targetAt, List<LineLeg> legs, HashSet<LaidTrack> visited)
    {
        if (track == target && (forward ? targetAt >= at : targetAt <= at))
        {
            legs.Add(new LineLeg(track, at, targetAt));
            return true;
        }
        if (!visited.Add(track)) return false;
        double end = forward ? track.Length : 0;
        legs.Add(new LineLeg(track, at, end));
        var exit = forward ? track.End : track.Start.Reversed;
        var junction = layout.Junctions.FirstOrDefault(j => j.Ends.Contains((track, !forward)));
        foreach (var (next, atStart) in junction?.Ends ?? [])
        {
            if (next == track || !next.Data.Active.Contains(direction)) continue;
            var entry = atStart ? next.Start : next.End.Reversed;
            double turn = Math.Abs(LaidTrack.Wrap(entry.Heading - exit.Heading + 180) - 180);
            if (turn > MaxJointTurn) continue;
            if (Search(layout, direction, next, atStart ? 0 : next.Length, atStart, target, targetAt, legs, visited)) return true;
        }
        legs.RemoveAt(legs.Count - 1);
        visited.Remove(track);
        return false;
    }
}
