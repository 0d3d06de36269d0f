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

    private static void Press(Game game, string action)
    {
        game.Input.SetKey(action, true);
        game.Step();
        game.Input.SetKey(action, false);
        game.Step();
    }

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
        game.Input.SetKey("PowerUp", true);
        game.Step(30);
        Assert.Equal(2f, cab.Slider1!.Value);

        Press(game, "DirectionReverse");
        Assert.True(game.Run().DriveController.back);
        Press(game, "DirectionForward");
        Assert.False(game.Run().DriveController.back);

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
        cab.Slider2!.SetValue(6);
        cab.Slider1!.SetValue(4);
        game.Step(120);
        Press(game, "DirectionReverse");
        Assert.False(game.Run().DriveController.back);
    }
}
