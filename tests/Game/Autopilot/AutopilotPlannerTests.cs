using System.Numerics;
using Hizawa.Engine;
using Hizawa.Line.Autopilot;
using static Hizawa.Tests.Engine.PhysicsFixtures;

namespace Hizawa.Tests.Line.Autopilot;

public class AutopilotBrakingTests
{
    // Speed units, stand point ahead, expected power and brake notch.
    [Theory]
    [InlineData(0f, float.PositiveInfinity, 3, 0)]        // at rest with the line clear: full power away
    [InlineData(0.1f, float.PositiveInfinity, 0, 0)]      // at line speed: coast
    [InlineData(0.11f, float.PositiveInfinity, 0, 1)]     // over line speed: a touch of brake
    [InlineData(0.1f, 1000f, 0, 0)]                       // a stop far ahead changes nothing yet
    [InlineData(0.1f, 120f, 0, 0)]                        // just short of the planned curve: still coasting
    [InlineData(0.1f, 115f, 0, 2)]                        // on the planned curve: a service brake
    [InlineData(0.1f, 55f, 0, 4)]                         // late: a heavier notch
    [InlineData(0.1f, 30f, 0, 5)]                         // too late for B4: the emergency brake
    [InlineData(0f, 0.5f, 0, 3)]                          // standing at the point: hold the brake
    [InlineData(0.005f, 0.5f, 0, 1)]                      // creeping onto the point: brake to a stand
    [InlineData(0f, 6f, 1, 0)]                            // short of the point at rest: creep on P1
    public void Picks_the_notch_a_careful_driver_would(float speed, float distance, int power, int brake)
    {
        Assert.Equal(new Handles(power, brake), Braking.Decide(speed, distance));
    }

    // A plain run of the cab's speed model (wet or dry rail) under the driver's decisions, handles read a frame late.
    [Theory]
    [InlineData(0f, 300f, false)]
    [InlineData(0.1f, 120f, false)]
    [InlineData(0.1f, 120f, true)]
    [InlineData(0.06f, 35f, true)]
    [InlineData(0f, 4f, false)]
    [InlineData(0.12f, 400f, true)]
    public void Brings_the_train_to_a_stand_at_its_point_and_never_past_it(float speed, float distance, bool dry)
    {
        float[] power = dry ? [0f, 0.0017f, 0.0025f, 0.0035f] : [0f, 0.0015f, 0.002f, 0.003f];
        float[] brake = dry ? [0f, 0.0025f, 0.0045f, 0.0065f, 0.0085f, 0.0095f] : [0f, 0.002f, 0.004f, 0.006f, 0.008f, 0.009f];
        float[] cap = [0f, 0.04f, 0.06f, 0.12f];
        const float dt = 1f / 60f;
        float v = speed, travelled = 0f, furthest = 0f;
        var handles = Handles.Coast;
        int stoodFor = 0;
        for (int frame = 0; frame < 60 * 600 && stoodFor < 60; frame++)
        {
            travelled += Braking.UnitsPerSpeed * v * dt;
            furthest = Math.Max(furthest, travelled);
            if (handles.Power > 0 && v < cap[handles.Power]) v = Math.Min(v + power[handles.Power] * dt, cap[handles.Power]);
            else if (handles.Power == 0 && handles.Brake == 0 && v > 0f) v -= 0.0002f * dt;
            if (handles.Brake > 0) v = v > 0f ? Math.Max(v - brake[handles.Brake] * dt, 0f) : 0f;
            handles = Braking.Decide(v, distance - travelled);
            stoodFor = v == 0f && handles.Power == 0 ? stoodFor + 1 : 0;
        }
        Assert.Equal(0f, v);
        Assert.InRange(travelled, distance - 2f * Braking.StandTolerance, distance + 0.5f);
        Assert.True(furthest <= distance + 0.5f, $"ran {furthest - distance} past the point");
    }

    [Fact]
    public void The_planned_curve_leaves_braking_in_hand_on_a_wet_rail()
    {
        // From any speed on the curve, B2 on a wet rail (0.004) stops within the distance the curve allows.
        foreach (float d in new[] { 5f, 50f, 150f, 300f })
            Assert.True(Braking.StoppingDistance(Braking.AllowedSpeed(d), 0.004f) < d);
    }
}

public class AutopilotWayAheadTests
{
    private static TrackPiece Straight(float length) => new() { Length = length };

    private static TrackPiece Arc(float radius, float angle) => new() { Radius = radius, Angle = angle };

    private static Track Lay(GameObject root, string name, Vector3 at, float heading, params TrackPiece[] pieces)
    {
        var obj = new GameObject(root.Game, name, root.Transform);
        obj.Transform.Position = at;
        obj.Transform.Rotation = Rotations.FromEuler(0f, heading, 0f);
        var track = obj.AddComponent<Track>();
        track.Pieces = [.. pieces];
        track.Rebuild();
        return track;
    }

    [Fact]
    public void Walks_over_a_joint_onto_the_active_route_of_a_points_and_stops_at_its_end()
    {
        Track first = null!, straight = null!, diverging = null!;
        var game = Run((g, root) =>
        {
            first = Lay(root, "first", Vector3.Zero, 0f, Straight(50f));
            straight = Lay(root, "straight", new Vector3(0f, 0f, 50f), 0f, Straight(30f));
            diverging = Lay(root, "diverging", new Vector3(0f, 0f, 50f), 0f, Arc(40f, 30f));
        });
        straight.GameObject.SetActive(false);
        var tracks = game.Scenes.AllComponents<Track>().ToList();
        var way = new List<WayPoint>();

        TrackAhead.Walk(tracks, first, 40f, alongChainage: true, length: 500f, step: 0.5f, way);

        Assert.Equal(0f, way[0].Distance);
        Assert.Equal(10f + diverging.Length, way[^1].Distance, 2);
        // Over the joint and along the curve the points lie as far apart as the distances say.
        for (int i = 1; i < way.Count; i++)
            Assert.InRange(Vector3.Distance(way[i].Position, way[i - 1].Position), 0f, way[i].Distance - way[i - 1].Distance + 1e-3f);
        Assert.Equal(diverging.PoseAt(diverging.Length).Position.X, way[^1].Position.X, 2);
        Assert.True(way[^1].Position.X > 5f, "followed the diverging route");

        // Running the other way from the same place: back over the first track to its start, facing -z.
        TrackAhead.Walk(tracks, first, 40f, alongChainage: false, length: 500f, step: 0.5f, way);
        Assert.Equal(40f, way[^1].Distance, 2);
        Assert.Equal(-1f, way[^1].Forward.Z, 3);
    }

    [Fact]
    public void Reads_a_stop_area_with_the_stretch_over_which_a_car_overlaps_it_and_leaves_out_its_own_cars()
    {
        Track line = null!;
        GameObject train = null!;
        var game = Run((g, root) =>
        {
            line = Lay(root, "line", Vector3.Zero, 0f, Straight(400f));
            Box(g, root.Transform, "030303", new Vector3(0f, 1f, 100f), new Vector3(1.6f, 2f, 6f), trigger: true);
            Box(g, root.Transform, "0000", new Vector3(0f, 1f, 200f), new Vector3(1.6f, 2f, 6f), trigger: true);
            var buffer = Box(g, root.Transform, "Buffer", new Vector3(0f, 0.6f, 300f), new Vector3(1.6f, 1.2f, 1f), trigger: false);
            buffer.Tag = "Player";
            Box(g, root.Transform, "Scenery", new Vector3(0f, 1f, 150f), new Vector3(2f, 2f, 2f), trigger: true);
            train = Box(g, root.Transform, "Train", new Vector3(0f, 0f, 10f), new Vector3(1.3f, 1.8f, 10f), trigger: false);
            train.Tag = "Player";
        });
        var marks = new LineMarks(game.Scenes.AllComponents<BoxCollider>(), o => o == train);
        var way = new List<WayPoint>();
        TrackAhead.WalkFromBehind(game.Scenes.AllComponents<Track>().ToList(), line, 10f, true, 20f, 350f, 0.5f, way);

        // A car 10 long (centre 0.8 behind its origin) overlaps a 6-long area over 16 of travel.
        var found = marks.Along(way, new Vector3(0.65f, 0.9f, 5f), 1.1f, -0.8f);
        Assert.Equal([MarkKind.StopArea, MarkKind.StopLimit, MarkKind.Obstacle], found.Select(m => m.Kind));
        var area = found[0];
        Assert.Equal(3, area.Station);
        // Read every half unit, so each end is found within one step.
        Assert.InRange(area.First, 100f - 10f + 0.8f - 8f - 0.01f, 100f - 10f + 0.8f - 8f + 0.51f);
        Assert.InRange(area.Last, 100f - 10f + 0.8f + 8f - 0.51f, 100f - 10f + 0.8f + 8f + 0.01f);
        Assert.InRange(found[2].First, 300f - 10f + 0.8f - 5.5f - 0.01f, 300f - 10f + 0.8f - 5.5f + 0.51f);
        Assert.DoesNotContain(found, m => m.Volume == train);

        // A volume switched off drops out.
        found[1].Volume.SetActive(false);
        Assert.DoesNotContain(marks.Along(way, new Vector3(0.65f, 0.9f, 5f), 1.1f, -0.8f), m => m.Kind == MarkKind.StopLimit);
    }
}
