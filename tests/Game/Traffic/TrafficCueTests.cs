/*
 * Runs three scene helpers beside a free-run train, frame by frame: Departure switches on a volume
 * some time after the player has stood at a station, Shunting sends a train to and fro between two
 * ends, and TrainSight hides a body that is far from the camera. Each test adds its helper in
 * TrafficFixture's extra callback, which runs once the train and the marks exist, so Find can wire
 * them together. Waits are counted in frames of 1/60 second.
 */
using Hizawa.Engine;
using Hizawa.Line.State;
using Hizawa.Line.Traffic;

namespace Hizawa.Tests.Line.Traffic;

public class DepartureTests
{
    /// <summary>
    /// The "BlockKasoku" mark lies across the train's place at z 0, so the train is already inside
    /// when the cue switches it on and needs no push to reach the accelerate command.
    /// </summary>
    private static (TrafficFixture F, Departure Cue) Waiting(float after = 2f)
    {
        var f = new TrafficFixture(false, false, (game, root) =>
        {
            var cue = new GameObject(game, "Cue", root.Transform).AddComponent<Departure>();
            cue.Station = 3;
            cue.After = after;
            cue.Go = game.Find("BlockKasoku");
        }, new Mark("BlockKasoku", 0f, 4f));
        return (f, f.Game.Find("Cue")!.GetComponent<Departure>()!);
    }

    [Fact]
    public void The_waiting_train_stands_until_the_player_has_stood_at_the_station_and_leaves_that_long_after()
    {
        var (f, cue) = Waiting(after: 2f);
        Assert.False(f.Game.Find("BlockKasoku")!.ActiveSelf);
        f.Step(600);
        Assert.Equal(0f, f.Train.myspeed);

        f.Game.Run().DriveController.Stood(3) = true;
        // Two seconds are 120 frames: after 119 the cue must still wait, and the two further
        // frames leave room for rounding in the summed time.
        f.Step(119);
        Assert.False(cue.Sent);
        Assert.Equal(0f, f.Train.myspeed);
        f.Step(2);
        Assert.True(cue.Sent);
        // The volume comes on this frame; the train meets it in the next physics pass and moves in the frame after.
        Assert.Equal(0f, f.Train.myspeed);
        f.Step(2);
        Assert.True(f.Train.myspeed > 0f);
        // The top speed takes about 200 frames from standstill, so 300 are enough to reach it.
        f.Step(300);
        Assert.Equal(TrainController.TopSpeed, f.Train.myspeed);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void Standing_at_another_station_does_not_send_it(int station)
    {
        var (f, _) = Waiting();
        f.Game.Run().DriveController.Stood(station) = true;
        // Ten seconds, five times the cue's delay, so a late departure would show as well.
        f.Step(600);
        Assert.Equal(0f, f.Train.myspeed);
    }
}

public class ShuntingTests
{
    [Fact]
    public void The_shunter_runs_to_and_fro_between_its_ends_standing_at_each_for_its_dwell()
    {
        // End A at z -5.5 (behind the rear of the train, which stands from -5 to 5), end B at z 60.
        var f = new TrafficFixture(false, false, (game, root) =>
        {
            var a = new GameObject(game, "A", root.Transform);
            var b = new GameObject(game, "B", root.Transform);
            var s = new GameObject(game, "Shunt", root.Transform).AddComponent<Shunting>();
            s.Train = game.Find("Free")!.GetComponent<TrainController>();
            s.StopA = TrafficFixture.Volume(game, a.Transform, new Mark("BlockGensoku", -5.5f, 1f));
            // A go volume must overlap the train where it stands. At A the train covers z -5 to 5
            // and GoA -5.5 to 2.5; at B its front is near 60 and GoB covers 52 to 60.
            s.GoA = TrafficFixture.Volume(game, a.Transform, new Mark("BlockKasoku", -1.5f, 8f));
            s.StopB = TrafficFixture.Volume(game, b.Transform, new Mark("BlockGensoku", 60f, 1f));
            s.GoB = TrafficFixture.Volume(game, b.Transform, new Mark("BlockKasoku", 56f, 8f));
            s.Dwell = 5f;
        });
        var shunt = f.Game.Find("Shunt")!.GetComponent<Shunting>()!;

        // It stands its dwell at A first.
        f.Step(290);
        Assert.Equal(0f, f.Z);
        // The dwell of 5 seconds is 300 frames and 290 have passed, so about 10 remain.
        int frames = f.StepUntil(() => f.Train.myspeed > 0f);
        Assert.InRange(frames, 8, 14);
        Assert.False(f.Train.back);

        // Its front (5 ahead of its origin) stands just past B's stop mark.
        Assert.True(f.StepUntil(() => f.Train.myspeed == 0f, 3000) > 0);
        // StopB begins at 59.5 and braking from the top speed takes about a third of a unit, so
        // the front rests near 59.8.
        Assert.InRange(f.Z + 5f, 59.5f, 60.5f);
        f.Step(290);
        Assert.Equal(0f, f.Train.myspeed);
        f.StepUntil(() => f.Train.myspeed > 0f, 30);
        Assert.True(f.Train.back);

        // Back to A, rear first, and so on again.
        Assert.True(f.StepUntil(() => f.Train.myspeed == 0f, 3000) > 0);
        Assert.InRange(f.Z - 5f, -6f, -5f);
        // The direction has already turned while the train still stands at A, before the new dwell
        // is over.
        Assert.True(shunt.TowardsB);
        f.StepUntil(() => f.Train.myspeed > 0f, 400);
        Assert.False(f.Train.back);
    }
}

public class TrainSightTests
{
    [Theory]
    [InlineData(100f, true)]
    [InlineData(159f, true)]
    [InlineData(161f, false)]
    [InlineData(600f, false)]
    public void The_body_is_drawn_only_while_the_camera_is_near(float distance, bool shown)
    {
        var f = new TrafficFixture(false, false, (game, root) =>
        {
            var camera = new GameObject(game, "Camera", root.Transform);
            camera.AddComponent<Camera>();
            // The factors 0.6 and 0.8 put the camera at exactly the given distance over the
            // ground, since 0.36 + 0.64 = 1. The height of 3 adds only about 0.03 at 159, so the
            // rows bracket a limit near 160.
            camera.Transform.Position = new System.Numerics.Vector3(distance * 0.6f, 3f, distance * 0.8f);
            var body = new GameObject(game, "Body", game.Find("Free")!.Transform);
            game.Find("Free")!.AddComponent<TrainSight>().Body = body;
        });
        f.Step(20);
        Assert.Equal(shown, f.Game.Find("Free/Body")!.ActiveSelf);

        // Coming near shows it again within a look or two.
        f.Game.Find("Camera")!.Transform.Position = new System.Numerics.Vector3(0f, 3f, 20f);
        f.Step(16);
        Assert.True(f.Game.Find("Free/Body")!.ActiveSelf);
    }
}
