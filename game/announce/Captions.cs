using Hizawa.Engine;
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
        _entries.Add(new Entry(source, clip.Name, source.Game.Time.Time + clip.Length / Math.Max(source.Pitch, 1e-3f)));

    /// <summary>The source was stopped: its captions end.</summary>
    public void Stopped(AudioSource source) => _entries.RemoveAll(e => e.Source == source);

    /// <summary>The clip names sounding now, oldest first, at most <see cref="MaxShown"/>.</summary>
    public IReadOnlyList<string> Playing(Game game)
    {
        double now = game.Time.Time;
        _entries.RemoveAll(e => e.Until <= now || e.Source.GameObject.IsDestroyed || !e.Source.GameObject.ActiveInHierarchy
            || !e.Source.IsPlaying);
        return _entries.Skip(Math.Max(0, _entries.Count - MaxShown)).Select(e => e.Clip).ToList();
    }

    /// <summary>
    /// The caption texts to show now, oldest first: the Japanese text of each sounding clip the table holds.
    /// None when the player has switched captions off (stored "CaptionsOff" not 0).
    /// </summary>
    public IReadOnlyList<string> Lines(Game game)
    {
        if (game.Store.GetInt(StoreKeys.CaptionsOff) != 0) return [];
        var texts = AnnounceTexts.Of(game);
        var lines = new List<string>();
        foreach (var clip in Playing(game))
        {
            if (texts.Find(clip) is { Ja.Length: > 0 } text) lines.Add(text.Ja);
        }
        return lines;
    }

    private sealed record Entry(AudioSource Source, string Clip, double Until);
}
