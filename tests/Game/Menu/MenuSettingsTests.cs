/*
 * Tests the menu's settings component and its music component on small scenes built in code.
 * Settings builds the indicators, gives the renderer a pair of values that no quality level uses,
 * and loads the menu scene, so the component's set-up has run before the helper returns. The tests
 * then compare which objects are active, what the renderer holds and what the store recorded.
 * Operations are called by name through MenuWorld.Call, after the recorded calls are cleared where
 * a test compares writes. Music works alike for a Bgm object that is built only in the start scene
 * and followed by reference through later loads.
 */
using Hizawa.Engine;
using Hizawa.Line.Menu;
using Hizawa.Line.State;
using K = Hizawa.Line.State.StoreKeys;
using S = Hizawa.Line.State.SceneNames;

namespace Hizawa.Tests.Line.Menu;

public class MenuSettingsTests
{
    /// <summary>
    /// Shown lists names in the order it is given them, so an expected string with several
    /// indicators has to follow this order, as "High Low" does.
    /// </summary>
    private static readonly string[] Indicators = ["High", "Medium", "Low", "VeryLow"];

    // The indicators, panel and movie start in the states given; "shown" names those that start active.
    private static (MenuWorld World, Shadow Settings) Settings(string shown, params (string, int)[] keys)
    {
        // An empty string gives an empty set, and everything then starts hidden.
        var active = shown.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        var world = new MenuWorld(root =>
        {
            var s = MenuWorld.Make(root, "Settings").AddComponent<Shadow>();
            GameObject Obj(string name) => MenuWorld.Make(root, name, active.Contains(name));
            (s.High, s.Medium, s.Low, s.VeryLow) = (Obj("High"), Obj("Medium"), Obj("Low"), Obj("VeryLow"));
            (s.Setting, s.On, s.On2, s.ATSsetumeimovie) = (Obj("Setting"), Obj("On"), Obj("On2"), Obj("ATSsetumeimovie"));
        }, keys);
        // Something else than any level sets, so the set-up's own choice shows.
        world.Game.Render.Shadows = ShadowQuality.HardAndSoft;
        world.Game.Render.PixelLightCount = 9;
        return (world, world.Load<Shadow>(S.Menu));
    }

    /// <summary>
    /// Inactive objects are found too and merely left out of the result; a name that is not in the
    /// scene fails the test instead of counting as hidden.
    /// </summary>
    private static string Shown(Game game, params string[] names) => string.Join(" ", names.Where(n => game.Find(n)!.ActiveSelf));

    /// <summary>
    /// With nothing stored the options read as 0: quality 0 is medium, vibration 0 shows "On" and
    /// ATS 0 hides "On2". The objects start in the opposite states, so a set-up that did nothing
    /// would fail.
    /// </summary>
    [Fact]
    public void A_fresh_installation_opens_on_medium_with_vibration_on_ATS_off_and_announcements_silenced()
    {
        var (world, _) = Settings("High Low VeryLow Setting On2 ATSsetumeimovie");
        Assert.Equal("Medium", Shown(world.Game, Indicators));
        Assert.Equal((ShadowQuality.Off, 2), (world.Game.Render.Shadows, world.Game.Render.PixelLightCount));
        Assert.Equal("On", Shown(world.Game, "On", "On2", "Setting", "ATSsetumeimovie"));
        Assert.Equal(1, world.Store.GetInt(K.Housou));
        Assert.Equal(["Housou=1", "save"], world.Store.Calls);
    }

    /// <summary>
    /// The stored numbers do not run in order of quality: 1 is high, 0 medium, 3 low and 2 very
    /// low. Medium and low give the engine the same values, so only the indicator tells them apart.
    /// </summary>
    [Theory]
    [InlineData(0, "Medium", ShadowQuality.Off, 2)]
    [InlineData(1, "High", ShadowQuality.HardAndSoft, 4)]
    [InlineData(2, "VeryLow", ShadowQuality.Off, 0)]
    [InlineData(3, "Low", ShadowQuality.Off, 2)]
    public void The_stored_quality_is_restored_to_the_indicators_and_the_engine(int qual, string indicator, ShadowQuality shadows, int lights)
    {
        // As all four indicators start active, the set-up has to hide three of them and not just
        // show one.
        var (world, _) = Settings("High Medium Low VeryLow", (K.Qual, qual));
        Assert.Equal(indicator, Shown(world.Game, Indicators));
        Assert.Equal((shadows, lights), (world.Game.Render.Shadows, world.Game.Render.PixelLightCount));
        // Edge smoothing comes with the high quality only.
        Assert.Equal(qual == 1, world.Game.Render.Antialias);
    }

    /// <summary>
    /// These values lie just outside 0 to 3. The 9 lights set by the helper must still be there
    /// afterwards, which shows that no level is applied as a fallback.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    public void A_quality_out_of_range_changes_nothing(int qual)
    {
        var (world, _) = Settings("High Low", (K.Qual, qual));
        Assert.Equal("High Low", Shown(world.Game, Indicators));
        Assert.Equal((ShadowQuality.HardAndSoft, 9), (world.Game.Render.Shadows, world.Game.Render.PixelLightCount));
    }

    /// <summary>
    /// Vibration 0 shows "On" and 1 hides it, while 5 leaves it as the scene had it. ATS 0 hides
    /// "On2"; 1 and 2 leave it alone, so with ATS 1 it stays shown in one row and hidden in
    /// another.
    /// </summary>
    [Theory]
    // vive, ATS, indicators in the scene → indicators after the set-up
    [InlineData(0, 0, "", "On")]
    [InlineData(1, 0, "On On2", "")]
    [InlineData(5, 0, "On", "On")]
    [InlineData(5, 1, "On2", "On2")]
    [InlineData(0, 1, "", "On")]
    [InlineData(1, 2, "On2", "On2")]
    public void The_vibration_and_ATS_indicators_are_restored_from_the_store(int vive, int ats, string before, string after)
    {
        // Housou starts at 7 to show that the set-up replaces a stored value by 1, not only a
        // missing one.
        var (world, _) = Settings(before, (K.Vive, vive), (K.ATS, ats), (K.Housou, 7));
        Assert.Equal(after, Shown(world.Game, "On", "On2"));
        Assert.Equal(1, world.Store.GetInt(K.Housou));
    }

    [Theory]
    [InlineData("tappedHigh", "High", ShadowQuality.HardAndSoft, 4, 1)]
    [InlineData("tappedMedium", "Medium", ShadowQuality.Off, 2, 0)]
    [InlineData("Lowmode", "Low", ShadowQuality.Off, 2, 3)]
    [InlineData("tappedVeryLow", "VeryLow", ShadowQuality.Off, 0, 2)]
    public void Each_quality_button_applies_its_level_shows_only_its_indicator_and_stores_it(string operation, string indicator, ShadowQuality shadows, int lights, int qual)
    {
        // Quality 9 is out of range, so the set-up applies no level and what is checked below
        // comes from the button alone.
        var (world, settings) = Settings("", (K.Qual, 9));
        world.Store.Calls.Clear();
        // Edge smoothing starts opposite to the expected result, so a button that does not touch
        // it fails.
        world.Game.Render.Antialias = operation != "tappedHigh";
        MenuWorld.Call(settings, operation);
        Assert.Equal(indicator, Shown(world.Game, Indicators));
        Assert.Equal((shadows, lights), (world.Game.Render.Shadows, world.Game.Render.PixelLightCount));
        Assert.Equal(qual == 1, world.Game.Render.Antialias);
        Assert.Equal([$"qual={qual}", "save"], world.Store.Calls);
    }

    /// <summary>
    /// The "On" indicator stands for vibration 0 and "On2" for ATS 1. In the first row the set-up
    /// shows "On" for vive 0 and leaves "On2" shown; tappedOn stores 1 and hides "On", so "On2"
    /// remains.
    /// </summary>
    [Theory]
    // operation, vive and ATS before → write, indicators and movie after
    [InlineData("tappedOn", 0, 1, "vive=1", "On2", "")]
    [InlineData("tappedOff", 1, 1, "vive=0", "On On2", "")]
    [InlineData("tappedOn2", 0, 1, "ATS=0", "On", "")]
    [InlineData("tappedOff2", 1, 0, "ATS=1", "On2", "ATSsetumeimovie")]
    public void The_switches_store_their_option_and_show_its_indicator_and_ATS_on_shows_its_explanation(
        string operation, int vive, int ats, string write, string indicators, string movie)
    {
        var (world, settings) = Settings("On2", (K.Vive, vive), (K.ATS, ats));
        world.Store.Calls.Clear();
        MenuWorld.Call(settings, operation);
        Assert.Equal([write, "save"], world.Store.Calls);
        Assert.Equal(indicators, Shown(world.Game, "On", "On2"));
        Assert.Equal(movie, Shown(world.Game, "ATSsetumeimovie"));
    }

    [Fact]
    public void The_panel_opens_and_closes_and_the_explanation_closes()
    {
        var (world, settings) = Settings("");
        MenuWorld.Call(settings, nameof(Shadow.tappedSetting));
        Assert.True(settings.Setting!.ActiveSelf);
        MenuWorld.Call(settings, nameof(Shadow.tappedOff2));
        MenuWorld.Call(settings, nameof(Shadow.TappedATSButtun));
        Assert.False(settings.ATSsetumeimovie!.ActiveSelf);
        MenuWorld.Call(settings, nameof(Shadow.tappedBack));
        Assert.False(settings.Setting.ActiveSelf);
        // Closing the explanation leaves the option as tappedOff2 stored it.
        Assert.Equal(1, world.Store.GetInt(K.ATS));
    }

    // A music object in the menu scenes; "keep" is its DontDestroyEnabled.
    private static (MenuWorld World, GameObject Music) Music(bool keep = true)
    {
        var world = new MenuWorld(root =>
        {
            // The callback also runs for later scenes. Without this check each would bring a Bgm
            // of its own, and a kept one could not be told from a new one.
            if (root.Game.Scenes.ActiveSceneName != S.Start) return;
            var bgm = MenuWorld.Make(root, "BGM").AddComponent<Bgm>();
            bgm.DontDestroyEnabled = keep;
            bgm.Bgmobj = MenuWorld.Make(bgm.GameObject, "Music", active: false);
        });
        world.Game.LoadScene(S.Start);
        // The reference is taken once, so later checks follow this very object and not another of
        // the same path.
        return (world, world.Game.Find("BGM/Music")!);
    }

    /// <summary>
    /// Loading the start scene again builds a second Bgm; that row checks that the first one's
    /// music still lives and plays.
    /// </summary>
    [Theory]
    [InlineData(S.Menu, true)]
    [InlineData(S.Drive, true)]
    [InlineData(S.Gallery, true)]
    [InlineData(S.Start, true)]
    [InlineData(S.Sim1, false)]
    [InlineData(S.SimRen2, false)]
    public void The_music_survives_scene_loads_and_plays_only_in_the_menu_scenes(string scene, bool playing)
    {
        var (world, music) = Music();
        Assert.True(music.ActiveSelf);
        world.Game.LoadScene(scene);
        world.Game.Step();
        Assert.False(music.IsDestroyed);
        Assert.Equal(playing, music.ActiveSelf);

        // After a simulation scene the silenced music has to come on again, so it must be switched
        // off there and not removed.
        world.Game.LoadScene(S.Gallery);
        world.Game.Step();
        Assert.True(music.ActiveSelf);
    }

    /// <summary>
    /// The flag outlives the load of the Drive scene. Clearing it is enough to bring the music back
    /// on the next step, with no further scene load.
    /// </summary>
    [Fact]
    public void The_music_is_off_while_the_introduction_shows_even_in_a_later_menu_scene()
    {
        var (world, music) = Music();
        world.Game.Run().StartMovie.movie = true;
        world.Game.LoadScene(S.Drive);
        world.Game.Step();
        Assert.False(music.ActiveSelf);
        world.Game.Run().StartMovie.movie = false;
        world.Game.Step();
        Assert.True(music.ActiveSelf);
    }

    /// <summary>
    /// The music object is built inactive, so the first check shows that Bgm left it off; the
    /// second shows that it goes with its scene.
    /// </summary>
    [Fact]
    public void Music_that_is_not_to_be_kept_is_neither_kept_nor_switched_on()
    {
        var (world, music) = Music(keep: false);
        Assert.False(music.ActiveSelf);
        world.Game.LoadScene(S.Menu);
        Assert.True(music.IsDestroyed);
    }
}
