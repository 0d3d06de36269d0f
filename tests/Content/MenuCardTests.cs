/*
 * Builds a game on an empty MemoryStore, loads one of the two card menus and reads back its
 * objects, log and screen rectangles. Open fixes the order of the setup: pictures and store keys
 * first, then the scene, then one step, so that the menu has reacted before anything is read. A
 * test that later changes the store or the window size has to step again before it asserts. Cards,
 * Blocks and Below turn a scene name into the objects to check, which lets one theory run on both
 * menus although their hierarchies differ.
 */
using System.Drawing;
using System.Text.RegularExpressions;
using Hizawa.Desktop;
using Hizawa.Engine;
using Hizawa.Line.Menu;
using K = Hizawa.Line.State.StoreKeys;
using S = Hizawa.Line.State.SceneNames;

namespace Hizawa.Tests.Content;

/// <summary>The cards of "Drive" and "Gallery": their pictures, the locked plates, the film titles and the layout at every window size.</summary>
public class MenuCardTests
{
    /// <summary>
    /// 900x900 is the one size here that takes the narrow arrangement; 1024x768 is the narrowest
    /// that keeps the wide one.
    /// </summary>
    private static readonly (int W, int H)[] WindowSizes = [(900, 900), (1024, 768), (1280, 720), (1920, 1080), (2560, 1080)];

    /// <summary>
    /// Null pictures leave the game to find the shipped ones itself. Without keys the store stays
    /// empty, as for a new player.
    /// </summary>
    private static Game Open(string scene, MenuPictures? pictures = null, params (string Key, int Value)[] keys)
    {
        var game = GameFactory.Create(new FileContentSource(RepoPaths.Content), new MemoryStore(), seed: 1);
        // Must come before LoadScene, so that the cards meet this set of pictures when they first
        // look.
        if (pictures is not null) game.Shared.Register(pictures);
        foreach (var (key, value) in keys) game.Store.SetAndSave(key, value);
        game.LoadScene(scene);
        game.Step();
        return game;
    }

    /// <summary>
    /// The menu fits itself to the window during a step, so rectangles read before it would still
    /// belong to the old size.
    /// </summary>
    private static void Resize(Game game, int w, int h)
    {
        game.UI.ScreenWidth = w;
        game.UI.ScreenHeight = h;
        game.Step();
    }

    // The cards: one per mission scene in "Drive", one per group of runs in "Gallery".
    private static IReadOnlyList<GameObject> Cards(Game game, string scene) =>
        game.Find(scene == S.Drive ? "Canvas/Routes" : "Canvas/Missions")!.Transform.Children.Select(t => t.GameObject).ToList();

    // What the menu's arrangements place: the cards, and in "Gallery" the stage and the films too.
    private static IReadOnlyList<GameObject> Blocks(Game game, string scene) =>
        scene == S.Drive ? Cards(game, scene) : [.. Cards(game, scene), game.Find("Canvas/Stage")!, game.Find("Canvas/Films")!];

    /// <summary>
    /// Depth first, each object ahead of its own descendants. The starting object is not included,
    /// so a caller that wants it must add it.
    /// </summary>
    private static IEnumerable<GameObject> Below(GameObject o) =>
        o.Transform.Children.SelectMany(t => Below(t.GameObject).Prepend(t.GameObject));

    public static TheoryData<string> CardScenes() => new(S.Drive, S.Gallery);

    [Theory]
    [MemberData(nameof(CardScenes))]
    public void Every_card_shows_its_shipped_picture_a_small_png_of_the_shape_it_is_drawn_in(string scene)
    {
        var game = Open(scene);
        // Taken from the components rather than from the names, so a picture outside the expected
        // cards and films is measured below too.
        var pictures = game.Scenes.AllComponents<CardPicture>().Select(p => p.GameObject).ToList();
        // Each card and each film entry (and its locked plate) holds one picture, named after its card or film.
        foreach (var card in Cards(game, scene))
            Assert.Equal("card-" + card.Name, Assert.Single(Below(card), o => o.GetComponent<CardPicture>() is not null).GetComponent<Image>()!.Sprite);
        // OfType drops the names Find returned null for, so a film without a plate is checked on
        // its entry alone.
        if (scene == S.Gallery)
            for (int k = 0; k < FilmTitles.Films; k++)
                foreach (var entry in new[] { $"Entry{k}", $"Entry{k}Lock" }.Select(n => game.Find("Canvas/Films/" + n)).OfType<GameObject>())
                    Assert.Equal($"film-m{k}", entry.Transform.Find("Picture")!.GameObject.GetComponent<Image>()!.Sprite);

        long total = 0;
        foreach (var picture in pictures)
        {
            string name = picture.GetComponent<Image>()!.Sprite!;
            // ActiveSelf reads the picture's own switch, so pictures under entries that are still
            // locked and hidden pass too.
            Assert.True(picture.ActiveSelf, $"{name}: the shipped picture is missing");
            var bytes = File.ReadAllBytes(Path.Combine(RepoPaths.Content, MenuPictures.Folder, name + ".png"));
            // The fixed eight-byte PNG signature.
            Assert.True(bytes.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }), $"{name}: not a PNG");
            // After the signature come the IHDR chunk's length and type, four bytes each, so the
            // width is at offset 16 and the height at 20, both big-endian.
            int w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16));
            int h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20));
            var rect = game.UI.ScreenRect(picture);
            // Compares the width-to-height ratios. A 240x120 file drawn in 160x80 differs by 0;
            // drawn in 160x82 it differs by about 0.05 and fails, as it would look stretched.
            Assert.True(Math.Abs((float)w / h - rect.Width / rect.Height) < 0.03f, $"{name}: {w}x{h} is drawn in {rect.Width}x{rect.Height}");
            // Sharp at the largest window (the cards are drawn at 1.5 times their size at 1080 lines), and small.
            Assert.InRange(w, rect.Width * 1.4f, 320);
            total += bytes.Length;
        }
        // The limit is an average over distinct sprites, so one large file may be balanced by
        // small ones. A sprite drawn twice adds its bytes twice but raises the limit once.
        Assert.InRange(total, 1, 30_000 * pictures.Select(p => p.GetComponent<Image>()!.Sprite).Distinct().Count());
    }

    [Fact]
    public void A_missing_picture_leaves_a_plain_card_that_still_launches_and_says_so_once_in_the_log()
    {
        var shipped = Directory.GetFiles(Path.Combine(RepoPaths.Content, MenuPictures.Folder), "*.png").Select(Path.GetFileNameWithoutExtension).OfType<string>();
        // Starts from the shipped names and withholds one card and one film, so the neighbouring
        // cards still show their pictures for comparison.
        var game = Open(S.Drive, new MenuPictures(shipped.Where(n => n is not ("card-sim1" or "film-m0"))));
        Assert.False(game.Find("Canvas/Routes/sim1/Picture")!.ActiveSelf);
        Assert.True(game.Find("Canvas/Routes/sim2/Picture")!.ActiveSelf);
        Assert.True(game.Find("Canvas/Routes/sim1/Heading")!.ActiveInHierarchy);
        game.LoadScene(S.Gallery);
        game.Step();
        Assert.False(game.Find("Canvas/Films/Entry0/Picture")!.ActiveSelf);
        // The entry must still open its film without a picture.
        Assert.True(game.UI.Tap(game.Find("Canvas/Films/Entry0")!));
        Assert.True(game.Find("m0")!.ActiveSelf);
        // Drive is loaded a second time in the same game, which meets the missing card-sim1 again;
        // only this makes "once" in the log a real check.
        game.LoadScene(S.Drive);
        game.Step();
        Assert.True(game.UI.Tap(game.Find("Canvas/Routes/sim1/sim1")!));
        // The tap only starts the launch; the scene changes while these steps run.
        game.Step(102);
        Assert.Equal(S.Sim1, game.Scenes.ActiveSceneName);

        var lines = ((MemoryLog)game.Log).Lines.Where(l => l.StartsWith("menu: no picture", StringComparison.Ordinal)).ToList();
        // The whole list is compared, so a repeated line fails, and so does a changed order: Drive
        // was opened before Gallery.
        Assert.Equal(["menu: no picture 'card-sim1' (sprites/card-sim1.png); its card is drawn plain",
            "menu: no picture 'film-m0' (sprites/film-m0.png); its card is drawn plain"], lines);
    }

    [Fact]
    public void The_pictures_of_a_content_folder_are_its_sprites_own_files_and_none_without_one()
    {
        // card-b lies in a subfolder and card-c outside sprites; only a file directly in sprites
        // counts.
        var content = new MemoryContentSource().Add("sprites/card-a.png", [1]).Add("sprites/old/card-b.png", [1]).Add("card-c.png", [1]);
        var game = new Game(new GameOptions { Scenes = GameFactory.Scenes(content) });
        Assert.True(MenuPictures.Of(game).Has("card-a"));
        Assert.False(MenuPictures.Of(game).Has("card-b"));
        Assert.False(MenuPictures.Of(game).Has("card-c"));
        // A game without content still gets a MenuPictures object, one that has no pictures.
        Assert.False(MenuPictures.Of(new Game()).Has("card-a"));
    }

    [Fact]
    public void Every_film_entry_and_its_plate_show_the_films_own_title_on_one_line()
    {
        var game = Open(S.Gallery);
        var titles = new List<string>();
        for (int k = 0; k < FilmTitles.Films; k++)
        {
            // The title layer inside the film is the reference; the list entry and the plate are
            // compared with it.
            string title = game.Find($"m{k}/Titles/Title")!.GetComponent<Text>()!.Value;
            // The film objects are named m0, m1 and so on, so such a title would be an object name
            // shown to the player.
            Assert.DoesNotMatch("^m[0-9]+$", title);
            titles.Add(title);
            foreach (var line in new[] { $"Entry{k}/Label", $"Entry{k}Lock/Name" }.Select(p => game.Find("Canvas/Films/" + p)).OfType<GameObject>())
            {
                var text = line.GetComponent<Text>()!;
                Assert.Equal(title, text.Value);
                // ScreenRect is in screen pixels and FontSize is not; dividing by the scale factor
                // brings the width to the font's units.
                float width = game.UI.ScreenRect(line).Width / game.UI.ScaleFactor(line);
                // Counts one em for each character: 日沢野田トンネル has 8, so at size 13 it needs a width
                // of 104.
                Assert.True(title.EnumerateRunes().Count() * text.FontSize <= width, $"{title}: {text.FontSize} is too large for {width}");
            }
        }
        // Two films with the same title could not be told apart in the list.
        Assert.Equal(titles.Count, titles.Distinct().Count());
    }

    [Fact]
    public void A_film_renamed_in_its_own_data_is_listed_by_its_new_title_set_small_enough_for_one_line()
    {
        // Twelve characters, so one line needs 156 at size 13 and 132 at size 11. The longer title
        // puts the fitting of the font size to work.
        const string title = "日沢野田トンネルを抜けて";
        // The scene's own label says something else; the film's title layer is what counts.
        var content = OverlayContent.Shipped()
            .Edit("scenes/Gallery.json", "\"Value\": \"日沢野田トンネル\"", "\"Value\": \"m3\"")
            .Edit("prefabs/movie-gallery-3.json", "\"Value\": \"日沢野田トンネル\"", $"\"Value\": \"{title}\"");
        var game = GameFactory.Create(content, new MemoryStore(), seed: 1);
        game.LoadScene(S.Gallery);
        game.Step();
        foreach (var path in new[] { "Canvas/Films/Entry3/Label", "Canvas/Films/Entry3Lock/Name" })
        {
            var line = game.Find(path)!;
            var text = line.GetComponent<Text>()!;
            Assert.Equal(title, text.Value);
            // Length counts UTF-16 units, which equal the characters here because none of them
            // needs a surrogate pair.
            Assert.InRange(text.FontSize * title.Length, 1, game.UI.ScreenRect(line).Width / game.UI.ScaleFactor(line));
            // The lower bound keeps the fitting from passing by shrinking the text until it cannot
            // be read.
            Assert.InRange(text.FontSize, 11, 13);
        }
    }

    // "145 Pointで解放": revealed by the score at 145; "コイン15枚で解放": by 15 coins.
    private static (string Key, int At) Rule(string price)
    {
        // Anchored at both ends, so added words or another unit fail here instead of giving a
        // wrong price.
        var m = Regex.Match(price, "^(?:([0-9]+) Point|コイン([0-9]+)枚)で解放$");
        Assert.True(m.Success, $"'{price}' names no unlock");
        // The pattern matches one alternative only, so if the first group is empty the price is in
        // coins.
        return m.Groups[1].Success ? (K.Score, int.Parse(m.Groups[1].Value)) : (K.Coin, int.Parse(m.Groups[2].Value));
    }

    [Theory]
    [MemberData(nameof(CardScenes))]
    public void Each_locked_plate_names_the_run_under_it_and_the_unlock_that_reveals_its_button(string scene)
    {
        var game = Open(scene);
        // A plate is found by its name ending and its Label child. Cutting the four letters of
        // "Lock" gives its sibling button: Entry3Lock covers for Entry3. Score prices sort before
        // coin prices, each upwards.
        var plates = game.Find("Canvas")!.Transform.Children.SelectMany(t => Below(t.GameObject))
            .Where(o => o.Name.EndsWith("Lock", StringComparison.Ordinal) && o.Transform.Find("Label") is not null)
            .Select(plate => (Plate: plate, Button: plate.Transform.Parent!.Find(plate.Name[..^4])!.GameObject,
                Rule: Rule(plate.Transform.Find("Label")!.GameObject.GetComponent<Text>()!.Value)))
            .OrderBy(p => p.Rule.Key == K.Coin).ThenBy(p => p.Rule.At).ToList();
        // A plate that is renamed or loses its Label would drop out of the search unnoticed; the
        // fixed counts catch that. They must change whenever a plate is added or removed.
        Assert.Equal(scene == S.Drive ? 33 : 23, plates.Count);
        foreach (var (plate, button, _) in plates)
        {
            Assert.Equal(button.Transform.Find("Label")!.GameObject.GetComponent<Text>()!.Value, plate.Transform.Find("Name")!.GameObject.GetComponent<Text>()!.Value);
            // The button covers its plate once revealed.
            Assert.Equal(game.UI.ScreenRect(plate), game.UI.ScreenRect(button));
        }
        // Totals only grow, so the prices are walked upwards: a point short leaves the buttons hidden, the price reveals them.
        foreach (var price in plates.GroupBy(p => p.Rule))
        {
            var (key, at) = price.Key;
            // For a price of 145 the store is set to 144, where the buttons must be hidden, and
            // then to 145. Plates with the same price are checked together, because the first pass
            // through 145 reveals them all.
            game.Store.SetAndSave(key, at - 1);
            game.Step();
            foreach (var (plate, button, _) in price) Assert.False(button.ActiveSelf, $"{plate.Name}: shown at {key} {at - 1}");
            game.Store.SetAndSave(key, at);
            // The buttons are switched during a step, not by the store write.
            game.Step();
            foreach (var (plate, button, _) in price) Assert.True(button.ActiveSelf, $"{plate.Name}: hidden at {key} {at}");
        }
    }

    [Theory]
    [MemberData(nameof(CardScenes))]
    public void Each_card_keeps_an_empty_note_line_clear_of_its_picture_and_launches(string scene)
    {
        // High totals reveal the buttons, so the note is also held clear of those a new player
        // does not see.
        var game = Open(scene, null, (K.Score, 1000), (K.Coin, 100));
        foreach (var card in Cards(game, scene))
        {
            var note = card.Transform.Find("CardNote")!.GameObject;
            Assert.Equal("", note.GetComponent<Text>()!.Value);
            var rect = game.UI.ScreenRect(note);
            Assert.True(game.UI.ScreenRect(card).Contains(rect), $"{card.Name}: the note leaves the card");
            // Only buttons and the picture are compared; the note may still touch the card's other
            // texts.
            foreach (var other in card.Transform.Children.Select(t => t.GameObject).Where(o => o.GetComponent<Button>() is not null || o.Name == "Picture"))
                Assert.False(rect.IntersectsWith(game.UI.ScreenRect(other)), $"{card.Name}: the note lies over {other.Name}");
        }
    }

    public static TheoryData<string, int, int> ScenesAndSizes()
    {
        // Two scenes at five sizes give ten cases.
        var data = new TheoryData<string, int, int>();
        foreach (var scene in new[] { S.Drive, S.Gallery })
            foreach (var (w, h) in WindowSizes) data.Add(scene, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(ScenesAndSizes))]
    public void At_every_window_size_the_cards_and_panels_lie_apart_clear_of_the_header_and_the_titles_clear_of_the_buttons(string scene, int w, int h)
    {
        // Checked for a new player and with high totals, since the unlocks change which buttons
        // are shown.
        foreach (var game in new[] { Open(scene), Open(scene, null, (K.Score, 1000), (K.Coin, 100)) })
        {
            Resize(game, w, h);
            var canvas = game.Find("Canvas")!;
            string[] controls = ["ToMenu", scene == S.Drive ? "ToGallery" : "ToDrive", "Score", "WeatherPicker"];
            // A control the scene does not have is skipped, not reported.
            var header = controls.Select(n => canvas.Transform.Find(n)?.GameObject).OfType<GameObject>().ToList();
            var blocks = Blocks(game, scene);
            var pieces = blocks.Concat(header).Select(o => (o.Name, Rect: game.UI.ScreenRect(o))).ToList();
            // Starting j at i + 1 takes each pair once and never compares a piece with itself.
            // Rectangles that only share an edge do not intersect, so blocks may touch.
            for (int i = 0; i < pieces.Count; i++)
                for (int j = i + 1; j < pieces.Count; j++)
                    Assert.False(pieces[i].Rect.IntersectsWith(pieces[j].Rect), $"{w}x{h}: {pieces[i].Name} {pieces[i].Rect} overlaps {pieces[j].Name} {pieces[j].Rect}");

            // The title lines end before the first button at the top right (a Japanese character is one em wide).
            float buttons = header.Where(o => o.Name != "WeatherPicker").Min(o => game.UI.ScreenRect(o).Left);
            foreach (var line in new[] { "Title", "Subtitle" }.Select(n => canvas.Transform.Find(n)!.GameObject))
            {
                var text = line.GetComponent<Text>()!;
                // Left edge plus characters times font size times scale: 8 characters at size 20
                // and scale 0.75 reach 120 pixels to the right.
                float end = game.UI.ScreenRect(line).Left + text.Value.EnumerateRunes().Count() * text.FontSize * game.UI.ScaleFactor(line);
                Assert.True(end < buttons, $"{w}x{h}: '{text.Value}' runs under the buttons ({end} > {buttons})");
            }
            // Nothing smaller than at 1024x768, the narrowest that keeps the wide arrangement.
            Assert.True(game.UI.ScaleFactor(canvas) >= 0.75f, $"{w}x{h}: drawn at {game.UI.ScaleFactor(canvas)}");
        }
    }

    [Theory]
    [InlineData(S.Drive, 900, 900, 1)]
    [InlineData(S.Drive, 1024, 768, 0)]
    [InlineData(S.Drive, 2560, 1080, 0)]
    [InlineData(S.Gallery, 900, 900, 1)]
    [InlineData(S.Gallery, 1280, 720, 0)]
    public void A_square_window_takes_the_narrow_arrangement_and_a_wide_one_is_centred(string scene, int w, int h, int chosen)
    {
        var game = Open(scene);
        Resize(game, w, h);
        // Single also fails if the scene holds no MenuFit or more than one.
        var fit = game.Scenes.AllComponents<MenuFit>().Single();
        // Chosen is the index of the arrangement: 0 is the wide one, 1 the narrow one.
        Assert.Equal(chosen, fit.Chosen);
        var blocks = Blocks(game, scene).Select(game.UI.ScreenRect).ToList();
        // The content's own left and right margins are equal, whatever the window's shape.
        float left = blocks.Min(r => r.Left), right = w - blocks.Max(r => r.Right);
        // Less than one pixel of difference is allowed, for rounding.
        Assert.True(Math.Abs(left - right) < 1f, $"{w}x{h}: {left} left, {right} right");
    }
}
