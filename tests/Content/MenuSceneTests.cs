/*
 * Taps through the four menu scenes as a player would and checks the wiring behind the buttons;
 * BuildSettingsTests then covers how build.json is read. Open starts each game with an empty
 * MemoryStore, so a test begins as a new player unless it passes store keys. Bindings flattens the
 * buttons into pairs of button and operation, and the expected results come from MissionCatalog or
 * from the public fields of Buttunon and ButtunMvie, read by reflection. Renaming one of those
 * fields or operations therefore breaks tests here without a compile error.
 */
using System.Drawing;
using System.Reflection;
using Hizawa.Desktop;
using Hizawa.Engine;
using Hizawa.Line.Ads;
using Hizawa.Line.Menu;
using Hizawa.Line.State;
using K = Hizawa.Line.State.StoreKeys;
using S = Hizawa.Line.State.SceneNames;

namespace Hizawa.Tests.Content;

public class MenuSceneTests
{
    private static readonly string[] MenuScenes = [S.Start, S.Menu, S.Drive, S.Gallery];

    /// <summary>
    /// The keys are saved before the scene loads, so the first step already works with those
    /// totals.
    /// </summary>
    private static Game Open(string scene, params (string Key, int Value)[] keys)
    {
        var game = GameFactory.Create(new FileContentSource(RepoPaths.Content), new MemoryStore(), seed: 1);
        foreach (var (key, value) in keys) game.Store.SetAndSave(key, value);
        game.LoadScene(scene);
        game.Step();
        return game;
    }

    /// <summary>
    /// A button with two operations gives two pairs, and one with none gives no pair, so a missing
    /// operation cannot be found through this list.
    /// </summary>
    private static IEnumerable<(Button Button, OperationBinding Binding)> Bindings(Game game) =>
        game.Scenes.AllComponents<Button>().SelectMany(b => b.OnClick.Select(o => (b, o)));

    // The launch control of a mission's card; the advert-gated stage's Play control may launch one too.
    private static GameObject LaunchButton(Game game, string launch) =>
        Bindings(game).Single(x => x.Binding.Method == launch && x.Binding.Target is NewScene n && x.Button.GameObject != n.Play).Button.GameObject;

    public static TheoryData<string> Scenes() => new(MenuScenes);

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Each_menu_scene_loads_runs_and_every_button_is_wired_to_an_operation(string scene)
    {
        var game = Open(scene);
        // Shows that the scene keeps running without an exception and does not leave for another
        // scene by itself.
        game.Step(60);
        Assert.Equal(scene, game.Scenes.ActiveSceneName);
        var buttons = game.Scenes.AllComponents<Button>().ToList();
        Assert.NotEmpty(buttons);
        // Bindings are resolved at load, so each names a public operation that exists on its target.
        foreach (var b in buttons) Assert.True(b.OnClick.Count > 0, $"{scene}: '{b.GameObject}' calls nothing");
        // The launch operations are bound to this component, so a second one would split the
        // launch state between two objects.
        Assert.Single(game.Scenes.AllComponents<NewScene>());
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Everything_a_fully_unlocked_player_sees_fits_on_every_supported_screen(string scene)
    {
        // Totals high enough to show the unlocked buttons, which gives the fullest layout to fit.
        var game = Open(scene, (K.Score, 1000), (K.Coin, 100));
        foreach (var (w, h) in new[] { (900, 900), (1024, 768), (1280, 720), (1920, 1080), (2560, 1080) })
        {
            game.UI.ScreenWidth = w;
            game.UI.ScreenHeight = h;
            // A menu fits itself to the window in its next step.
            game.Step();
            // Half a pixel of tolerance on each side: at a width of 900 it reaches from -0.5 to
            // 900.5.
            var screen = new RectangleF(-0.5f, -0.5f, w + 1, h + 1);
            foreach (var element in game.UI.DrawOrder())
                Assert.True(screen.Contains(game.UI.ScreenRect(element)), $"{scene} at {w}x{h}: '{element}' leaves the screen: {game.UI.ScreenRect(element)}");
        }
    }

    [Theory]
    [MemberData(nameof(CatalogData.Launches), MemberType = typeof(CatalogData))]
    public void Every_launch_sits_in_the_menu_its_run_returns_to_locked_at_first_and_tappable_once_unlocked(string launch)
    {
        var mission = MissionCatalog.Find(launch)!;
        // A launch belongs to one of the two menus only, so the other must have no binding for it,
        // not even a hidden one.
        string other = mission.ReturnsTo == S.Drive ? S.Gallery : S.Drive;
        Assert.DoesNotContain(Bindings(Open(other)), x => x.Binding.Method == launch);

        var fresh = Open(mission.ReturnsTo);
        // Only the first run is open to a new player; the rest are switched on by the unlocks.
        Assert.Equal(launch == "Loadingsim1", LaunchButton(fresh, launch).ActiveInHierarchy);

        var game = Open(mission.ReturnsTo, (K.Score, 1000), (K.Coin, 100));
        // LaunchButton uses Single, so a mission launched from two cards fails here with an
        // exception.
        var button = LaunchButton(game, launch);
        Assert.True(game.UI.Tap(button), $"{launch}: its button cannot be tapped");
        // The loading screen appears with the tap itself; the scene changes during the steps that
        // follow.
        Assert.True(game.Find("Canvas/Loading")!.ActiveSelf);
        game.Step(102);
        Assert.Equal(mission.Scene, game.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData(S.Drive)]
    [InlineData(S.Gallery)]
    public void Each_unlock_field_names_the_button_of_its_own_mission(string scene)
    {
        var game = Open(scene);
        var unlocks = game.Scenes.AllComponents<Buttunon>().Single();
        int set = 0;
        // Reading the fields by reflection brings a newly added unlock field into the test without
        // a change here.
        foreach (var field in typeof(Buttunon).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // Skips fields that hold no object in this scene; the count at the end notices one
            // left empty by mistake.
            if (field.GetValue(unlocks) is not GameObject target) continue;
            set++;
            // An unlock button must have exactly one operation. For a field not named obj..., the
            // number is cut from the operation instead: "Loadingsim20" means that no field obj20
            // may exist, or the mission would have two unlocks.
            var calls = target.GetComponent<Button>()!.OnClick.Single();
            Assert.IsType<NewScene>(calls.Target);
            // obj16 opens mission "sim16"; the coin-revealed d objects open runs without an obj field of their own.
            if (field.Name.StartsWith("obj", StringComparison.Ordinal))
                Assert.Equal("Loadingsim" + field.Name[3..], calls.Method);
            else
                Assert.Null(typeof(Buttunon).GetField("obj" + calls.Method["Loadingsim".Length..]));
        }
        // Every mission of the menu but the first is behind exactly one unlock.
        int launches = MissionCatalog.Missions.Count(m => m.ReturnsTo == scene && m.Launch != "Loadingsim1");
        // A mission without a filled field leaves set too small, and a surplus field makes it too
        // large.
        Assert.Equal(launches, set);
    }

    [Fact]
    public void The_gallery_holds_thirteen_films_each_opened_by_its_entry_the_first_open_to_all()
    {
        var game = Open(S.Gallery);
        var films = game.Scenes.AllComponents<ButtunMvie>().Single();
        // The fields m0 to m12, the operations TappedM0 to TappedM12 and the unlock fields share
        // their number, and a mismatch would open the wrong film.
        for (int k = 0; k <= 12; k++)
        {
            var movie = (GameObject)typeof(ButtunMvie).GetField($"m{k}")!.GetValue(films)!;
            Assert.Equal($"m{k}", movie.Name);
            var entry = Bindings(game).Single(x => x.Binding.Method == $"TappedM{k}").Button.GameObject;
            Assert.Equal(k == 0, entry.ActiveInHierarchy);
            // Entry 0 is open from the start, so no unlock field is looked up for it.
            if (k > 0) Assert.Same(entry, typeof(ButtunMvie).GetField($"obj{k}")!.GetValue(films));
        }

        Assert.True(game.UI.Tap(game.Find("Canvas/Films/Entry0")!));
        Assert.True(films.m0!.ActiveInHierarchy);
        // Back hides the film that is open, and the gallery scene stays loaded.
        Assert.True(game.UI.Tap(films.Back!));
        Assert.False(films.m0.ActiveInHierarchy);
    }

    [Fact]
    public void The_advert_stage_shows_its_notice_when_no_advert_is_ready_and_Play_when_one_is()
    {
        var game = Open(S.Gallery);
        var ads = game.Ads.Second;
        // The ads are not initialised yet, so this tap takes the path without an advert.
        Assert.True(game.UI.Tap(game.Find("Canvas/Stage/LoadngADSstage")!));
        Assert.True(game.Find("Canvas/Muridesu")!.ActiveSelf);
        Assert.True(game.UI.Tap(game.Find("Canvas/Muridesu/Box/Close")!));
        Assert.False(game.Find("Canvas/Muridesu")!.ActiveSelf);
        // The house network needs a little time after it is set up before an advert is ready.
        ads.Initialize("test");
        // Stops as soon as an advert is ready, and after 600 steps at the latest; the assert below
        // tells the two apart.
        for (int i = 0; i < 600 && !ads.IsReady(); i++) game.Step();
        Assert.True(ads.IsReady());
        Assert.True(game.UI.Tap(game.Find("Canvas/Stage/LoadngADSstage")!));
        Assert.True(game.Find("Canvas/Stage/Play")!.ActiveSelf);
        // The advert's card now covers the menu, so the stage is not reachable until it is closed.
        Assert.False(ads.IsReady());
        // Tap returns false when something else lies on top, even though Play itself is active.
        Assert.False(game.UI.Tap(game.Find("Canvas/Stage/Play")!));
    }

    [Fact]
    public void The_title_shows_both_first_start_movies_to_a_new_player_and_the_help_button_brings_the_introduction_back()
    {
        var game = Open(S.Start);
        var movies = game.Scenes.AllComponents<StartMovie>().Single();
        Assert.Equal(("Movie", "ATSMovie"), (movies.Movie!.Name, movies.ATSMovie!.Name));
        // Both movies are active at once on a store without any record of an earlier start.
        Assert.True(movies.Movie.ActiveSelf && movies.ATSMovie.ActiveSelf);
        Assert.True(game.UI.Tap(game.Find("Canvas/Movie/Close")!));
        Assert.True(game.UI.Tap(game.Find("Canvas/ATSMovie/Close")!));
        // Both movies are closed first, so the help button is reachable and the check after it
        // cannot pass on the old state.
        Assert.True(game.UI.Tap(game.Find("Canvas/Hatena")!));
        Assert.True(movies.Movie.ActiveSelf);
    }

    [Fact]
    public void The_settings_panel_opens_from_the_menu_and_each_control_shows_its_indicator()
    {
        var game = Open(S.Menu);
        // A new player's store reads 1 here before any control is touched.
        Assert.Equal(1, game.Store.GetInt(K.Housou));
        Assert.True(game.UI.Tap(game.Find("Canvas/SettingButton")!));
        string box = "SettingCanvas/Setting/Box/";
        // The stored numbers do not follow the order of quality: High is 1, Medium 0, Low 3 and
        // VeryLow 2. Medium comes last and so remains set.
        foreach (var (button, indicator, qual) in new[] { ("HighButton", "High", 1), ("LowButton", "Low", 3), ("VeryLowButton", "VeryLow", 2), ("MediumButton", "Medium", 0) })
        {
            Assert.True(game.UI.Tap(game.Find(box + button)!), button);
            // Joins the names of the active indicators, so the comparison also proves the other
            // three are off; "High Low" would fail.
            Assert.Equal(indicator, string.Join(" ", new[] { "High", "Medium", "Low", "VeryLow" }.Where(n => game.Find(box + n)!.ActiveSelf)));
            Assert.Equal(qual, game.Store.GetInt(K.Qual));
        }
        Assert.True(game.Find(box + "On")!.ActiveSelf);
        Assert.True(game.UI.Tap(game.Find(box + "VibeOff")!));
        Assert.False(game.Find(box + "On")!.ActiveSelf);
        // Switching vibration off stores 1, the opposite sense to the ATS key below, where 1 means
        // on.
        Assert.Equal(1, game.Store.GetInt(K.Vive));
        Assert.True(game.UI.Tap(game.Find(box + "AtsOn")!));
        Assert.True(game.Find(box + "On2")!.ActiveSelf);
        Assert.Equal(1, game.Store.GetInt(K.ATS));
        // Switching the ATS on shows its explanation over the panel; its close control hides it.
        Assert.True(game.UI.Tap(game.Find("Canvas/ATSsetumeimovie/Close")!));
        Assert.True(game.UI.Tap(game.Find(box + "Close")!));
        Assert.False(game.Find("SettingCanvas/Setting")!.ActiveSelf);
    }

    // The shipped build names only placeholder pages: each button says so on screen and opens nothing.
    [Theory]
    [InlineData("Opentwitter", "SNS")]
    [InlineData("OpenPIMSA", "公式サイト")]
    [InlineData("YoutubeMovie", "運転の動画")]
    public void The_outside_page_buttons_of_the_shipped_build_say_their_links_are_not_configured(string button, string name)
    {
        var game = Open(S.Menu);
        var settings = BuildSettings.Parse(File.ReadAllText(Path.Combine(RepoPaths.Content, BuildSettings.FilePath)), "build.json");
        // Only values starting with "http" are checked. A real address in the shipped build.json
        // would fail here, with its key as the message.
        Assert.All(settings.Values.Where(v => v.Value.StartsWith("http", StringComparison.Ordinal)), v => Assert.True(OutsideLinks.IsPlaceholder(v.Value), v.Key));
        Assert.False(string.IsNullOrEmpty(settings.Get(BuildSettings.SecondAdGameId)));

        Assert.True(game.UI.Tap(game.Find("Canvas/Links/" + button)!));
        // The launcher of this game records addresses, so an empty list shows that nothing was
        // opened.
        Assert.Empty(((RecordingUrlLauncher)game.Device.Launcher).Opened);
        var panel = game.Find(LinkPanel.ObjectName)!.GetComponent<LinkPanel>()!;
        Assert.Equal((LinkPanel.Kind.NotConfigured, name), (panel.Shown, panel.Title));
        // It covers the menu until it is closed.
        Assert.Equal(panel.Backdrop, game.UI.HitTest(game.UI.ScreenCentre(game.Find("Canvas/Links/" + button)!)));
        Assert.True(game.UI.Tap(panel.Backdrop));
        // This tap can succeed only if the panel is gone, because a covered button cannot be
        // tapped.
        Assert.True(game.UI.Tap(game.Find("Canvas/Links/" + button)!));
    }

    [Fact]
    public void The_menu_music_starts_at_the_title_and_plays_the_menu_theme_once_the_clip_exists()
    {
        var game = Open(S.Start);
        var music = game.Scenes.AllComponents<Bgm>().Single().Bgmobj!;
        // The music object sits two levels below the persistent root, which outlives a change of
        // scene, so the music can play on from menu to menu.
        Assert.Same(game.Scenes.PersistentRoot, music.Parent!.Parent);
        var clip = music.GetComponent<AudioSource>()!.Clip;
        // Without the sound file this check is skipped and only the placement above is tested.
        if (File.Exists(Path.Combine(RepoPaths.Content, "sounds", "menu-theme.wav"))) Assert.Equal("menu-theme", clip?.Name);
    }

    [Fact]
    public void The_menu_script_taps_from_the_title_to_a_running_mission()
    {
        var output = new StringWriter();
        // Runs the script through the same command line and headless loop as the program, not
        // through Open.
        var cl = CommandLine.Parse(["--headless", "--scene", S.Start, "--script", Path.Combine(RepoPaths.Content, "scripts", "menu.txt"), "--content", RepoPaths.Content]);
        int exit = Headless.Run(cl, output);
        Assert.True(exit == 0, output.ToString());
        // The leading space matters: "10 failed" also ends in "0 failed", but not in " 0 failed".
        Assert.EndsWith(" 0 failed" + Environment.NewLine, output.ToString());
    }
}

/// <summary>
/// The second argument of Parse only names the source in error messages, which is why the errors
/// below start with "t:".
/// </summary>
public class BuildSettingsTests
{
    /// <summary>
    /// The first case has a trailing comma and the second a comment, and both are accepted although
    /// strict JSON forbids them. An absent key gives an empty text, not null or an exception.
    /// </summary>
    [Theory]
    [InlineData("{\"VideoPage\": \"x\", }", "VideoPage", "x")]
    [InlineData("// comment\n{\"VideoPage\": \"x\"}", "StorePage", "")]
    public void Settings_read_a_flat_object_of_texts_and_absent_keys_read_empty(string json, string key, string value) =>
        Assert.Equal(value, BuildSettings.Parse(json, "t").Get(key));

    /// <summary>
    /// An array at the top, a value that is not a text, and input that breaks off must all end as
    /// ContentException.
    /// </summary>
    [Theory]
    [InlineData("[1]")]
    [InlineData("{\"a\": 3}")]
    [InlineData("{\"a\": ")]
    public void Anything_else_is_an_error_naming_the_file(string json) =>
        Assert.StartsWith("t:", Assert.Throws<ContentException>(() => BuildSettings.Parse(json, "t")).Message);

    [Fact]
    public void A_game_reads_the_build_file_of_its_content_once()
    {
        var content = new MemoryContentSource().Add("build.json", "{\"VideoPage\": \"https://example.org/v\"}");
        var game = new Game(new GameOptions { Scenes = GameFactory.Scenes(content) });
        Assert.Equal("https://example.org/v", BuildSettings.Of(game).Get(BuildSettings.VideoPage));
        // The same instance comes back for the same game, so the file is parsed once and kept per
        // game.
        Assert.Same(BuildSettings.Of(game), BuildSettings.Of(game));
        // A game without content has no build file and reads as empty settings.
        Assert.Equal("", BuildSettings.Of(new Game()).Get(BuildSettings.VideoPage));
    }
}
