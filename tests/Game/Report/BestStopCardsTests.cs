/*
 * Checks that mission cards in the menu scenes show the best stop accuracy found in the run
 * history. Menu fills a history, creates the game with it and loads the scene; the cards are
 * written when the game is stepped, so each test steps once before reading them.
 */
using Hizawa.Desktop;
using Hizawa.Engine;
using Hizawa.Line.Lang;
using Hizawa.Line.Report;
using Hizawa.Tests.Content;

namespace Hizawa.Tests.Line.Report;

// The best stop accuracy on the mission cards of Drive and Gallery, from the history: the smallest worst-stop error of
// the mission's cleared runs, in the card's own note where it has one, else in a line of its own.
public class BestStopCardsTests
{
    /// <summary>
    /// Leaves the "worst" entry out altogether when it is null, as for a run without a measured
    /// stop.
    /// </summary>
    private static HistoryRecord Run(string mission, string outcome, string? worst) =>
        new(worst is null ? [new("mission", mission), new("outcome", outcome)]
            : [new("mission", mission), new("outcome", outcome), new("worst", worst)]);

    private static Game Menu(string scene, params HistoryRecord[] runs)
    {
        var history = new MemoryRunHistory();
        foreach (var r in runs) history.Add(r);
        var game = GameFactory.Create(new FileContentSource(RepoPaths.Content), new MemoryStore(), seed: 1, history: history);
        game.Audio.Heard = false;
        game.LoadScene(scene);
        return game;
    }

    /// <summary>
    /// Gives null when the card has no line of its own, which is how the tests tell that nothing
    /// was added.
    /// </summary>
    private static string? Line(Game game, string card) =>
        game.Find(card)!.SelfAndDescendants().FirstOrDefault(o => o.Name == BestStopCards.LineName)?.GetComponentInChildren<Text>()?.Value;

    [Fact]
    public void A_card_shows_the_best_of_its_missions_cleared_runs_and_nothing_before_one()
    {
        // For sim1 the failed 0.05 and the run without a figure are passed over, leaving 0.4 as
        // the smaller of 0.82 and 0.4. Loadingsim16 has only a failed run, so its card stays
        // empty.
        var game = Menu("Drive",
            Run("Loadingsim1", "cleared", "0.82"), Run("Loadingsim1", "cleared", "0.4"), Run("Loadingsim1", "failed", "0.05"),
            Run("Loadingsim1", "cleared", null), Run("Loadingsim16", "failed", "0.1"), Run("Loadingsim2", "cleared", "1.26"));
        game.Step();
        Assert.Equal("最高の停止精度 ±0.4 m", Line(game, "Canvas/Routes/sim1/sim1"));
        Assert.Equal("最高の停止精度 ±1.3 m", Line(game, "Canvas/Routes/sim2/sim2"));
        Assert.Null(Line(game, "Canvas/Routes/sim1/sim16"));
        Assert.Null(Line(game, "Canvas/Routes/sim3/sim3"));
        var table = ChromeTexts.Load(new FileContentSource(RepoPaths.Content));
        Assert.Equal("Best stop accuracy ±0.4 m", table.English(ReportTexts.BestAccuracy(0.4f)));
    }

    [Fact]
    public void A_card_with_a_note_of_its_own_gets_the_line_there()
    {
        var game = Menu("Gallery", Run("Loadingsren3", "cleared", "0.25"));
        var card = game.Find("Canvas/Missions/SimRen2/sren3")!;
        // Added after loading but before the first step, in time to be found and filled.
        var note = new GameObject(game, BestStopCards.NoteName, card.Transform).AddComponent<Text>();
        game.Step();
        // 0.25 is a tie at one decimal and rounds up to 0.3.
        Assert.Equal("最高の停止精度 ±0.3 m", note.Value);
        Assert.Null(Line(game, "Canvas/Missions/SimRen2/sren3"));
    }
}
