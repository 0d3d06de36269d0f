/*
 * Checks that the cab's key actions do what its sliders and buttons do, on the sim1 scene. Load
 * gives each test its own game with an empty store and a fixed seed, already one step in. Press
 * turns an action into one complete key stroke, and the tests then read the slider values, the run
 * facts or the door state. The door tests go further and run two games side by side, one worked by
 * key and one by taps.
 */
using Hizawa.Desktop;
using Hizawa.Engine;
using Hizawa.Line.Driving;
using Hizawa.Line.State;

namespace Hizawa.Tests.Line.Driving;

/// <summary>The keyboard and gamepad work the same sliders and buttons as a finger.</summary>
public class CabKeysTests
{
    private static (Game game, DriveController cab) Load()
    {
        var game = GameFactory.Create(FixtureContent.WithTestScenes(), new MemoryStore(), seed: 1);
        game.LoadScene("sim1");
        game.Step();
        return (game, game.Find("Train")!.GetComponent<DriveController>()!);
    }

    /// <summary>
    /// A stroke takes two steps, one with the key down and one with it up. Without the second step
    /// a repeated action would look like a key still held, which moves the handle only once.
    /// </summary>
    private static void Press(Game game, string action)
    {
        game.Input.SetKey(action, true);
        game.Step();
        game.Input.SetKey(action, false);
        game.Step();
    }

    /// <summary>
    /// The expected numbers are slider values: power 1 is P0 and brake 6 is B0. The scene starts at
    /// power 1, brake 5. In the last row the brake goes to 6, power to 2 and back to 1, then the
    /// brake to 5 and 4.
    /// </summary>
    [Theory]
    [InlineData(new[] { "PowerUp" }, 2, 5)]
    [InlineData(new[] { "PowerUp", "PowerUp", "PowerUp", "PowerUp", "PowerUp" }, 4, 5)]   // stops at P3
    [InlineData(new[] { "PowerUp", "PowerDown", "PowerDown" }, 1, 5)]
    [InlineData(new[] { "BrakeDown" }, 1, 6)]                                              // B1 to B0
    [InlineData(new[] { "BrakeUp", "BrakeUp" }, 1, 3)]
    [InlineData(new[] { "Emergency" }, 1, 1)]
    [InlineData(new[] { "NotchUp" }, 1, 6)]                                                // brake off first
    [InlineData(new[] { "NotchUp", "NotchUp", "NotchUp" }, 3, 6)]
    [InlineData(new[] { "NotchUp", "NotchUp", "NotchDown", "NotchDown", "NotchDown" }, 1, 4)]
    public void Keys_move_the_handles_one_notch_a_press(string[] presses, float power, float brake)
    {
        var (game, cab) = Load();
        foreach (var p in presses) Press(game, p);
        Assert.Equal((power, brake), (cab.Slider1!.Value, cab.Slider2!.Value));
    }

    [Fact]
    public void Holding_a_key_moves_one_notch_and_the_buttons_answer_their_keys()
    {
        var (game, cab) = Load();
        // Set directly and never released, because Press would let go after one step. Thirty steps
        // later the slider has still gone only from 1 to 2.
        game.Input.SetKey("PowerUp", true);
        game.Step(30);
        Assert.Equal(2f, cab.Slider1!.Value);

        Press(game, "DirectionReverse");
        Assert.True(game.Run().DriveController.back);
        Press(game, "DirectionForward");
        Assert.False(game.Run().DriveController.back);

        // The horn fact follows the key, so it has to be read while the key is down; after Press
        // it would already be false.
        game.Input.SetKey("Horn", true);
        game.Step();
        Assert.True(game.Run().DriveController.kiteki);
        game.Input.SetKey("Horn", false);
        game.Step();
        Assert.False(game.Run().DriveController.kiteki);

        Press(game, "Camera");
        Assert.True(game.Find("MyCamera")!.ActiveSelf);
    }

    [Fact]
    public void The_direction_keys_do_nothing_while_the_train_moves()
    {
        var (game, cab) = Load();
        // The brake comes off first, then two seconds at P3 get the train moving. The same key
        // does set back when the train stands, as the test above shows.
        cab.Slider2!.SetValue(6);
        cab.Slider1!.SetValue(4);
        game.Step(120);
        Press(game, "DirectionReverse");
        Assert.False(game.Run().DriveController.back);
    }

    /// <summary>
    /// A tuple compares member by member, so one Assert.Equal covers the flags, lamps, door
    /// positions and facts of both sides.
    /// </summary>
    private static object DoorState(Game game)
    {
        var door = game.Find("Train")!.GetComponent<DriveDoor>()!;
        var facts = game.Run().DriveDoor;
        return (door.isOpen, door.isClose, door.isOpen2, door.isClose2, door.sokutouLeft!.ActiveSelf, door.sokutouRight!.ActiveSelf,
            door.Door1!.Transform.LocalPosition.Z, door.Door12!.Transform.LocalPosition.Z, facts.LeftOpened, facts.RightOpened, facts.Closed);
    }

    // Each door key works its on-screen button: the doors end up as a finger on that button leaves them.
    [Theory]
    [InlineData("LeftDoorOpen", "LeftOpenButtun", false)]
    [InlineData("RightDoorOpen", "RightOpenButtun", false)]
    [InlineData("LeftDoorClose", "LeftCloseButtun", true)]
    [InlineData("RightDoorClose", "RightCloseButtun", true)]
    public void Each_door_key_works_its_button_as_a_finger_does(string action, string button, bool openFirst)
    {
        var (byKey, _) = Load();
        var (byFinger, _) = Load();
        foreach (var game in new[] { byKey, byFinger })
        {
            // A close button needs open doors to act on. Both sides are opened, so a key that
            // closes the wrong side shows up in the comparison.
            if (!openFirst) continue;
            Assert.True(game.UI.Tap(game.Find("LeftOpenButtun")!));
            Assert.True(game.UI.Tap(game.Find("RightOpenButtun")!));
            game.Step(300);
        }
        var before = DoorState(byKey);

        Press(byKey, action);
        Assert.True(byFinger.UI.Tap(byFinger.Find(button)!));
        // Press already stepped its game twice, so the tapped game gets the same two steps and
        // both have run equally long when compared.
        byFinger.Step(2);
        byKey.Step(300);
        byFinger.Step(300);

        // Two games in which nothing happened would also be equal, so the key must first be shown
        // to have changed something.
        Assert.NotEqual(before, DoorState(byKey));
        Assert.Equal(DoorState(byFinger), DoorState(byKey));
    }

    [Fact]
    public void The_door_keys_open_and_shut_one_side_and_leave_the_other()
    {
        var (game, _) = Load();
        var facts = game.Run().DriveDoor;
        Press(game, "RightDoorOpen");
        game.Step(300);
        Assert.Equal((true, false, false), (facts.RightOpened, facts.LeftOpened, facts.Closed));
        // The open button is hidden while its side is open, so its key does nothing more, as a finger could do nothing.
        Assert.False(game.Find("RightOpenButtun")!.ActiveSelf);
        Press(game, "RightDoorClose");
        game.Step(300);
        Assert.Equal((false, false, true), (facts.RightOpened, facts.LeftOpened, facts.Closed));
    }
}
