/*
 * Checks that a bare game counts one frame per step.
 */
using Hizawa.Engine;

namespace Hizawa.Tests;

public class SmokeTests
{
    [Fact]
    public void A_game_steps()
    {
        var game = new Game();
        game.Step(3);
        Assert.Equal(3, game.Time.FrameCount);
    }
}
