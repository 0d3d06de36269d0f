using System.Numerics;
using Hizawa.Engine;

namespace Hizawa.Line.Autopilot;

/// <summary>A point of the way ahead: how far along it is and the pose a vehicle would have there, facing the way it runs.</summary>
public readonly record struct WayPoint(float Distance, Vector3 Position, Vector3 Forward);

/// <summary>
/// Walks the active tracks forward from where a vehicle stands, the way a rail follower would carry it: along its
/// track in the sense it runs, over to whichever active track continues past an end, and stopping at an end with
/// none beyond.
/// </summary>
public static class TrackAhead
{
    // Tracks join by the rail follower's own rule (RailFollower.Continuation), so the way read is the way driven.

    /// <summary>
    /// Points every <paramref name="step"/> units from the start (distance 0) up to <paramref name="length"/> or the
    /// last end of track, whichever comes first, into <paramref name="into"/> (cleared first).
    /// </summary>
    public static void Walk(IReadOnlyList<Track> tracks, Track track, float chainage, bool alongChainage, float length, float step,
        List<WayPoint> into) => Walk(tracks, ref track, ref chainage, ref alongChainage, length, step, into);

    /// <summary>
    /// As <see cref="Walk(IReadOnlyList{Track}, Track, float, bool, float, float, List{WayPoint})"/>, leaving the track,
    /// chainage and sense where the walk ended.
    /// </summary>
    public static void Walk(IReadOnlyList<Track> tracks, ref Track track, ref float chainage, ref bool alongChainage, float length,
        float step, List<WayPoint> into)
    {
        into.Clear();
        float travelled = 0f;
        float s = Math.Clamp(chainage, 0f, track.Length);
        int hops = 0;
        while (true)
        {
            chainage = s;
            var pose = track.PoseAt(s);
            into.Add(new WayPoint(travelled, pose.Position, alongChainage ? pose.Tangent : -pose.Tangent));
            if (travelled >= length) return;
            float next = alongChainage ? s + step : s - step;
            if (next >= 0f && next <= track.Length)
            {
                s = next;
                travelled += step;
                continue;
            }
            // Finish this track at its end, then carry the rest of the step over onto the continuation.
            float end = alongChainage ? track.Length : 0f;
            float used = MathF.Abs(end - s);
            var onward = RailFollower.Continuation(tracks, track, alongChainage, out bool entersAtStart);
            if (onward is null || ++hops > 256)
            {
                if (used > 1e-4f)
                {
                    chainage = end;
                    var last = track.PoseAt(end);
                    into.Add(new WayPoint(travelled + used, last.Position, alongChainage ? last.Tangent : -last.Tangent));
                }
                return;
            }
            float rest = step - used;
            track = onward;
            alongChainage = entersAtStart;
            s = Math.Clamp(entersAtStart ? rest : track.Length - rest, 0f, track.Length);
            travelled += step;
        }
    }

    /// <summary>
    /// Points from <paramref name="behind"/> units back to <paramref name="length"/> ahead: the distances of those
    /// behind are negative, so a volume the vehicle already overlaps keeps where it began.
    /// </summary>
    public static void WalkFromBehind(IReadOnlyList<Track> tracks, Track track, float chainage, bool alongChainage, float behind,
        float length, float step, List<WayPoint> into)
    {
        bool back = !alongChainage;
        Walk(tracks, ref track, ref chainage, ref back, behind, step, into);
        float start = into.Count > 0 ? into[^1].Distance : 0f;
        bool onward = !back;
        Walk(tracks, ref track, ref chainage, ref onward, length + start, step, into);
        for (int i = 0; i < into.Count; i++) into[i] = into[i] with { Distance = into[i].Distance - start };
    }

    /// <summary>Whether the vehicle facing <paramref name="forward"/> and running forwards (or backwards) runs along the track's chainage.</summary>
    public static bool RunsAlongChainage(Track track, float chainage, Vector3 forward, bool backwards)
    {
        bool facingAlong = Vector3.Dot(forward, track.PoseAt(chainage).Tangent) >= 0f;
        return facingAlong != backwards;
    }

    /// <summary>
    /// The track a vehicle is on and its chainage there: its follower's, or while it stands (a standing vehicle is
    /// not followed) the nearest enabled track within the follower's snap distance. False when there is none.
    /// </summary>
    public static bool Locate(GameObject vehicle, IReadOnlyList<Track> tracks, out Track track, out float chainage)
    {
        var follower = vehicle.GetComponent<RailFollower>();
        if (follower?.CurrentTrack is { } current)
        {
            (track, chainage) = (current, follower.Chainage);
            return true;
        }
        var position = vehicle.Transform.Position;
        float best = follower?.SnapDistance ?? 5f;
        (track, chainage) = (null!, 0f);
        for (int i = 0; i < tracks.Count; i++)
        {
            var t = tracks[i];
            if (!t.Enabled || !t.GameObject.ActiveInHierarchy || t.GameObject.IsDestroyed) continue;
            var hit = t.Nearest(position);
            if (hit.Distance > best) continue;
            (best, track, chainage) = (hit.Distance, t, hit.Chainage);
        }
        return track is not null;
    }
}
