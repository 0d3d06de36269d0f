/*
 * Taps the caption buttons in the menu's settings panel and checks that the store and the panel's
 * lamp agree after each step. CaptionsOff is stored in the negative, so an empty store leaves the
 * lamp lit.
 */
using Hizawa.Desktop;
using Hizawa.Engine;
using Hizawa.Line.State;
using Hizawa.Tests.Content;

namespace Hizawa.Tests.Announce;

public class CaptionSettingTests
{
    [Fact]
    public void The_settings_panel_switches_captions_off_and_on_and_its_lamp_follows_the_store()
    {
        var store = new MemoryStore();
        var game = GameFactory.Create(new FileContentSource(RepoPaths.Content), store, seed: 1);
        game.LoadScene("Menu");
        var lamp = game.Find("SettingCanvas/Setting/Box/CaptionOn")!;
        Assert.True(lamp.ActiveSelf);
        Assert.True(game.UI.Tap(game.Find("SettingButton")!));
        game.Step();

        Assert.True(game.UI.Tap(game.Find("CaptionsOffButton")!));
        game.Step();
        Assert.Equal(1, store.GetInt(StoreKeys.CaptionsOff));
        Assert.False(lamp.ActiveSelf);

        // Loading the menu again shows that the lamp takes its first state from the store, not
        // from the last tap. The new scene's panel must then be opened again.
        game.LoadScene("Menu");
        Assert.False(game.Find("SettingCanvas/Setting/Box/CaptionOn")!.ActiveSelf);
        game.UI.Tap(game.Find("SettingButton")!);
        game.Step();
        Assert.True(game.UI.Tap(game.Find("CaptionsOnButton")!));
        game.Step();
        Assert.Equal(0, store.GetInt(StoreKeys.CaptionsOff));
        Assert.True(game.Find("SettingCanvas/Setting/Box/CaptionOn")!.ActiveSelf);
    }
}
