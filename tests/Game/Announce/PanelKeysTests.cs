/*
 * Drives a launched mission cab through named input actions instead of calling the panel, and
 * checks that they reach it. The keypad must be open for digits, OK and NO to count, and while it
 * is open the horn action is held back. The last test compares the panel's action names with the
 * shipped input list.
 */
using Hizawa.Engine;
using Hizawa.Line.Announce;
using Hizawa.Line.State;
using Hizawa.Tests.Content;

namespace Hizawa.Tests.Announce;

/// <summary>The keyboard works the destination panel of a real mission cab.</summary>
public class PanelKeysTests
{
    /// <summary>
    /// Holds the action for one frame and releases it for another, so pressing the same action
    /// again is seen as a new press.
    /// </summary>
    private static void Press(Game game, string action)
    {
        game.Input.SetKey(action, true);
        game.Step();
        game.Input.SetKey(action, false);
        game.Step();
    }

    [Fact]
    public void Digits_Enter_and_Backspace_key_a_code_only_while_the_keypad_is_open_and_then_leave_the_horn_alone()
    {
        var game = Missions.Launch("Loadingsim1");
        game.Step(2);
        var tram = game.Scenes.AllComponents<HousouTram>().Single();

        // The keypad is still closed, so 3 and OK must leave the code at 201 and start no entry.
        Press(game, "Digit3");
        Press(game, "DigitOK");
        Assert.Equal(201, game.Run().HousouTram.num);
        Assert.False(tram.nyuryoku);

        Press(game, HousouKeys.Keypad);
        Assert.True(tram.key!.ActiveSelf);
        Press(game, "Digit1");
        Press(game, "Digit0");
        // Horn and OK go down in the same frame: the open keypad must confirm 10 without the horn
        // sounding.
        game.Input.SetKey("Horn", true);
        game.Input.SetKey("DigitOK", true);
        game.Step();
        Assert.False(game.Run().DriveController.kiteki);
        game.Input.SetKey("Horn", false);
        game.Input.SetKey("DigitOK", false);
        game.Step();
        Assert.Equal(10, game.Run().HousouTram.num);

        // NO throws away the 7 and keeps the 10 confirmed before it.
        Press(game, "Digit7");
        Press(game, "DigitNO");
        Assert.Equal(10, game.Run().HousouTram.num);
        Assert.False(tram.nyuryoku);

        Press(game, HousouKeys.Keypad);
        Assert.False(tram.key.ActiveSelf);
        // With the keypad closed again, the same horn action works.
        game.Input.SetKey("Horn", true);
        game.Step();
        Assert.True(game.Run().DriveController.kiteki);
    }

    [Fact]
    public void The_announcement_keys_step_play_back_and_pass()
    {
        var game = Missions.Launch("Loadingsim1");
        game.Step(2);
        var tram = game.Scenes.AllComponents<HousouTram>().Single();
        Assert.Equal(1, tram.stationnum);
        Press(game, HousouKeys.Announce);
        Assert.Equal(2, tram.stationnum);
        Press(game, HousouKeys.AnnouncePass);
        Assert.Equal(4, tram.stationnum);
        // The passed-to announcement is sounding: the first back only silences it, the second goes back a step.
        var source = tram.GameObject.GetComponent<AudioSource>()!;
        Assert.True(source.IsPlaying);
        Press(game, HousouKeys.AnnounceBack);
        Assert.Equal(4, tram.stationnum);
        Assert.False(source.IsPlaying);
        Press(game, HousouKeys.AnnounceBack);
        Assert.Equal(3, tram.stationnum);
    }

    [Fact]
    public void The_shipped_bindings_bind_every_panel_action()
    {
        Assert.All(HousouKeys.Actions, a => Assert.Contains(a, InputNames.Actions));
    }
}
