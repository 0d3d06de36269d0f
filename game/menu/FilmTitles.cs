using Hizawa.Engine;

namespace Hizawa.Line.Menu;

/// <summary>
/// Names the gallery's film entries after the films: as the scene starts, the entry "EntryK" below this object
/// (its "Label") and its locked plate "EntryKLock" (its "Name") take the title that film "mK" shows in its own
/// title layer ("mK/Titles/Title"), so the list and the films cannot disagree. A title too long for its line is
/// set smaller until it fits on one.
/// </summary>
public sealed class FilmTitles : Component
{
    /// <summary>How many films the gallery holds (m0 …).</summary>
    public const int Films = 13;

    /// <summary>The smallest size a title is set in, reference pixels.</summary>
    public float MinFontSize = 11;

    /// <inheritdoc />
    protected override void Awake()
    {
        for (int k = 0; k < Films; k++)
        {
            if (Title(k) is not { } title) continue;
            Name(GameObject.Transform.Find($"Entry{k}/Label"), title);
            Name(GameObject.Transform.Find($"Entry{k}Lock/Name"), title);
        }
    }

    /// <summary>The title film k shows, or null when the scene has no such film or title.</summary>
    public string? Title(int k) => Game.Find($"/m{k}/Titles/Title")?.GetComponent<Text>()?.Value is { Length: > 0 } t ? t : null;

    private void Name(Transform? line, string title)
    {
        if (line?.GameObject.GetComponent<Text>() is not { } text) return;
        text.Value = title;
        // A Japanese character is one em wide; Latin letters are narrower, so this errs on the small side.
        float width = Game.UI.ScreenRect(line.GameObject).Width / Game.UI.ScaleFactor(line.GameObject);
        int characters = title.EnumerateRunes().Count();
        if (characters * text.FontSize > width) text.FontSize = MathF.Max(MinFontSize, MathF.Floor(width / characters));
    }
}
