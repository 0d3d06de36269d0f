using System.Numerics;

namespace Hizawa.Engine;

/// <summary>
/// Keeps a rail vehicle (a non-kinematic <see cref="RigidBody"/> on the same object) on the active tracks after it
/// has moved: each physics pass puts it on the nearest point of its track, turned along the track in the sense
/// it was facing, moves it onto an active track that continues past an end, or holds it at an end with none.
/// Points are alternative tracks from one end, only one of them active.
/// </summary>
public sealed class RailFollower : Component
{
    // How far apart two track ends may be and still join, and how well their directions must agree (about 18°).
    private const float JoinTolerance = 0.5f;
    private const float MinAlignment = 0.95f;
    private const float EndSlack = 1e-3f;
    private const int MaxHops = 8;

    /// <summary>How far across the ground a track may be to be picked up.</summary>
    public float SnapDistance = 5f;

    /// <summary>
    /// When it names tracks, the vehicle keeps to these alone, whether they are switched on or not: a train of the
    /// other direction runs on rails that the scene's own trains do not take, and never strays onto theirs.
    /// </summary>
    public List<Track> Route = [];

    /// <summary>The track the vehicle is on, or null when none is in reach.</summary>
    public Track? CurrentTrack { get; private set; }

    /// <summary>Where the vehicle is along <see cref="CurrentTrack"/>.</summary>
    public float Chainage { get; private set; }

    /// <summary>Set when the vehicle was held at an end with no track beyond; cleared once it leaves that end.</summary>
    public bool AtEnd { get; private set; }

    internal void Follow(IReadOnlyList<Track> tracks)
    {
        if (GameObject.GetComponent<RigidBody>() is not { IsKinematic: false }) return;

        var position = Transform.Position;
        var track = CurrentTrack;
        TrackHit hit = default;
        if (track is null || !Usable(track) || (hit = track.Nearest(position)).Distance > SnapDistance)
        {
            track = NearestTrack(tracks, position, out hit);
            if (track is null)
            {
                CurrentTrack = null;
                AtEnd = false;
                return;
            }
        }

        // Past an end the nearest point sticks to it; how far past is measured along the end's direction.
        float s = hit.Chainage;
        if (s >= track.Length - EndSlack)
        {
            var end = track.PoseAt(track.Length);
            float over = Vector3.Dot(position - end.Position, end.Tangent);
            if (over > 0f) s = track.Length + over;
        }
        else if (s <= EndSlack)
        {
            var start = track.PoseAt(0f);
            float over = -Vector3.Dot(position - start.Position, start.Tangent);
            if (over > 0f) s = -over;
        }

        bool held = false;
        for (int hop = 0; hop < MaxHops && (s > track.Length || s < 0f); hop++)
        {
            bool pastEnd = s > track.Length;
            float excess = pastEnd ? s - track.Length : -s;
            var next = Continuation(tracks, track, pastEnd, Usable, out bool entersAtStart);
            if (next is null)
            {
                held = true;
                break;
            }
            track = next;
            s = entersAtStart ? excess : next.Length - excess;
        }
        s = Math.Clamp(s, 0f, track.Length);

        if (held) AtEnd = true;
        else if (track != CurrentTrack || (s > EndSlack && s < track.Length - EndSlack)) AtEnd = false;
        CurrentTrack = track;
        Chainage = s;

        var pose = track.PoseAt(s);
        bool facingAlong = Vector3.Dot(Transform.Forward, pose.Tangent) >= 0f;
        Transform.Position = pose.Position;
        Transform.Rotation = Rotations.FromEuler(0f, facingAlong ? pose.Heading : pose.Heading + 180f, 0f);
    }

    private static bool IsUsable(Track track) =>
        track.Enabled && track.GameObject.ActiveInHierarchy && !track.GameObject.IsDestroyed;

    // A track this vehicle may be on: one of its route when it has one, else any track switched on.
    private bool Usable(Track track) =>
        Route.Count == 0 ? IsUsable(track) : Route.Contains(track) && track.GameObject.ActiveInHierarchy && !track.GameObject.IsDestroyed;

    private Track? NearestTrack(IReadOnlyList<Track> tracks, Vector3 position, out TrackHit hit)
    {
        Track? best = null;
        hit = default;
        // Indexed, here and below: a foreach over the interface boxes the list's enumerator, every step.
        for (int i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            if (!Usable(track)) continue;
            var candidate = track.Nearest(position);
            if (candidate.Distance > SnapDistance || (best is not null && candidate.Distance >= hit.Distance)) continue;
            best = track;
            hit = candidate;
        }
        return best;
    }

    /// <summary>
    /// The active track with an end at this end of <paramref name="from"/> (its far end when
    /// <paramref name="pastEnd"/>), running on in the same direction; the closest wins. Null at the end of the line.
    /// </summary>
    public static Track? Continuation(IReadOnlyList<Track> tracks, Track from, bool pastEnd, out bool entersAtStart) =>
        Continuation(tracks, from, pastEnd, IsUsable, out entersAtStart);

    private static Track? Continuation(IReadOnlyList<Track> tracks, Track from, bool pastEnd, Func<Track, bool> usable, out bool entersAtStart)
    {
        var joint = from.PoseAt(pastEnd ? from.Length : 0f);
        var outward = pastEnd ? joint.Tangent : -joint.Tangent;
        Track? best = null;
        float bestDistance = float.PositiveInfinity;
        entersAtStart = true;
        for (int i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            if (!usable(track)) continue;
            if (track != from || pastEnd)
            {
                var start = track.PoseAt(0f);
                float d = Vector3.Distance(start.Position, joint.Position);
                if (d <= JoinTolerance && d < bestDistance && Vector3.Dot(start.Tangent, outward) >= MinAlignment)
                {
                    (best, bestDistance, entersAtStart) = (track, d, true);
                }
            }
            if (track != from || !pastEnd)
            {
                var end = track.PoseAt(track.Length);
                float d = Vector3.Distance(end.Position, joint.Position);
                if (d <= JoinTolerance && d < bestDistance && Vector3.Dot(-end.Tangent, outward) >= MinAlignment)
                {
                    (best, bestDistance, entersAtStart) = (track, d, false);
                }
            }
        }
        return best;
    }
}
