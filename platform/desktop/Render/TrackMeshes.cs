using System.Numerics;
using Hizawa.Engine;

namespace Hizawa.Desktop;

/// <summary>The materials a track is drawn with.</summary>
public sealed record TrackLook(Material Rail, Material Sleeper, Material Ballast);

/// <summary>
/// The permanent way of a track, generated along its geometry in the track's own frame (rail top at height 0):
/// two rails at 1,067 mm gauge, a sleeper every 0.6 m and a ballast bed 3.2 m wide at the top, in the world's
/// length unit of about 2 m.
/// </summary>
public static class TrackMeshes
{
    /// <summary>Distance between the inner faces of the rail heads.</summary>
    public const float Gauge = 0.5335f;

    /// <summary>Width of a rail head.</summary>
    public const float RailWidth = 0.035f;

    /// <summary>Height of a rail from its foot on the sleeper to its top.</summary>
    public const float RailHeight = 0.075f;

    /// <summary>Distance between sleepers.</summary>
    public const float SleeperSpacing = 0.3f;

    /// <summary>Sleeper size: across the track, height, along the track.</summary>
    public static readonly Vector3 SleeperSize = new(1.0f, 0.07f, 0.1f);

    /// <summary>Width of the ballast bed at its top.</summary>
    public const float BallastTopWidth = 1.6f;

    /// <summary>Height of the ballast top below the rail top; the sleepers stand a little proud of it.</summary>
    public const float BallastTop = -0.1f;

    /// <summary>How deep the ballast shoulders run below the rail top, enough to meet ground set somewhat lower.</summary>
    public const float BallastBottom = -0.3f;

    /// <summary>
    /// Layer of the sleepers: small cells, drawn only near the camera. Further off the ballast's texture draws them,
    /// mipmapped, so they blend smoothly into the bed instead of stair-stepping as thin boxes do (a plain bed's tinted
    /// middle band stands in for them there).
    /// </summary>
    public static ChunkLayer SleeperLayer { get; } = new(40f, 40f, false);

    /// <summary>Layer of the rails' sides: seen only near, where a rail is more than a pixel tall.</summary>
    public static ChunkLayer RailSideLayer { get; } = new(50f, 150f, false);

    /// <summary>Layer of the rails' polished tops: the lines that show the track from afar.</summary>
    public static ChunkLayer RailTopLayer { get; } = new(200f, 600f, false);

    private const float MaxStraightStep = 20f;
    private const float MaxArcStepDegrees = 1.5f;

    /// <summary>Where the track's frame sits in the world: its rotation and position (tracks ignore scale).</summary>
    public static Matrix4x4 Placement(Track track) =>
        Matrix4x4.CreateFromQuaternion(track.Transform.Rotation) * Matrix4x4.CreateTranslation(track.Transform.Position);

    /// <summary>One track's meshes, each in the track's frame, and where that frame sits.</summary>
    public sealed record Laid(Track Track, Matrix4x4 Placement, MeshData Ballast, MeshData RailTops, MeshData RailSides, MeshData Sleepers);

    /// <summary>
    /// The meshes of every track that is there (not removed, of some length), in the order given, made side by side
    /// on the machine's cores: each track's from its own pieces alone. The tracks' poses are read here first, as a
    /// transform works its pose out when first asked.
    /// </summary>
    public static List<Laid> LayAll(IEnumerable<Track> tracks, TrackLook look)
    {
        var placed = tracks.Where(t => !t.GameObject.IsDestroyed && t.Length > 0f).Select(t => (Track: t, Placement: Placement(t))).ToList();
        var laid = new Laid[placed.Count];
        Parallel.For(0, placed.Count, i =>
        {
            var (track, placement) = placed[i];
            laid[i] = new Laid(track, placement, Ballast(track, look.Ballast, look.Sleeper, placement), RailTops(track, look.Rail), RailSides(track, look.Rail), Sleepers(track, look.Sleeper));
        });
        return [.. laid];
    }

    /// <summary>Chainages at which the rails and ballast are cut: piece ends, at most 10 m apart on straights and 1° on curves.</summary>
    public static List<float> Samples(Track track)
    {
        var samples = new List<float> { 0f };
        float start = 0f;
        foreach (var piece in track.Pieces)
        {
            bool arc = piece.Radius != 0f;
            float length = arc ? piece.Radius * MathF.Abs(piece.Angle) * MathF.PI / 180f : piece.Length;
            float step = arc ? MathF.Min(MaxStraightStep, piece.Radius * MaxArcStepDegrees * MathF.PI / 180f) : MaxStraightStep;
            int count = Math.Max(1, (int)MathF.Ceiling(length / step - 1e-4f));
            for (int i = 1; i <= count; i++) samples.Add(start + length * i / count);
            start += length;
        }
        return samples;
    }

    /// <summary>Both rails' polished tops, lighter than their sides.</summary>
    public static MeshData RailTops(Track track, Material rail) => RailFaces(track, rail, tops: true);

    /// <summary>Both sides of both rails, no undersides.</summary>
    public static MeshData RailSides(Track track, Material rail) => RailFaces(track, rail, tops: false);

    private static MeshData RailFaces(Track track, Material rail, bool tops)
    {
        var mesh = new MeshData();
        var samples = Samples(track);
        uint side = MeshData.Pack(rail.Color);
        uint top = MeshData.Pack(Vector4.Lerp(rail.Color, new Vector4(0.78f, 0.78f, 0.8f, 1f), 0.6f));
        float center = Gauge * 0.5f + RailWidth * 0.5f;
        int perSample = tops ? 2 : 4;
        foreach (float offset in new[] { -center, center })
        {
            int first = mesh.VertexCount;
            foreach (float s in samples)
            {
                var pose = track.LocalPoseAt(s);
                var right = Right(pose);
                var p = pose.Position + right * offset;
                var l = p - right * (RailWidth * 0.5f);
                var r = p + right * (RailWidth * 0.5f);
                var down = new Vector3(0f, -RailHeight, 0f);
                if (tops)
                {
                    mesh.AddVertex(l, Vector3.UnitY, new Vector2(s, 0f), top);
                    mesh.AddVertex(r, Vector3.UnitY, new Vector2(s, 0f), top);
                    continue;
                }
                mesh.AddVertex(l, -right, new Vector2(s, RailHeight), side);
                mesh.AddVertex(l + down, -right, new Vector2(s, 0f), side);
                mesh.AddVertex(r, right, new Vector2(s, RailHeight), side);
                mesh.AddVertex(r + down, right, new Vector2(s, 0f), side);
            }
            for (int i = 0; i + 1 < samples.Count; i++)
            {
                int a = first + perSample * i, b = a + perSample;
                if (tops)
                {
                    ShapeMeshes.AddQuadFacing(mesh, a, a + 1, b + 1, b, Vector3.UnitY);
                    continue;
                }
                ShapeMeshes.AddQuadFacing(mesh, a, a + 1, b + 1, b, mesh.Normals[a]);
                ShapeMeshes.AddQuadFacing(mesh, a + 2, a + 3, b + 3, b + 2, mesh.Normals[a + 2]);
            }
        }
        return mesh;
    }

    /// <summary>
    /// One sleeper every 0.6 m: its top and its two long sides (the ends are small and mostly in the ballast), the
    /// shade varied a little from one to the next.
    /// </summary>
    public static MeshData Sleepers(Track track, Material sleeper)
    {
        var mesh = new MeshData();
        float length = track.Length;
        var half = SleeperSize * 0.5f;
        float topY = -RailHeight, bottomY = -RailHeight - SleeperSize.Y;
        int index = 0;
        for (float s = SleeperSpacing * 0.5f; s <= length - SleeperSpacing * 0.5f + 1e-3f; s += SleeperSpacing, index++)
        {
            var pose = track.LocalPoseAt(s);
            var right = Right(pose) * half.X;
            var along = pose.Tangent * half.Z;
            var c = pose.Position;
            float shade = 0.9f + 0.2f * ShapeMeshes.ValueNoise(new Vector3(index * 0.61f, 0.5f, 0.5f));
            uint color = MeshData.Pack(new Vector4(new Vector3(sleeper.Color.X, sleeper.Color.Y, sleeper.Color.Z) * shade, 1f));
            Vector3 Corner(float sr, float sa, float y) => new Vector3(c.X, y, c.Z) + right * sr + along * sa;
            void Face(Vector3 a, Vector3 b, Vector3 cc, Vector3 d, Vector3 normal)
            {
                int i0 = mesh.AddVertex(a, normal, Vector2.Zero, color);
                int i1 = mesh.AddVertex(b, normal, Vector2.Zero, color);
                int i2 = mesh.AddVertex(cc, normal, Vector2.Zero, color);
                int i3 = mesh.AddVertex(d, normal, Vector2.Zero, color);
                ShapeMeshes.AddQuadFacing(mesh, i0, i1, i2, i3, normal);
            }
            var t = pose.Tangent;
            Face(Corner(-1, -1, topY), Corner(1, -1, topY), Corner(1, 1, topY), Corner(-1, 1, topY), Vector3.UnitY);
            Face(Corner(-1, 1, bottomY), Corner(1, 1, bottomY), Corner(1, 1, topY), Corner(-1, 1, topY), t);
            Face(Corner(-1, -1, bottomY), Corner(1, -1, bottomY), Corner(1, -1, topY), Corner(-1, -1, topY), -t);
        }
        return mesh;
    }

    /// <summary>
    /// The ballast bed: shoulders sloping down on both sides and a top in three bands, the middle one (under the
    /// sleepers) tinted towards their colour, so that the track keeps its look where sleepers are no longer drawn;
    /// closed at both ends. Colour varies with a smooth noise along the line.
    /// </summary>
    public static MeshData Ballast(Track track, Material ballast, Material sleeper, Matrix4x4 toWorld)
    {
        var mesh = new MeshData();
        var samples = Samples(track);
        float topHalf = BallastTopWidth * 0.5f;
        float foot = topHalf + (BallastTop - BallastBottom) * 1.5f;
        float band = SleeperSize.X * 0.5f;
        // Cross-section from left to right: (offset, height) of each corner.
        var profile = new (float Offset, float Y)[] { (-foot, BallastBottom), (-topHalf, BallastTop), (-band, BallastTop), (band, BallastTop), (topHalf, BallastTop), (foot, BallastBottom) };
        var tint = sleeper.Color * 0.85f;
        // A detail texture draws the sleepers into the bed itself; only a plain bed needs the tinted band.
        bool banded = !SurfaceTextures.Knows(ballast.Texture);
        int faces = profile.Length - 1;
        int perSample = faces * 2;
        foreach (float s in samples)
        {
            var pose = track.LocalPoseAt(s);
            var right = Right(pose);
            for (int f = 0; f < faces; f++)
            {
                var (o0, y0) = profile[f];
                var (o1, y1) = profile[f + 1];
                var across = new Vector2(o1 - o0, y1 - y0);
                var normal = MeshData.SafeNormalize(right * -across.Y + Vector3.UnitY * across.X);
                for (int k = 0; k < 2; k++)
                {
                    var (o, y) = k == 0 ? (o0, y0) : (o1, y1);
                    var p = pose.Position + right * o + new Vector3(0f, y, 0f);
                    var world = Vector3.Transform(p, toWorld);
                    float n = ShapeMeshes.ValueNoise(new Vector3(world.X, 0f, world.Z) / 4f);
                    var color = Vector4.Lerp(ballast.Color, ballast.Color2, n);
                    if (f == 2 && banded) color = Vector4.Lerp(color, tint, 0.4f);
                    mesh.AddVertex(p, normal, new Vector2(s, o), MeshData.Pack(color with { W = 1f }));
                }
            }
        }
        for (int i = 0; i + 1 < samples.Count; i++)
            for (int f = 0; f < faces; f++)
            {
                int a = i * perSample + f * 2, b = a + perSample;
                ShapeMeshes.AddQuadFacing(mesh, a, a + 1, b + 1, b, mesh.Normals[a]);
            }
        AddEnd(mesh, track.LocalPoseAt(0f), profile, -1f, ballast);
        AddEnd(mesh, track.LocalPoseAt(track.Length), profile, 1f, ballast);
        return mesh;
    }

    private static void AddEnd(MeshData mesh, TrackPose pose, (float Offset, float Y)[] profile, float direction, Material ballast)
    {
        var normal = pose.Tangent * direction;
        var right = Right(pose);
        uint color = MeshData.Pack(ballast.Color2);
        int first = mesh.VertexCount;
        foreach (var (o, y) in profile) mesh.AddVertex(pose.Position + right * o + new Vector3(0f, y, 0f), normal, Vector2.Zero, color);
        // A fan from the first corner closes the (convex) section.
        for (int k = 1; k + 1 < profile.Length; k++) ShapeMeshes.AddFacing(mesh, first, first + k, first + k + 1, normal);
    }

    private static Vector3 Right(TrackPose pose) => new(pose.Tangent.Z, 0f, -pose.Tangent.X);
}
