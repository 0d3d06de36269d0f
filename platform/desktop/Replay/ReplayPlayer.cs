using System.Globalization;
using System.Numerics;
using Hizawa.Engine;

namespace Hizawa.Desktop;

/// <summary>
/// Plays a recording back into a game made as the recorded one was: at the start of every step it feeds the
/// game's input the recorded changes of that step, through the same calls the host makes, and lands the advert
/// events the recording noted at that step.
/// </summary>
public sealed class ReplayPlayer
{
    private readonly Game _game;
    private readonly ReplayAdTimer? _ads;
    private readonly string _name;
    private int _next;
    private int _step;

    /// <summary>Plays <paramref name="file"/> (named <paramref name="name"/> in messages) into the game; <paramref name="ads"/> is the game's advert timer when the run had the window's.</summary>
    public ReplayPlayer(Game game, ReplayFile file, string name, ReplayAdTimer? ads)
    {
        _game = game;
        _ads = ads;
        _name = name;
        File = file;
        game.StepStarting += BeforeStep;
        game.StepEnded += () => _step++;
    }

    /// <summary>The recording.</summary>
    public ReplayFile File { get; }

    /// <summary>Steps played so far.</summary>
    public int Steps => _step;

    /// <summary>Steps left to play.</summary>
    public int Remaining => Math.Max(File.Steps - _step, 0);

    private void BeforeStep()
    {
        var events = File.Events;
        for (; _next < events.Count && events[_next].Step <= _step; _next++) Apply(events[_next]);
    }

    private void Apply(ReplayEvent e)
    {
        var input = _game.Input;
        var w = e.Words;
        switch (e.Kind)
        {
            case "key":
                foreach (var k in w) input.SetKey(k[1..], k[0] == '+');
                break;
            case "touch":
                int finger = int.Parse(w[0], CultureInfo.InvariantCulture);
                var at = new Vector2(F(w[2]), F(w[3]));
                switch (w[1])
                {
                    case "began": input.PointerDown(at, finger); break;
                    case "moved": input.PointerMove(at, finger); break;
                    case "ended": input.PointerUp(at, finger); break;
                    default: input.PointerCancel(finger); break;
                }
                break;
            case "axis":
                input.SetAxis(w[0], F(w[1]));
                break;
            case "screen":
                _game.UI.ScreenWidth = F(w[0]);
                _game.UI.ScreenHeight = F(w[1]);
                break;
            case "ad":
                int id = int.Parse(w[0], CultureInfo.InvariantCulture);
                if (_ads is null) throw new ReplayException($"replay {_name}: an advert event at step {e.Step}, but its adverts ran with the steps");
                if (!_ads.Run(id)) throw new ReplayException($"replay {_name}: the run went another way before step {e.Step}: advert event {id} was never asked for");
                break;
        }
    }

    private static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
}
