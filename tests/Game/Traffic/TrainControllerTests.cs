/*
 * Pins the free-run train's speed, commands, sounds and camera, each test on its own
 * TrafficFixture. Three flags on the controller carry the command in force: kasoku accelerates,
 * gensoku1 holds near 0.03 and gensoku2 stops. Entering or leaving a volume sets them by its name
 * or tag, and every frame then moves myspeed by a fixed step and the train by speed times frame
 * time. Tests either let the train run into volumes or set the flags and speed by hand to isolate
 * one rule. The train reaches 5 ahead of and behind its origin, which decides where it meets a
 * volume.
 */
using Hizawa.Engine;
using Hizawa.Line.Traffic;

namespace Hizawa.Tests.Line.Traffic;

public class TrainControllerTests
{
    private const float Dt = 1f / 60f;

    [Fact]
    public void From_standstill_the_accelerate_command_reaches_0_05_after_about_200_frames_and_stays_there()
    {
        var f = new TrafficFixture(kasoku: true);
        f.Step();
        Assert.Equal(TrainController.AccelStep, f.Train.myspeed, 6);

        // The added 1 counts the frame stepped above. At about 0.00025 a frame, 0.05 takes 200
        // frames.
        int frames = f.StepUntil(() => f.Train.myspeed >= TrainController.TopSpeed) + 1;
        Assert.InRange(frames, 199, 201);
        f.Step(300);
        // Compared without a tolerance: the speed must be capped at exactly the top value, not
        // hover around it.
        Assert.Equal(TrainController.TopSpeed, f.Train.myspeed);
        Assert.True(f.Train.kasoku);
    }

    [Fact]
    public void The_speed_steps_are_per_frame_and_only_the_motion_uses_the_frame_time()
    {
        var slow = new TrafficFixture(kasoku: true);
        var fast = new TrafficFixture(kasoku: true);
        // With the frame time doubled, 100 frames must give the same speed but twice the distance.
        // Scaling the speed steps by time would break the first comparison.
        fast.Game.Time.DeltaTime = 2 * Dt;
        slow.Step(100);
        fast.Step(100);
        Assert.Equal(slow.Train.myspeed, fast.Train.myspeed);
        Assert.Equal(2 * slow.Z, fast.Z, 3);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, -1)]
    public void It_runs_40_units_per_second_per_speed_unit_along_its_axis_held_at_height_0(bool back, int sign)
    {
        var f = new TrafficFixture(kasoku: true, back: back);
        f.Step(250); // at the top speed
        // Lifts the train off the track, so the height check below passes only if the motion puts
        // it back at 0.
        f.Train.Transform.Position = f.Train.Transform.Position with { Y = 0.7f };
        float z = f.Z;
        f.Step(60);
        // Sixty frames are one second, so the distance is 40 * 0.05 = 2 units, negative when
        // running back.
        Assert.Equal(sign * TrainController.UnitsPerSpeed * TrainController.TopSpeed, f.Z - z, 2);
        Assert.Equal(0f, f.Train.Transform.Position.Y);
    }

    [Fact]
    public void A_train_at_the_top_speed_entering_Block_slows_to_near_0_03_and_holds_there()
    {
        // The train reaches 0.05 about 3.3 along; Block begins at 5.
        var f = new TrafficFixture(kasoku: true, marks: new Mark(TrainController.Block, 60f, 100f));
        // The volume spans z 10 to 110 and the front is 5 ahead of the origin, so the train enters
        // at z 5, already at its top speed. A result above 0 rules out both a hold set from the
        // start and a timeout, which gives -1.
        Assert.True(f.StepUntil(() => f.Train.gensoku1) > 0);
        Assert.Equal(TrainController.TopSpeed, f.Train.myspeed, 4);
        Assert.False(f.Train.kasoku);

        float last = f.Train.myspeed;
        int frames = 0;
        while (f.Train.myspeed > TrainController.HoldSpeed)
        {
            f.Step();
            frames++;
            float expected = last - TrainController.HoldDownStep;
            // Both steps can fall in one frame: when the down step takes the speed below the hold
            // value, the up step is added at once.
            if (expected < TrainController.HoldSpeed) expected += TrainController.HoldUpStep;
            Assert.Equal(expected, f.Train.myspeed, 5);
            last = f.Train.myspeed;
        }
        // Losing 0.02 at about 0.0003 a frame takes 67 frames.
        Assert.InRange(frames, 66, 68);
        for (int i = 0; i < 600; i++)
        {
            f.Step();
            // The hold never settles on one value but swings around 0.03, so it is checked as a
            // band one down step wide on either side.
            Assert.InRange(f.Train.myspeed, TrainController.HoldSpeed - 0.0003f, TrainController.HoldSpeed + 0.0003f);
        }
        Assert.True(f.Train.gensoku1);
    }

    [Fact]
    public void Leaving_Block_stops_the_train_from_0_03_in_12_frames()
    {
        // The volume spans 10 to 30, so the rear leaves it when the origin is near 35. That is
        // long after the slowing is over, and the stop starts from the hold speed.
        var f = new TrafficFixture(kasoku: true, marks: new Mark(TrainController.Block, 20f, 20f));
        Assert.True(f.StepUntil(() => f.Train.gensoku2) > 0);
        float start = f.Train.myspeed;
        Assert.Equal(TrainController.HoldSpeed, start, 3);

        int frames = f.StepUntil(() => f.Train.myspeed == 0f);
        // The first stop step ran in the frame the command came in: 12 in all from about 0.03.
        Assert.InRange(frames + 1, 11, 13);
        f.Step(100);
        Assert.Equal(0f, f.Train.myspeed);
        Assert.Empty(f.SoundsOn);
    }

    [Fact]
    public void From_exactly_0_03_the_stop_command_stands_the_train_on_the_12th_frame()
    {
        var f = new TrafficFixture();
        // Speed and command are set by hand with no volume near, so the stop is measured from an
        // exact start.
        f.Train.myspeed = 0.03f;
        f.Train.gensoku2 = true;
        // The stop is a ramp and not a cut: some speed must be left after 11 frames, and the 12th
        // must bring exactly 0.
        f.Step(11);
        Assert.True(f.Train.myspeed > 0f);
        f.Step();
        Assert.Equal(0f, f.Train.myspeed);
    }

    [Fact]
    public void Touching_a_Train_tagged_object_stops_the_train_and_leaving_it_restarts_it_even_after_a_hold()
    {
        // Hold first (Block), then meet a standing train: the train must end up accelerating when it has gone by.
        var f = new TrafficFixture(true, false,
            new Mark(TrainController.Block, 12f, 10f),
            new Mark("Standing", 40f, 4f, Tag: TrainController.TrainTag, Active: false));
        Assert.True(f.StepUntil(() => f.Train.gensoku1) > 0);
        f.Game.Find("Block")!.SetActive(false); // gone without a leave: the hold stays
        f.Game.Find("Standing")!.SetActive(true);
        Assert.True(f.StepUntil(() => f.Train.gensoku2) > 0);
        // Zero is allowed here, unlike above, because the train may already stand when the wait
        // begins.
        Assert.True(f.StepUntil(() => f.Train.myspeed == 0f) >= 0);
        float z = f.Z;
        f.Step(120);
        Assert.Equal(z, f.Z);
        Assert.True(f.Train.gensoku2);

        // The other train moves away: leaving it is the accelerate command.
        f.Game.Find("Standing")!.Transform.Position += new System.Numerics.Vector3(0f, 0f, 40f);
        f.Step();
        Assert.True(f.Train.kasoku);
        // The hold set by "Block" was never ended by a leave, so the accelerate command itself
        // must clear it, or the train would stay near 0.03.
        Assert.False(f.Train.gensoku1);
        f.Step(200);
        Assert.Equal(TrainController.TopSpeed, f.Train.myspeed);
    }

    [Fact]
    public void A_train_whose_scene_sets_no_command_and_gives_no_volume_stands()
    {
        var f = new TrafficFixture();
        f.Step(300);
        Assert.Equal(0f, f.Train.myspeed);
        Assert.Equal(0f, f.Z);
        Assert.Empty(f.SoundsOn);
        Assert.False(f.Game.Find("Free/dakou1")!.ActiveSelf);
    }

    /// <summary>
    /// The names come from the controller's own lists, so a name added there gets a case here too.
    /// The two rows added by hand expect neither accelerate nor stop.
    /// </summary>
    public static TheoryData<string, bool, bool> CommandVolumes()
    {
        var data = new TheoryData<string, bool, bool>();
        foreach (var name in TrainController.AccelerateVolumes) data.Add(name, true, false);
        foreach (var name in TrainController.StopVolumes) data.Add(name, false, true);
        data.Add("BlockKasoku2", false, false);
        data.Add("Block", false, false); // entering it holds; only the hold flag is set
        return data;
    }

    [Theory]
    [MemberData(nameof(CommandVolumes))]
    public void Inside_a_command_volume_the_train_takes_its_command_by_name(string name, bool accelerate, bool stop)
    {
        var f = new TrafficFixture(marks: new Mark(name, 0f, 20f));
        // It also gives the rows without a command something to check: for "BlockKasoku2" the
        // preset hold must survive.
        f.Train.gensoku1 = true; // a hold that any command replaces
        f.Step(3);
        Assert.Equal(accelerate, f.Train.kasoku);
        Assert.Equal(stop, f.Train.gensoku2);
        Assert.Equal(!accelerate && !stop, f.Train.gensoku1);
    }

    [Theory]
    [InlineData("Block", true)]
    [InlineData("BlockAshina2", true)]
    [InlineData("BlockTakiNobori", true)]
    [InlineData("BlockMutsumi1", true)]
    [InlineData("BlockGensoku", false)]
    [InlineData("PointSoundBlock", false)]
    public void Leaving_these_volumes_is_the_stop_command(string name, bool stops)
    {
        var f = new TrafficFixture(kasoku: true, marks: new Mark(name, 0f, 12f));
        f.Step(3);
        // Being inside may already have given a command, so the flags are put back to plain
        // acceleration. What changes after the next frame then comes from leaving alone.
        f.Train.kasoku = true;
        f.Train.gensoku1 = f.Train.gensoku2 = false;
        // The volume moves away instead of the train, so the leave falls in a known frame whatever
        // the speed.
        f.Game.Find(name)!.Transform.Position += new System.Numerics.Vector3(0f, 0f, 100f);
        f.Step();
        Assert.Equal(stops, f.Train.gensoku2);
        Assert.Equal(!stops, f.Train.kasoku);
    }

    [Fact]
    public void Within_one_event_the_later_row_wins_a_Train_tagged_stop_volume_that_accelerates_by_name()
    {
        // Named "BlockKasoku" but tagged "Train": the tag's stop row comes later and wins; leaving it accelerates.
        var f = new TrafficFixture(marks: new Mark("BlockKasoku", 0f, 20f, Tag: TrainController.TrainTag));
        f.Step(3);
        Assert.True(f.Train.gensoku2);
        Assert.False(f.Train.kasoku);
    }

    [Fact]
    public void Above_0_001_the_running_sound_overrides_the_bands_and_the_rail_joints_follow_the_speed()
    {
        var f = new TrafficFixture(kasoku: true);
        // Each frame adds about 0.00025: three give 0.00075, the fourth 0.001 and the fifth
        // 0.00125, which is past the limit for the running sound.
        f.Step(3);
        Assert.Empty(f.SoundsOn); // below 0.001 no band applies
        f.Step(); // at 0.001: the low band, for this one frame
        Assert.Equal(["kasoku001"], f.SoundsOn);
        f.Step();
        Assert.Equal(["Gensoku002"], f.SoundsOn);
        Assert.False(f.Game.Find("Free/dakou1")!.ActiveSelf);
        f.StepUntil(() => f.Train.myspeed > 0.02f);
        f.Step(2);
        Assert.True(f.Game.Find("Free/dakou1")!.ActiveSelf);
        var joint = f.Game.Find("Free/dakou1")!.GetComponent<AudioSource>()!;
        // The pitch was set from the speed at the start of this frame.
        Assert.Equal((f.Train.myspeed - TrainController.AccelStep) / TrainController.TopSpeed, joint.Pitch, 4);
        Assert.Equal(["Gensoku002"], f.SoundsOn);
    }

    [Fact]
    public void Its_camera_is_off_from_the_start_and_inside_BlockCameraOff_and_Front_and_Back_are_off_every_frame()
    {
        var f = new TrafficFixture(marks: new Mark(TrainController.BlockCameraOff, 0f, 20f));
        Assert.False(f.Train.MyCamera!.ActiveSelf);
        // All three are switched on by hand, so finding them off again can only be the
        // controller's doing. The train has no command and stays inside the volume.
        f.Train.MyCamera.SetActive(true);
        f.Train.Front!.SetActive(true);
        f.Train.Back!.SetActive(true);
        f.Step(2);
        Assert.False(f.Train.MyCamera.ActiveSelf);
        Assert.False(f.Train.Front.ActiveSelf);
        Assert.False(f.Train.Back.ActiveSelf);
    }
}
