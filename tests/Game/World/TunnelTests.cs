/*
 * Tests the built tunnels against the scenery around them, both taken from the one world that the
 * class fixture shares, which the tests only read. Tunnels() finds each bore by its InTonnel
 * collider and pairs it with its parent and its Shade. The checks then measure in the collider's
 * local space, where z runs along the bore and x across it.
 */
using System.Numerics;
using Hizawa.Desktop;
using Hizawa.Engine;
using Hizawa.Line.World;

namespace Hizawa.Tests.Line.World;

/// <summary>The tunnels of the real line with the real scenery: a bore kept free of the landscape, dark, and lit at intervals.</summary>
public class TunnelTests(SceneryFixture world) : IClassFixture<SceneryFixture>
{
    private List<(GameObject Tunnel, BoxCollider Volume, Shade Dark)> Tunnels() =>
        [.. world.Game.Scenes.AllComponents<BoxCollider>().Where(b => b.GameObject.Name == "InTonnel")
            .Select(v => (v.GameObject.Transform.Parent!.GameObject, v, v.GameObject.Transform.Parent!.GameObject.GetComponentInChildren<Shade>()!))];

    // Points over the bore's floor, in the world: across its width, every unit along its length.
    private static IEnumerable<Vector3> Bore(BoxCollider volume)
    {
        // Rows stop half a unit inside the ends: a bore 10 long gives z from -4.5 to 4.5, ten rows
        // of five points.
        for (float z = -volume.Size.Z / 2 + 0.5f; z <= volume.Size.Z / 2 - 0.5f; z += 1f)
            for (float x = -1.5f; x <= 1.5f; x += 0.75f)
                yield return volume.Transform.TransformPoint(new Vector3(x, 0f, z));
    }

    [Fact]
    public void No_ground_sea_or_scattered_item_lies_in_a_tunnel()
    {
        var tunnels = Tunnels();
        Assert.NotEmpty(tunnels);
        var ground = world.Shapes.Where(s => s.GameObject.Name is "Ground" or "Sea").Select(SceneryFixture.Footprint).ToList();
        Assert.NotEmpty(ground);
        foreach (var (tunnel, volume, _) in tunnels)
        {
            // Compared in plan, with world z as the Vector2's Y. Height plays no part, so ground
            // over or under the bore fails too.
            foreach (var p in Bore(volume))
                Assert.False(ground.Any(g => SceneryFixture.Inside(g, new Vector2(p.X, p.Z))), $"the ground runs through {tunnel.Name} at {p}");
            // Nothing but the hills stands on the tunnel's hill or in the cutting before its portals.
            bool Kept(Vector2 p)
            {
                // In local space one box, widened lengthwise by the approach, fits a tunnel at any
                // heading. Here p.Y is a world z.
                var local = volume.Transform.InverseTransformPoint(new Vector3(p.X, 0f, p.Y));
                return MathF.Abs(local.X) < TunnelShape.HillHalfWidth && MathF.Abs(local.Z) < volume.Size.Z / 2 + TunnelShape.Approach;
            }
            foreach (var item in world.Items.Where(i => i.Kind != "hill"))
                foreach (var p in SceneryFixture.Covered(item))
                    Assert.False(Kept(p), $"a {item.Kind} stands at ({p.X:0.0}, {p.Y:0.0}) over {tunnel.Name}");
        }
    }

    [Fact]
    public void The_bore_is_dark_past_its_mouths_and_lit_by_lamps_at_intervals()
    {
        foreach (var (tunnel, volume, dark) in Tunnels())
        {
            float half = volume.Size.Z / 2;
            Vector3 Along(float z) => volume.Transform.TransformPoint(new Vector3(0f, 1.5f, z));
            float depth = (float)TunnelShape.MouthDepth;
            // Pins the edge of the dark to within half a unit of MouthDepth. With a half length of
            // 50 and a depth of 10, 39.5 must be dark and 40.5 light.
            Assert.True(dark.Contains(Along(0f)) && dark.Contains(Along(half - depth - 0.5f)) && dark.Contains(Along(-half + depth + 0.5f)));
            Assert.False(dark.Contains(Along(half - depth + 0.5f)) || dark.Contains(Along(-half + depth - 0.5f)), "daylight reaches into the mouths");
            Assert.False(dark.Contains(volume.Transform.TransformPoint(new Vector3(3f, 1.5f, 0f))), "the dark reaches through the wall");

            var lamps = tunnel.Transform.Children.SelectMany(c => c.GameObject.GetComponents<LampLight>())
                .Select(l => volume.Transform.InverseTransformPoint(l.Transform.Position)).OrderBy(p => p.Z).ToList();
            Assert.True(lamps.Count >= 2, $"{tunnel.Name} has {lamps.Count} lamps");
            Assert.All(lamps, p => Assert.True(dark.Contains(volume.Transform.TransformPoint(p)) && MathF.Abs(p.X) < 1.6f));
            // The stretches from the mouths to the outermost lamps count too. Lamps at -12, 0 and
            // 12 in a half length of 20 give 12, 12, 8 and 8.
            var gaps = lamps.Zip(lamps.Skip(1), (a, b) => b.Z - a.Z).Append(lamps[0].Z + half).Append(half - lamps[^1].Z);
            // The lower bound keeps lamps from sharing a spot; the extra 0.01 allows for float
            // rounding.
            Assert.All(gaps, g => Assert.InRange(g, 1f, (float)TunnelShape.LampSpacing + 0.01f));
        }
    }

    [Fact]
    public void Each_black_mouth_faces_out_of_the_tunnel_so_the_way_out_shows_from_inside()
    {
        foreach (var (tunnel, volume, _) in Tunnels())
        {
            var mouths = tunnel.SelfAndDescendants().SelectMany(o => o.GetComponents<MeshShape>()).Where(s => s.Material?.Name == "tunnel-dark").ToList();
            Assert.Equal(2, mouths.Count);
            foreach (var mouth in mouths)
            {
                var m = ShapeMeshes.LocalMatrix(mouth) * mouth.Transform.LocalToWorld;
                var centre = volume.Transform.InverseTransformPoint(Vector3.Transform(Vector3.Zero, m));
                var facing = volume.Transform.InverseTransformDirection(Vector3.TransformNormal(Vector3.UnitY, m));
                // The sign of the centre's z lets one check serve both ends: a mouth at z -20
                // facing (0, 0, -1) gives 1, and one facing inwards gives -1.
                Assert.True(facing.Z * MathF.Sign(centre.Z) > 0.99f, $"a mouth of {tunnel.Name} at {centre.Z:0.0} faces {facing}");
            }
        }
    }
}
