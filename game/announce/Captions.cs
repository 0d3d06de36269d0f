using Hizawa.Engine;
using Hizawa.Line.Lang;
using Hizawa.Line.State;

namespace Hizawa.Line.Announce;

/// <summary>
/// The announcements that are sounding now, for the captions: which clip started on which source and when it
/// ends. One per game (<see cref="Of"/>). A caption lasts as long as its clip, and ends early when its source is
/// stopped, switched off or removed. The desktop draws <see cref="Lines"/>.
/// </summary>
public sealed class Captions
{
    /// <summary>How many captions are shown at once; the newest ones win.</summary>
    public const int MaxShown = 2;

    private readonly List<Entry> _entries = [];

    /// <summary>This game's captions, made on first use.</summary>
    public static Captions Of(Game game)
    {
        if (game.Shared.All.OfType<Captions>().FirstOrDefault() is { } known) return known;
        var captions = new Captions();
        game.Shared.Register(captions);
        return captions;
    }

    /// <summary>A clip started on the source now.</summary>
    public void Started(AudioSource source, AudioClip clip) =>
        _entries.Add(new Entry(source, clip.Name, source.Game.Time.Time, source.Game.Time.Time + clip.Length / Math.Max(source.Pitch, 1e-3f)));

    /// <summary>The source was stopped: its captions end.</summary>
    public void Stopped(AudioSource source) => _entries.RemoveAll(e => e.Source == source);

    /// <summary>The clip names sounding now, oldest first, at most <see cref="MaxShown"/>.</summary>
    public IReadOnlyList<string> Playing(Game game) => [.. Sounding(game).Select(e => e.Clip)];

    private List<Entry> Sounding(Game game)
    {
        double now = game.Time.Time;
        _entries.RemoveAll(e => e.Until <= now || e.Source.GameObject.IsDestroyed || !e.Source.GameObject.ActiveInHierarchy
            || !e.Source.IsPlaying);
        return _entries.Skip(Math.Max(0, _entries.Count - MaxShown)).ToList();
    }

    /// <summary>
    /// The caption texts to show now, oldest first: the text of each sounding clip the table holds, in the chosen language.
    /// None when the player has switched captions off (stored "CaptionsOff" not 0).
    /// </summary>
    public IReadOnlyList<string> Lines(Game game) => [.. Showing(game).Select(c => c.Text)];

    /// <summary>
    /// The captions to show now, as <see cref="Lines"/>, each with how far its clip has played (0 to 1), so that
    /// a text too long to show at once can be shown a part at a time.
    /// </summary>
    public IReadOnlyList<Caption> Showing(Game game)
    {
        if (game.Store.GetInt(StoreKeys.CaptionsOff) != 0) return [];
        var texts = AnnounceTexts.Of(game);
        var shown = new List<Caption>();
        double now = game.Time.Time;
        foreach (var entry in Sounding(game))
        {
            double length = entry.Until - entry.Start;
            float progress = length > 0 ? (float)Math.Clamp((now - entry.Start) / length, 0, 1) : 0f;
            if (texts.Find(entry.Clip) is { Ja.Length: > 0 } text) shown.Add(new Caption(ChromeTexts.Show(game, text.Ja), progress));
        }
        return shown;
    }

    private sealed record Entry(AudioSource Source, string Clip, double Start, double Until);
}

/// <summary>A caption's text and how far its clip has played, 0 at the start to 1 at the end.</summary>
public sealed record Caption(string Text, float Progress);
