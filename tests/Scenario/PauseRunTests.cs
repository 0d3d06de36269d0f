using Hizawa.Desktop;
using Hizawa.Engine;
using Hizawa.Line.Autopilot;
using Hizawa.Line.State;

namespace Hizawa.Tests.Scenario;

/// <summary>An autopilot run paused in the middle ends exactly as the same run never paused.</summary>
public class PauseRunTests
{
    private static string Play(string launch, int pauseAt)
    {
        var game = MissionPlay.NewGame(seed: 7);
        MissionVerb.LaunchFromMenu(game, launch);
        var session = new AutopilotSession(game);
        int step = 0;
        do
        {
            if (step == pauseAt)
            {
                // Every step is counted, the key's own included: a paused one adds no time to the run.
                Press(game);
                Assert.False(session.AfterStep());
                Assert.True(game.Paused);
                for (int i = 0; i < 900; i++)
                {
                    game.Step();
                    Assert.False(session.AfterStep());
                }
                Press(game);
                Assert.False(session.AfterStep());
                Assert.False(game.Paused);
            }
            game.Step();
            step++;
        }
        while (!session.AfterStep());
        return session.Report() + $" score={game.Store.GetInt(StoreKeys.Score)} coin={game.Store.GetInt(StoreKeys.Coin)}";
    }

    // The pause key, pressed and let go in the steps around it: the step it was pressed in runs, unpaused, as usual.
    private static void Press(Game game)
    {
        game.Input.SetKey(InputNames.Pause, true);
        game.Step();
        game.Input.SetKey(InputNames.Pause, false);
    }

    [Theory]
    [InlineData("Loadingsim1", 2500)]
    [InlineData("Loadingsren2", 1200)]
    public void A_run_paused_in_the_middle_has_the_outcome_of_the_run_never_paused(string launch, int pauseAt)
    {
        string straight = Play(launch, pauseAt: -1);
        Assert.StartsWith("outcome=cleared", straight);
        Assert.Equal(straight, Play(launch, pauseAt));
    }
}
