using Hizawa.Engine;
using Hizawa.Line.Announce;
using Hizawa.Line.Driving;
using Hizawa.Line.State;

namespace Hizawa.Line.Autopilot;

/// <summary>
/// The autopilot's hand on the destination panel's 放送 key (<see cref="HousouTram.Next"/>) on a through service
/// (101, 201): the opening once the train has left the first stop area, each "leaving" step once it has stood at
/// a station and left its stop area, each "reaching" step when the station of that step is the next stop area and
/// lies within <see cref="ApproachUnits"/>. It waits while any announcement sounds, so it never talks over the
/// departure announcement or one of its own. While the automatic announcements speak (stored "Housou" 0) it
/// leaves the key alone: the line's volumes announce the same stations, and pressing too would say each twice.
/// Pressing only plays a clip on the panel; the driving is not touched.
/// </summary>
internal sealed class PanelAnnouncing
{
    /// <summary>How far short of the stop area a reaching step is announced: the approach volumes' 22 s at line speed.</summary>
    public const float ApproachUnits = 22f * 0.1f * CabRates.UnitsPerSpeed;

    private bool _stood = true;

    /// <summary>Presses 放送 when the panel's current step is due; one press at most a frame.</summary>
    public void Update(Game game, RunState run, IReadOnlyList<Mark> ahead, bool standing)
    {
        if (standing)
        {
            _stood = true;
            return;
        }
        int code = run.HousouTram.num;
        if (code is not (HousouTram.Kudari or HousouTram.Nobori) || game.Store.GetInt(StoreKeys.Housou) == 0) return;
        var tram = game.Scenes.AllComponents<HousouTram>().FirstOrDefault(t => t.GameObject.ActiveInHierarchy);
        if (tram is null || tram.nyuryoku || tram.stationnum < 1 || tram.stationnum > 10) return;
        if (run.DriveController.myspeed <= 0f || Captions.Of(game).Playing(game).Count > 0) return;

        bool reaching = tram.stationnum % 2 == 0;
        bool due = reaching
            ? ahead.FirstOrDefault(m => m.Kind == MarkKind.StopArea && m.First > 0f) is { } next
                && next.Station == HousouTram.StepStationNumber(code, tram.stationnum) && next.First <= ApproachUnits
            : _stood && !ahead.Any(m => m.Kind == MarkKind.StopArea && m.First <= 0f && m.Last >= 0f);
        if (!due) return;
        tram.Next();
        _stood = false;
    }
}
