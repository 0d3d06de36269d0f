using System.Numerics;
using Hizawa.Engine;
using Hizawa.Line.Ads.House;
using Hizawa.Line.State;

namespace Hizawa.Line.Report;

/// <summary>
/// On the mission cards of a menu scene ("Drive", "Gallery"): a small line with the mission's best stop accuracy from
/// the history of runs, once it has a cleared run with a measured stop. A card is a button named after its launch
/// ("sim1" for <c>Loadingsim1</c>, "sren3" for <c>Loadingsren3</c>); the line goes into the card's text object named
/// <see cref="NoteName"/> where it has one, else into a line of its own along the card's bottom edge.
/// </summary>
public sealed class BestStopCards : Component
{
    /// <summary>The text object of a card that holds its small note.</summary>
    public const string NoteName = "CardNote";

    /// <summary>The name of the line added to a card that has no note of its own.</summary>
    public const string LineName = "BestStop";

    private bool _filled;

    /// <inheritdoc />
    protected override void Update()
    {
        // In the first frame, once every card has been set up (a card may make its note at its own start).
        if (_filled) return;
        _filled = true;
        foreach (var button in Game.Scenes.AllComponents<Button>())
        {
            var card = button.GameObject;
            string? launch = button.OnClick.Select(b => b.Method).FirstOrDefault(m => MissionCatalog.Find(m) is not null);
            if (launch is null || card.Name != launch["Loading".Length..]) continue;
            if (RunHistoryBook.BestAccuracy(Game.History, launch) is not { } best) continue;
            NoteOf(card).Value = ReportTexts.BestAccuracy(best);
        }
    }

    private static Text NoteOf(GameObject card)
    {
        var note = card.SelfAndDescendants().FirstOrDefault(o => o.Name == NoteName)?.GetComponent<Text>();
        if (note is not null) return note;
        var line = Ui.Element(card, LineName, new(0, 1), new(1, 1), new(0, -1), new(0, 13));
        line.GetComponent<UIRect>()!.Pivot = new(0.5f, 1);
        return Ui.Label(line, "Caption", "", 11, TextAlign.MiddleCentre, new Vector4(1f, 0.92f, 0.6f, 1f));
    }
}
