/*
 * Checks two kinds of door frame by frame: the driver-worked DriveDoor, through the DoorCab
 * fixture, and the self-timed Door, through DoorTrain. A DriveDoor case taps a button, steps the
 * game and reads the leaves, lamps, indicators and the door flags in the run state, which outlives
 * a scene. A Door case moves a platform volume onto the train and counts frames until the door
 * opens and shuts. Sounds are counted as voices still sounding; the clips outlast the runs, so the
 * count only grows and shows how many motions have ended or door changes have sounded.
 */
using System.Numerics;
using Hizawa.Engine;
using Hizawa.Line.Driving;
using Hizawa.Line.State;

namespace Hizawa.Tests.Line.Driving;

/// <summary>
/// Covers what loading a scene does to the doors and to the flags kept in the run state.
/// </summary>
public class DriveDoorStartTests
{
    /// <summary>
    /// The checks before the first Step read the state straight after loading, so the scene start
    /// alone must have produced it. The fixture builds the leaves, lamps and buttons in other
    /// states than those expected here.
    /// </summary>
    [Fact]
    public void Scene_start_shuts_everything_and_resets_the_flags_before_the_first_frame()
    {
        // The last scene left a side open; none of that may survive the new scene's start.
        var cab = DoorCab.Load(prepare: run =>
        {
            // These flags are set before LoadScene, as a previous scene would have left them.
            run.DriveDoor.RightOpened = true;
            run.DriveDoor.LeftOpened = true;
            run.DriveDoor.Closed = false;
        });

        Assert.True(cab.Facts.Closed);
        Assert.False(cab.Facts.RightOpened);
        Assert.False(cab.Facts.LeftOpened);
        Assert.True(cab.AtClosed(DoorSide.Right));
        Assert.True(cab.AtClosed(DoorSide.Left));
        Assert.All([cab.OpenObj, cab.CloseObj, cab.MoveObj, cab.LampRight, cab.LampLeft], o => Assert.False(o.ActiveSelf));
        // The fixture never assigns the buttons or the audio source, so the component must have
        // found them itself.
        Assert.Same(cab.RightButton, cab.Doors.RightOpenButtun);
        Assert.Same(cab.LeftButton, cab.Doors.LeftOpenButtun);
        Assert.True(cab.RightButton.ActiveSelf);
        Assert.True(cab.LeftButton.ActiveSelf);
        Assert.Same(cab.Source, cab.Doors.audioSource);

        // The pilot lamp was built switched off, so finding it lit shows that it follows the
        // Closed flag.
        cab.Game.Step();
        Assert.True(cab.PilotLamp.ActiveSelf);
        Assert.False(cab.Warning.ActiveSelf);
        Assert.True(cab.AtClosed(DoorSide.Right));
    }

    [Fact]
    public void A_new_scene_starts_shut_whatever_the_last_run_left()
    {
        var cab = DoorCab.Load();
        cab.OpenFully(DoorSide.Left);
        Assert.True(cab.Facts.LeftOpened);
        Assert.False(cab.Facts.Closed);

        // Loading the same scene in the same game keeps the run state, so the flags checked below
        // are the ones the left side had just changed.
        cab.Game.LoadScene("cab");

        Assert.False(cab.Facts.LeftOpened);
        Assert.True(cab.Facts.Closed);
    }

    [Fact]
    public void A_car_without_doors_keeps_its_controller_off_and_still_counts_shut()
    {
        // The locomotive's door controller is switched off: it gets no Start, but the flags an earlier run
        // left must not carry into this one.
        var scenes = new CodeSceneSource().Add("loco", (g, root) => new GameObject(g, "Locomotive", root.Transform).AddComponent<DriveDoor>().Enabled = false);
        var game = new Game(new GameOptions { Scenes = scenes });
        // The facts are fetched once, before loading, and read again afterwards: the reset has to
        // change this same object, not put a new one in its place.
        var facts = game.Run().DriveDoor;
        (facts.RightOpened, facts.LeftOpened, facts.Closed) = (true, true, false);

        game.LoadScene("loco");
        game.Step(10);

        Assert.Equal((false, false, true), (facts.RightOpened, facts.LeftOpened, facts.Closed));
    }
}

/// <summary>
/// Follows the leaves from tap to arrival, including reversals and taps that find nothing to move.
/// A side's first leaf travels 0.6 and its second 0.62, in opposite directions, so their arrivals
/// fall on different frames.
/// </summary>
public class DriveDoorMotionTests
{
    /// <summary>
    /// How far a leaf moves in one frame: 0.25 a second over 1/60 s, or 1/240.
    /// </summary>
    private static readonly float Travel = 0.25f * DoorCab.Step;

    [Theory]
    [InlineData(DoorSide.Right)]
    [InlineData(DoorSide.Left)]
    public void Opening_lights_the_lamp_at_once_and_sets_the_flag_when_the_first_leaf_arrives(DoorSide side)
    {
        var cab = DoorCab.Load();
        cab.Game.Step();
        cab.TapOpen(side);

        // No step has run since the tap, so the lamp, indicator and button must change in the tap
        // itself.
        Assert.True(cab.Lamp(side).ActiveSelf);
        Assert.True(cab.OpenObj.ActiveSelf);
        Assert.False(cab.OpenButton(side).ActiveSelf);
        Assert.True(cab.OpenButton(DoorCab.Other(side)).ActiveSelf);

        // Zero means not seen yet; frames count from 1, so only the first sighting is kept.
        int flagAt = 0, doneAt = 0;
        for (int frame = 1; frame <= 160; frame++)
        {
            cab.Game.Step();
            if (flagAt == 0 && cab.Opened(side)) flagAt = frame;
            if (doneAt == 0 && !cab.Opening(side)) doneAt = frame;
            if (frame == 1)
            {
                // After one frame the first leaf stands near -5.0158 and the second near 0.7358.
                Assert.Equal(-5.02f + Travel, cab.First(side).Transform.LocalPosition.Z, 1e-6f);
                Assert.Equal(0.74f - Travel, cab.Second(side).Transform.LocalPosition.Z, 1e-6f);
                Assert.False(cab.Facts.Closed);
                Assert.False(cab.PilotLamp.ActiveSelf);
            }
            if (doneAt == 0) Assert.True(cab.MoveObj.ActiveSelf, $"frame {frame}");
            // The sound belongs to the end of the motion, not its start: silent until both leaves
            // have arrived, then one voice.
            Assert.Equal(doneAt == 0 ? 0 : 1, cab.Sounds);
        }

        // 0.6 at 1/240 a frame is 144 frames by arithmetic; the float sum falls just short, so the first
        // leaf needs a 145th move and is seen at its end on the next frame. The second leaf's 0.62 takes
        // 149 moves, and it is set onto its end, with the sound, on the 150th.
        Assert.Equal(146, flagAt);
        Assert.Equal(150, doneAt);
        Assert.True(cab.AtOpen(side));
        Assert.False(cab.MoveObj.ActiveSelf);
        Assert.True(cab.Source!.IsPlaying);

        // The other side must be untouched, as both sides are worked by one component.
        var other = DoorCab.Other(side);
        Assert.True(cab.AtClosed(other));
        Assert.False(cab.Opened(other));
        Assert.False(cab.Lamp(other).ActiveSelf);
    }

    [Theory]
    [InlineData(DoorSide.Right)]
    [InlineData(DoorSide.Left)]
    public void Closing_clears_the_flag_at_the_tap_and_puts_the_lamp_out_when_the_first_leaf_arrives(DoorSide side)
    {
        var cab = DoorCab.Load();
        cab.OpenFully(side);
        Assert.Equal(1, cab.Sounds);

        // The flag falls before any step, while the leaves are still fully open.
        cab.TapClose(side);
        Assert.False(cab.Opened(side));
        Assert.True(cab.OpenButton(side).ActiveSelf);
        Assert.True(cab.CloseObj.ActiveSelf);
        Assert.False(cab.OpenObj.ActiveSelf);

        int shutAt = cab.StepUntil(() => !cab.Lamp(side).ActiveSelf);
        // The second leaf is still on its way, but a side whose lamp is out is held shut.
        Assert.Equal(146, shutAt);
        Assert.True(cab.AtClosed(side));
        Assert.True(cab.Facts.Closed);
        Assert.True(cab.PilotLamp.ActiveSelf);
        // The motion outlasts the lamp by one frame: the closing state, MoveObj and the sound are
        // settled only in the step that follows.
        Assert.True(cab.Closing(side));
        Assert.True(cab.MoveObj.ActiveSelf);
        Assert.Equal(1, cab.Sounds);

        cab.Game.Step();
        Assert.False(cab.Closing(side));
        Assert.False(cab.MoveObj.ActiveSelf);
        Assert.Equal(2, cab.Sounds);

        // A long idle run shows that the finished motion neither sounds again nor shifts the
        // leaves.
        cab.Game.Step(300);
        Assert.Equal(2, cab.Sounds);
        Assert.True(cab.AtClosed(side));
    }

    [Fact]
    public void With_both_sides_open_the_pilot_lamp_waits_for_the_second_side_to_shut()
    {
        var cab = DoorCab.Load();
        // Both taps come before a step, so the two sides move in the same frames and each adds its
        // own sound.
        cab.TapOpen(DoorSide.Right);
        cab.TapOpen(DoorSide.Left);
        cab.StepUntil(() => !cab.Doors.isOpen && !cab.Doors.isOpen2);
        Assert.True(cab.Facts.RightOpened && cab.Facts.LeftOpened);
        Assert.Equal(2, cab.Sounds);

        cab.TapClose(DoorSide.Right);
        cab.StepUntil(() => !cab.Doors.isClose);
        Assert.True(cab.AtClosed(DoorSide.Right));
        Assert.True(cab.AtOpen(DoorSide.Left));
        Assert.True(cab.Facts.LeftOpened);
        // Closed speaks for the whole car, so one open side is enough to keep it false and the
        // pilot lamp dark.
        Assert.False(cab.Facts.Closed);
        Assert.False(cab.PilotLamp.ActiveSelf);

        cab.TapClose(DoorSide.Left);
        cab.StepUntil(() => cab.Facts.Closed);
        Assert.True(cab.PilotLamp.ActiveSelf);
        // Closed is set one frame before the closing sound, so the fourth voice needs this extra
        // step.
        cab.Game.Step();
        Assert.Equal(4, cab.Sounds);
    }

    // Every step of a reversal retraces the float sums of the way out, so both leaves land exactly on their
    // closed ends by the move itself, and the motion ends in that frame: the lamp must go out with it.
    [Theory]
    [InlineData(DoorSide.Right, 1)]
    [InlineData(DoorSide.Right, 60)]
    [InlineData(DoorSide.Left, 60)]
    [InlineData(DoorSide.Left, 143)]
    public void A_close_tap_mid_opening_reverses_from_where_the_leaves_stand(DoorSide side, int framesOpening)
    {
        var cab = DoorCab.Load();
        cab.TapOpen(side);
        cab.Game.Step(framesOpening);
        // The starting points are read from the leaves, since a reversal must go on from here and
        // not jump to the open end.
        float first = cab.First(side).Transform.LocalPosition.Z;
        float second = cab.Second(side).Transform.LocalPosition.Z;

        cab.TapClose(side);
        Assert.False(cab.Opening(side));
        Assert.True(cab.Closing(side));
        cab.Game.Step();
        Assert.Equal(first - Travel, cab.First(side).Transform.LocalPosition.Z, 1e-6f);
        Assert.Equal(second + Travel, cab.Second(side).Transform.LocalPosition.Z, 1e-6f);

        // The step above already counts as one, hence the + 1. After a single frame of opening
        // that step has ended the motion, and waiting for it would count a step too many.
        int arrivedAt = cab.Closing(side) ? cab.StepUntil(() => !cab.Closing(side)) + 1 : 1;
        Assert.Equal(framesOpening, arrivedAt);
        Assert.True(cab.AtClosed(side));
        Assert.False(cab.Opened(side));
        // The broken-off opening never sounded; only the closing did.
        Assert.Equal(1, cab.Sounds);
        // The leaves land home by the move itself, before the end test sees the first leaf arrive; the
        // side is shut all the same: lamp out, doors closed.
        Assert.False(cab.Lamp(side).ActiveSelf);
        // The Closed flag is read one step after the lamp went out.
        cab.Game.Step();
        Assert.True(cab.Facts.Closed);

        // And it opens and closes normally afterwards.
        cab.OpenFully(side);
        Assert.True(cab.Opened(side));
        cab.TapClose(side);
        cab.StepUntil(() => !cab.Closing(side));
        Assert.False(cab.Lamp(side).ActiveSelf);
        Assert.True(cab.Facts.Closed);
    }

    // The same exact landing on the way back out after a single frame of closing: the side that ends fully
    // open counts as opened, so passengers can board.
    [Fact]
    public void An_open_tap_one_frame_into_closing_ends_open_with_the_flag()
    {
        var cab = DoorCab.Load();
        cab.OpenFully(DoorSide.Right);
        cab.TapClose(DoorSide.Right);
        cab.Game.Step();
        cab.TapOpen(DoorSide.Right);
        cab.Game.Step();

        Assert.False(cab.Doors.isOpen);
        Assert.True(cab.AtOpen(DoorSide.Right));
        Assert.True(cab.Facts.RightOpened);
        // One sound for the first opening and one for the second; the closing was broken off and
        // gave none.
        Assert.Equal(2, cab.Sounds);
    }

    [Theory]
    [InlineData(DoorSide.Right)]
    [InlineData(DoorSide.Left)]
    public void An_open_tap_mid_closing_reverses_and_the_side_opens_again(DoorSide side)
    {
        var cab = DoorCab.Load();
        cab.OpenFully(side);
        cab.TapClose(side);
        // Forty frames of closing bring the leaves about 0.167 back from their open ends.
        cab.Game.Step(40);
        float first = cab.First(side).Transform.LocalPosition.Z;

        cab.TapOpen(side);
        Assert.False(cab.Closing(side));
        Assert.True(cab.Opening(side));
        Assert.False(cab.CloseObj.ActiveSelf);
        Assert.True(cab.OpenObj.ActiveSelf);
        cab.Game.Step();
        Assert.Equal(first + Travel, cab.First(side).Transform.LocalPosition.Z, 1e-6f);

        // The way back takes the same 40 frames. The range leaves room for a float sum that falls
        // just short and for the frame in which the arrival is noticed; the + 1 counts the step
        // above.
        int openedAt = cab.StepUntil(() => cab.Opened(side)) + 1;
        Assert.InRange(openedAt, 40, 42);
        cab.StepUntil(() => !cab.Opening(side));
        Assert.True(cab.AtOpen(side));
        Assert.True(cab.Lamp(side).ActiveSelf);
        Assert.Equal(2, cab.Sounds);
    }

    [Theory]
    [InlineData(DoorSide.Right)]
    [InlineData(DoorSide.Left)]
    public void An_open_tap_on_an_open_side_starts_no_motion_but_shows_OpenObj_and_relights_the_lamp(DoorSide side)
    {
        var cab = DoorCab.Load();
        cab.OpenFully(side);
        // A close tap on the shut side hides OpenObj; the lamp is put out by hand between frames.
        cab.TapClose(DoorCab.Other(side));
        cab.Lamp(side).SetActive(false);
        Assert.False(cab.OpenObj.ActiveSelf);

        // No step runs between the changes made by hand and these checks, so the tap itself must
        // restore OpenObj and the lamp.
        cab.TapOpen(side);
        Assert.False(cab.Opening(side));
        Assert.True(cab.OpenObj.ActiveSelf);
        Assert.False(cab.CloseObj.ActiveSelf);
        Assert.True(cab.Lamp(side).ActiveSelf);

        // Thirty frames would show a motion wrongly started, by MoveObj, by the leaves or by a
        // second sound.
        cab.Game.Step(30);
        Assert.True(cab.AtOpen(side));
        Assert.False(cab.MoveObj.ActiveSelf);
        Assert.True(cab.Opened(side));
        Assert.Equal(1, cab.Sounds);
    }

    [Theory]
    [InlineData(DoorSide.Right)]
    [InlineData(DoorSide.Left)]
    public void A_close_tap_on_a_shut_side_starts_no_motion_but_clears_the_flag_and_shows_CloseObj(DoorSide side)
    {
        var cab = DoorCab.Load();
        cab.Game.Step();
        // Indicator, button and flag are first put into the opposite of what is expected, so the
        // checks below pass only if the tap changes them.
        cab.Doors.OpenObj!.SetActive(true);
        cab.OpenButton(side).SetActive(false);
        if (side == DoorSide.Right) cab.Facts.RightOpened = true; else cab.Facts.LeftOpened = true;

        cab.TapClose(side);
        Assert.False(cab.Closing(side));
        Assert.False(cab.Opened(side));
        Assert.True(cab.CloseObj.ActiveSelf);
        Assert.False(cab.OpenObj.ActiveSelf);
        Assert.True(cab.OpenButton(side).ActiveSelf);

        cab.Game.Step(30);
        Assert.False(cab.MoveObj.ActiveSelf);
        Assert.True(cab.AtClosed(side));
        Assert.Equal(0, cab.Sounds);
        Assert.False(cab.Source!.IsPlaying);
    }

    /// <summary>
    /// OpenObj, CloseObj and MoveObj exist once for the car, so the latest tap or motion decides
    /// what they show, whichever side it belongs to.
    /// </summary>
    [Fact]
    public void The_indicators_are_shared_by_both_sides()
    {
        var cab = DoorCab.Load();
        cab.OpenFully(DoorSide.Right);
        cab.TapClose(DoorSide.Right);
        cab.Game.Step(20);
        Assert.True(cab.CloseObj.ActiveSelf);

        // Opening the left side hides CloseObj although the right side is still closing.
        cab.TapOpen(DoorSide.Left);
        Assert.True(cab.Doors.isClose);
        Assert.False(cab.CloseObj.ActiveSelf);
        Assert.True(cab.OpenObj.ActiveSelf);
        cab.Game.Step();
        Assert.True(cab.MoveObj.ActiveSelf);

        // The right side finishes first; the left side's motion shows MoveObj again on the next frame.
        cab.StepUntil(() => !cab.Doors.isClose);
        Assert.True(cab.Doors.isOpen2);
        cab.Game.Step();
        Assert.True(cab.MoveObj.ActiveSelf);

        // A close tap on the right side hides OpenObj although the left side is open.
        cab.StepUntil(() => !cab.Doors.isOpen2);
        Assert.False(cab.MoveObj.ActiveSelf);
        cab.TapClose(DoorSide.Right);
        Assert.False(cab.OpenObj.ActiveSelf);
        Assert.True(cab.Facts.LeftOpened);
        // The right side's opening and closing and the left side's opening make three; the last
        // tap found the right side shut and added none.
        Assert.Equal(3, cab.Sounds);
    }

    [Fact]
    public void The_leaves_move_in_the_cars_own_frame()
    {
        var cab = DoorCab.Load();
        // The car is moved after the scene start, so leaves placed by world coordinates remembered
        // from then would end in the wrong place.
        cab.Car.Transform.Position = new Vector3(-80f, 0f, 5f);
        cab.OpenFully(DoorSide.Right);
        Assert.True(cab.AtOpen(DoorSide.Right));
        // The car is turned 90° about Y, so the leaf's travel along local Z appears as world X,
        // the axis compared here.
        Assert.Equal(cab.Car.Transform.TransformPoint(new Vector3(0.7f, 1f, -4.42f)).X, cab.Door1.Transform.Position.X, 1e-4f);
    }
}

/// <summary>
/// The door warning needs two things at once: a speed other than zero and at least one side lamp
/// lit.
/// </summary>
public class DriveDoorWarningTests
{
    /// <summary>
    /// The tiny speeds of either sign pin down that only exactly zero counts as standing; a
    /// tolerance or a plain "greater than zero" would fail a row.
    /// </summary>
    [Theory]
    [InlineData(0f, DoorSide.Right, false)]
    [InlineData(0.05f, DoorSide.Right, true)]
    [InlineData(0.05f, DoorSide.Left, true)]
    [InlineData(0.000005f, DoorSide.Left, true)]
    [InlineData(-0.000005f, DoorSide.Right, true)]
    public void The_warning_shows_exactly_while_moving_with_a_lamp_lit(float speed, DoorSide side, bool warned)
    {
        var cab = DoorCab.Load();
        // Nothing in the cab scene drives the car, so the speed stays as the test sets it.
        cab.Game.Run().DriveController.myspeed = speed;
        cab.Game.Step();
        Assert.False(cab.Warning.ActiveSelf);

        // Opening is not blocked by motion.
        cab.TapOpen(side);
        cab.Game.Step(10);
        Assert.Equal(warned, cab.Warning.ActiveSelf);
        Assert.True(cab.Opening(side));
        Assert.True(cab.First(side).Transform.LocalPosition.Z > -5.02f);

        // The lamp is still lit here, so stopping alone must take the warning away.
        cab.Game.Run().DriveController.myspeed = 0f;
        cab.Game.Step();
        Assert.False(cab.Warning.ActiveSelf);
    }

    [Fact]
    public void The_warning_stays_until_the_last_lamp_goes_out()
    {
        var cab = DoorCab.Load();
        cab.TapOpen(DoorSide.Right);
        cab.TapOpen(DoorSide.Left);
        cab.StepUntil(() => !cab.Doors.isOpen && !cab.Doors.isOpen2);
        // The speed is set only once both sides are open, so the warning is judged during the
        // closing.
        cab.Game.Run().DriveController.myspeed = 0.02f;

        cab.TapClose(DoorSide.Right);
        cab.StepUntil(() => !cab.LampRight.ActiveSelf);
        // The right lamp is out, but the left one still holds the warning up.
        Assert.True(cab.Warning.ActiveSelf);

        cab.TapClose(DoorSide.Left);
        int steps = cab.StepUntil(() => !cab.Warning.ActiveSelf);
        // The same 146 frames as a lamp takes to go out, so the warning ends in the very frame of
        // the last lamp.
        Assert.Equal(146, steps);
        Assert.False(cab.LampLeft.ActiveSelf);
    }
}

/// <summary>
/// The sound is optional: neither a missing source nor a missing clip may stop the leaves or the
/// flags.
/// </summary>
public class DriveDoorSoundTests
{
    [Fact]
    public void Without_an_audio_source_the_doors_still_work()
    {
        var cab = DoorCab.Load(withAudio: false);
        Assert.Null(cab.Doors.audioSource);
        cab.OpenFully(DoorSide.Right);
        Assert.True(cab.AtOpen(DoorSide.Right));
        cab.TapClose(DoorSide.Right);
        cab.StepUntil(() => !cab.Doors.isClose);
        Assert.True(cab.Facts.Closed);
    }

    [Fact]
    public void Without_a_clip_the_doors_still_work()
    {
        var cab = DoorCab.Load();
        // The clip is taken away after the scene start, so the component has its source but
        // nothing to play.
        cab.Doors.sound2 = null;
        cab.OpenFully(DoorSide.Left);
        Assert.True(cab.AtOpen(DoorSide.Left));
        Assert.False(cab.Source!.IsPlaying);
    }
}

/// <summary>
/// Covers the door that runs on a timer once the train meets a platform volume: HomeBlock opens it
/// at 4 s and shuts it at 12 s, HomeBlock2 at 45 s and 50 s. DoorShownOpen reads the door leaf
/// object, which is hidden while the door is open.
/// </summary>
public class SelfTimedDoorTests
{
    // Frames after the entry: the float sum of 1/60 reaches 4, 12, 45 and 50 one frame after the exact count.
    [Theory]
    [InlineData("HomeBlock", 241, 721)]
    [InlineData("HomeBlock2", 2701, 3001)]
    public void One_entry_gives_one_cycle(string volume, int opensAt, int closesAt)
    {
        var train = DoorTrain.Load();
        // Enter spends one step delivering the entry; frame 1 below is the step after it.
        train.Enter(volume);
        Assert.Equal(volume == "HomeBlock", train.Door.intimeron);
        Assert.Equal(volume == "HomeBlock2", train.Door.intimeron2);

        int openedAt = 0, shutAt = 0;
        // The 200 frames past the close show that the cycle does not start again while the train
        // still stands in the volume.
        for (int frame = 1; frame <= closesAt + 200; frame++)
        {
            train.Game.Step();
            if (openedAt == 0 && train.DoorShownOpen) openedAt = frame;
            if (openedAt != 0 && shutAt == 0 && !train.DoorShownOpen) shutAt = frame;
            // One sound at the opening and one at the shutting: 0, 1, then 2 voices.
            Assert.Equal(openedAt == 0 ? 0 : shutAt == 0 ? 1 : 2, train.Sounds);
            Assert.Equal(openedAt != 0 && shutAt == 0, train.Door.open);
        }

        Assert.Equal(opensAt, openedAt);
        Assert.Equal(closesAt, shutAt);
        Assert.False(train.Door.intimeron || train.Door.intimeron2);
        Assert.Equal(0f, train.Door.intimer);
    }

    [Fact]
    public void Both_cycles_share_one_timer_and_the_first_close_resets_it()
    {
        var train = DoorTrain.Load();
        train.Enter("HomeBlock", "HomeBlock2");
        Assert.True(train.Door.intimeron && train.Door.intimeron2);

        // The timer gains two frame times a frame: open at 4 s of timer after 121 frames, shut at 12 s after 361.
        Assert.Equal(121, StepsUntil(train, () => train.DoorShownOpen));
        Assert.Equal(1, train.Sounds);
        // StepsUntil counts from its own call, so frame 361 is written as the distance from frame
        // 121.
        Assert.Equal(361 - 121, StepsUntil(train, () => !train.DoorShownOpen));
        Assert.Equal(2, train.Sounds);
        Assert.False(train.Door.intimeron);
        Assert.True(train.Door.intimeron2);
        // Reset by the short cycle's close, then advanced once by the long cycle in the same frame.
        Assert.Equal(DoorTrain.Step, train.Door.intimer);

        // The long cycle then runs alone from there: 45 s and 50 s of timer at one frame time a frame.
        Assert.Equal(2700, StepsUntil(train, () => train.DoorShownOpen));
        Assert.Equal(3000 - 2700, StepsUntil(train, () => !train.DoorShownOpen));
        Assert.Equal(4, train.Sounds);
        Assert.False(train.Door.intimeron2);
    }

    [Fact]
    public void An_entry_does_not_reset_the_timer()
    {
        var train = DoorTrain.Load();
        // Ten seconds lies past the short cycle's opening time and 2 s before its close. The door
        // therefore opens in the first step and shuts about 120 frames after entry; a timer reset
        // on entry would leave it shut.
        train.Door.intimer = 10f;
        train.Enter("HomeBlock");

        train.Game.Step();
        Assert.True(train.DoorShownOpen);
        int shut = StepsUntil(train, () => !train.DoorShownOpen);
        Assert.InRange(shut, 118, 121);
    }

    [Fact]
    public void A_repeated_entry_during_a_cycle_changes_nothing()
    {
        var train = DoorTrain.Load();
        train.Enter("HomeBlock");
        train.Game.Step(100);
        train.Leave("HomeBlock");
        train.Enter("HomeBlock");
        // The 100 steps and the one each in Leave and Enter make 102, so 139 remain of the first
        // entry's 241. A restarted timer would take longer.
        Assert.Equal(241 - 102, StepsUntil(train, () => train.DoorShownOpen));
    }

    [Fact]
    public void Other_volumes_start_nothing()
    {
        var train = DoorTrain.Load();
        train.Enter("HomeBlock3");
        // 3100 frames reach past the long cycle's close at 3001, so either cycle would have shown
        // itself by its sounds.
        train.Game.Step(3100);
        Assert.False(train.Door.intimeron || train.Door.intimeron2);
        Assert.Equal(0f, train.Door.intimer);
        Assert.False(train.DoorShownOpen);
        Assert.Equal(0, train.Sounds);
    }

    /// <summary>
    /// Steps the train until the condition holds and returns the steps taken by this call. The
    /// condition is tested only after a step, so one that already holds gives 1, not 0.
    /// </summary>
    private static int StepsUntil(DoorTrain train, Func<bool> done)
    {
        // The limit lies above the longest wait used here, 2700 steps, so a door that never
        // changes fails the test and does not hang it.
        for (int n = 1; n <= 4000; n++)
        {
            train.Game.Step();
            if (done()) return n;
        }
        throw new Xunit.Sdk.XunitException("condition not met within 4000 steps");
    }
}
