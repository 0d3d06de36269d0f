/*
 * Checks that TrackMeshes.LayAll gives the same result as laying each track with the single-track
 * methods. A scene built in code holds twelve tracks, three of them without length. The test lays
 * them in one call, then compares the order, each placement and the four meshes with those worked
 * out one at a time.
 */
using System.Numerics;
using Hizawa.Desktop;
using Hizawa.Engine;
using Material = Hizawa.Engine.Material;

namespace Hizawa.Tests.Desktop;

public class TrackLayTests
{
    [Fact]
    public void Tracks_laid_side_by_side_are_laid_as_one_by_one_in_their_order_leaving_out_empty_ones()
    {
        var look = new TrackLook(new Material { Name = "rail" }, new Material { Name = "sleeper" }, new Material { Name = "ballast", Color2 = new Vector4(0.4f, 0.4f, 0.4f, 1f) });
        var source = new CodeSceneSource().Add("s", (game, root) =>
        {
            // Position, turn, length and curve all depend on i, so results swapped between tracks
            // would show. Track 2, for example, sits at (14, 0, 6) with a 32 long piece and a
            // curve of radius 100.
            for (int i = 0; i < 12; i++)
            {
                var obj = new GameObject(game, $"T{i}", root.Transform);
                obj.Transform.LocalPosition = new Vector3(i * 7f, 0f, i * 3f);
                obj.Transform.LocalRotation = Rotations.FromEuler(0f, i * 20f, 0f);
                // Every fourth track has no length: nothing is laid for it.
                obj.AddComponent(new Track { Pieces = i % 4 == 3 ? [] : [new TrackPiece { Length = 30f + i }, new TrackPiece { Radius = 80f + 10f * i, Angle = i % 2 == 0 ? 15f : -25f }] });
            }
        });
        var game = new Game(new GameOptions { Scenes = source });
        game.LoadScene("s");
        var tracks = game.Scenes.AllComponents<Track>();

        var laid = TrackMeshes.LayAll(tracks, look);

        // Flattens a mesh to text, so meshes are compared by the contents of these five lists and
        // not as objects.
        static string Of(MeshData m) => string.Join(" ", m.Positions) + string.Join(" ", m.Normals) + string.Join(" ", m.Uvs) + string.Join(" ", m.Colors) + string.Join(" ", m.Indices);
        var expected = tracks.Where(t => t.Length > 0f).ToList();
        // Nine tracks must remain, in scene order; this also keeps the loop below from passing on
        // an empty list.
        Assert.Equal(expected, laid.Select(l => l.Track));
        foreach (var l in laid)
        {
            var placement = TrackMeshes.Placement(l.Track);
            Assert.Equal(placement, l.Placement);
            Assert.Equal(Of(TrackMeshes.Ballast(l.Track, look.Ballast, look.Sleeper, placement)), Of(l.Ballast));
            Assert.Equal(Of(TrackMeshes.RailTops(l.Track, look.Rail)), Of(l.RailTops));
            Assert.Equal(Of(TrackMeshes.RailSides(l.Track, look.Rail)), Of(l.RailSides));
            Assert.Equal(Of(TrackMeshes.Sleepers(l.Track, look.Sleeper)), Of(l.Sleepers));
        }
    }
}
