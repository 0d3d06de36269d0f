using System.Numerics;

namespace Hizawa.Engine;

/// <summary>A point on a track: where it is, the unit direction of increasing chainage and that direction's heading in degrees.</summary>
public readonly record struct TrackPose(Vector3 Position, Vector3 Tangent, float Heading);

/// <summary>The point of a track nearest to a query point, and the horizontal distance between them.</summary>
public readonly record struct TrackHit(float Chainage, Vector3 Position, Vector3 Tangent, float Distance);

/// <summary>
/// A flat track made of straights and arcs laid end to end from the object's origin, heading along its local +z.
/// It follows the object's position and rotation; scale is ignored so lengths stay in world units.
/// </summary>
public sealed class Track : Component
{
    private const float DegToRad = MathF.PI / 180f;
    private const float RadToDeg = 180f / MathF.PI;

    /// <summary>The pieces in order from the start; call <see cref="Rebuild"/> after changing them once the track is in use.</summary>
    public List<TrackPiece> Pieces = [];

    private Segment[]? _segments;
    private float _length;

    /// <summary>Total length along the track.</summary>
    public float Length
    {
        get
        {
            EnsureBuilt();
            return _length;
        }
    }

    /// <summary>Lays the pieces out again; throws on a piece with a negative, zero-radius or non-finite size.</summary>
    public void Rebuild()
    {
        var segments = new Segment[Pieces.Count];
        float x = 0f, z = 0f, heading = 0f, chainage = 0f;
        for (int i = 0; i < Pieces.Count; i++)
        {
            var piece = Pieces[i] ?? throw Bad(i, "is missing");
            Segment segment;
            if (piece.Radius == 0f)
            {
                if (!float.IsFinite(piece.Length) || piece.Length < 0f) throw Bad(i, $"has a bad length {piece.Length}");
                segment = new Segment(chainage, piece.Length, x, z, heading, 0f, 0f);
            }
            else
            {
                if (!float.IsFinite(piece.Radius) || piece.Radius < 0f) throw Bad(i, $"has a bad radius {piece.Radius}");
                if (!float.IsFinite(piece.Angle)) throw Bad(i, $"has a bad angle {piece.Angle}");
                float turn = MathF.Sign(piece.Angle);
                float length = piece.Radius * MathF.Abs(piece.Angle) * DegToRad;
                segment = new Segment(chainage, length, x, z, heading, piece.Radius, turn);
            }
            segments[i] = segment;
            (x, z, heading) = segment.At(segment.Length);
            chainage += segment.Length;
        }
        _segments = segments;
        _length = chainage;
    }

    /// <summary>The pose at a chainage (clamped to the track) in the track object's local space.</summary>
    public TrackPose LocalPoseAt(float chainage)
    {
        var segments = EnsureBuilt();
        if (segments.Length == 0) return new TrackPose(Vector3.Zero, Vector3.UnitZ, 0f);
        chainage = Math.Clamp(chainage, 0f, _length);
        var segment = segments[SegmentAt(segments, chainage)];
        var (x, z, heading) = segment.At(chainage - segment.Start);
        return new TrackPose(new Vector3(x, 0f, z), new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading)),
            Rotations.Wrap360(heading * RadToDeg));
    }

    /// <summary>The pose at a chainage (clamped to the track) in world space.</summary>
    public TrackPose PoseAt(float chainage) => ToWorld(LocalPoseAt(chainage));

    /// <summary>The point of the track nearest to a world point, measured across the ground (height ignored).</summary>
    public TrackHit Nearest(Vector3 worldPoint)
    {
        var segments = EnsureBuilt();
        var local = Vector3.Transform(worldPoint - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float best = 0f, bestDistance = float.PositiveInfinity;
        foreach (var segment in segments)
        {
            float s = segment.Nearest(local.X, local.Z);
            var (x, z, _) = segment.At(s);
            float dx = local.X - x, dz = local.Z - z;
            float d = dx * dx + dz * dz;
            if (d < bestDistance)
            {
                bestDistance = d;
                best = segment.Start + s;
            }
        }
        var pose = PoseAt(best);
        float hx = worldPoint.X - pose.Position.X, hz = worldPoint.Z - pose.Position.Z;
        return new TrackHit(best, pose.Position, pose.Tangent, MathF.Sqrt(hx * hx + hz * hz));
    }

    /// <summary>A world point beside the track: positive offsets lie to the right of the direction of increasing chainage.</summary>
    public Vector3 PlaceAt(float chainage, float lateralOffset)
    {
        var local = LocalPoseAt(chainage);
        var right = new Vector3(local.Tangent.Z, 0f, -local.Tangent.X);
        return ToWorld(local).Position + Vector3.Transform(right, Transform.Rotation) * lateralOffset;
    }

    /// <inheritdoc />
    protected internal override void Awake() => Rebuild();

    private Segment[] EnsureBuilt()
    {
        // The scene loader places objects along a track before any Awake has run.
        if (_segments is null) Rebuild();
        return _segments!;
    }

    private TrackPose ToWorld(TrackPose local)
    {
        var rotation = Transform.Rotation;
        var tangent = Vector3.Transform(local.Tangent, rotation);
        return new TrackPose(Transform.Position + Vector3.Transform(local.Position, rotation), tangent, Rotations.HeadingOf(tangent));
    }

    private static int SegmentAt(Segment[] segments, float chainage)
    {
        int lo = 0, hi = segments.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (segments[mid].Start <= chainage) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    private InvalidOperationException Bad(int index, string problem) =>
        new($"track '{GameObject}': piece {index} {problem}");

    // A straight (Turn 0) or an exact circular arc, in the track's local ground plane; headings in radians.
    private readonly struct Segment
    {
        public Segment(float start, float length, float x, float z, float heading, float radius, float turn)
        {
            Start = start;
            Length = length;
            X = x;
            Z = z;
            Heading = heading;
            Radius = radius;
            Turn = turn;
            // The centre lies to the right of the start for a right turn, to the left for a left turn.
            CenterX = x + turn * radius * MathF.Cos(heading);
            CenterZ = z - turn * radius * MathF.Sin(heading);
        }

        public float Start { get; }

        public float Length { get; }

        private float X { get; }

        private float Z { get; }

        private float Heading { get; }

        private float Radius { get; }

        private float Turn { get; }

        private float CenterX { get; }

        private float CenterZ { get; }

        public (float X, float Z, float Heading) At(float s)
        {
            if (Turn == 0f) return (X + s * MathF.Sin(Heading), Z + s * MathF.Cos(Heading), Heading);
            float h = Heading + Turn * s / Radius;
            return (CenterX - Turn * Radius * MathF.Cos(h), CenterZ + Turn * Radius * MathF.Sin(h), h);
        }

        public float Nearest(float px, float pz)
        {
            if (Turn == 0f)
            {
                float along = (px - X) * MathF.Sin(Heading) + (pz - Z) * MathF.Cos(Heading);
                return Math.Clamp(along, 0f, Length);
            }
            float vx = px - CenterX, vz = pz - CenterZ;
            if (vx == 0f && vz == 0f) return 0f;
            // Heading of the arc where it passes closest to the point, then how far round from the start that is.
            float h = MathF.Atan2(Turn * vz, -Turn * vx);
            float swept = (Turn * (h - Heading)) % (2f * MathF.PI);
            if (swept < 0f) swept += 2f * MathF.PI;
            float span = Length / Radius;
            if (swept <= span) return swept * Radius;
            return swept - span < 2f * MathF.PI - swept ? Length : 0f;
        }
    }
}
