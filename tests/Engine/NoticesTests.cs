/*
 * Checks that a notice raised again under the same key is shown once and goes after a fixed span
 * of game time. The test hands its own Notices to a game, raises notices and steps the game, 60
 * steps making one second.
 */
using Hizawa.Engine;

namespace Hizawa.Tests.Engine;

public class NoticesTests
{
    [Fact]
    public void Each_notice_is_shown_once_for_a_few_seconds_of_game_time()
    {
        var notices = new Notices();
        var game = new Game(new GameOptions { Notices = notices });
        Assert.Same(notices, game.Notices);

        notices.Raise(StoreNotices.Rescued, "/data/store.txt");
        game.Step(60);
        notices.Raise(StoreNotices.SaveFailed, "/data/store.txt");
        // Repeating a key neither restarts its time nor replaces its detail: Rescued has still
        // used up one second, and SaveFailed keeps its first path.
        notices.Raise(StoreNotices.Rescued, "/data/store.txt");
        notices.Raise(StoreNotices.SaveFailed, "/elsewhere");

        Assert.Equal([StoreNotices.Rescued, StoreNotices.SaveFailed], notices.Showing.Select(n => n.Key));
        Assert.Equal(Notices.ShowSeconds - 1f, notices.Showing[0].SecondsLeft, 3);
        Assert.Equal("/data/store.txt", notices.Showing[1].Detail);

        // The first goes after its seconds, the later one a second after it.
        game.Step((int)(Notices.ShowSeconds * 60) - 60 + 1);
        Assert.Equal([StoreNotices.SaveFailed], notices.Showing.Select(n => n.Key));
        game.Step(60);
        Assert.Empty(notices.Showing);
        // Raised still holds both notices after they have left Showing.
        Assert.Equal(2, notices.Raised.Count);
    }
}
