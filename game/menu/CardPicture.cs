using Hizawa.Engine;

namespace Hizawa.Line.Menu;

/// <summary>
/// The picture of a menu card: an image whose sprite is a picture of the card's run or film, shipped in
/// content/sprites/. When the picture is not there the image is switched off as the scene starts, so the card
/// is drawn plain, and the game's log says so once per picture.
/// </summary>
public sealed class CardPicture : Component
{
    /// <inheritdoc />
    protected override void Awake()
    {
        if (GameObject.GetComponent<Image>()?.Sprite is not { } name) return;
        if (!MenuPictures.Of(Game).Has(name)) GameObject.SetActive(false);
    }
}

/// <summary>Which card pictures this game's content holds: read once from content/sprites/, or registered by a host or a test.</summary>
public sealed class MenuPictures(IEnumerable<string> names)
{
    /// <summary>The content folder of the pictures (and of every sprite).</summary>
    public const string Folder = "sprites";

    private readonly HashSet<string> _names = new(names, StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private ILog? _log;

    /// <summary>Whether the picture of that sprite name is there; the first miss of each name is logged.</summary>
    public bool Has(string name)
    {
        if (_names.Contains(name)) return true;
        if (_reported.Add(name)) _log?.Write($"menu: no picture '{name}' ({Folder}/{name}.png); its card is drawn plain");
        return false;
    }

    /// <summary>This game's pictures: those registered in its shared state, or else the sprites of its content (none without a content folder).</summary>
    public static MenuPictures Of(Game game)
    {
        if (game.Shared.All.OfType<MenuPictures>().FirstOrDefault() is not { } pictures)
        {
            var content = (game.Scenes.Source as JsonSceneSource)?.Content;
            // Only the folder's own files: a sprite name holds no folder.
            var files = content?.List(Folder, ".png") ?? [];
            pictures = new MenuPictures(files.Where(f => f.Count(c => c == '/') == 1).Select(f => f[(Folder.Length + 1)..^".png".Length]));
            game.Shared.Register(pictures);
        }
        pictures._log ??= game.Log;
        return pictures;
    }
}
