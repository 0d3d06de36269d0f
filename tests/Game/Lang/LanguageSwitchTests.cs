/*
 * Checks which language the game shows and how a player changes it. The switch test runs the real
 * menu scene from the repository's content, presses the setting buttons and compares what
 * ChromeTexts.Show returns before and after. The other two cover the choice itself: SystemLocale
 * reads it from environment variables, and Languages.Current weighs the stored value against that
 * locale.
 */
using Hizawa.Desktop;
using Hizawa.Engine;
using Hizawa.Line.Lang;
using Hizawa.Line.Menu;
using Hizawa.Line.State;

namespace Hizawa.Tests.Line.Lang;

public class LanguageSwitchTests
{
    /// <summary>
    /// The locale has to be registered before the scene loads; with null none is registered, and
    /// the tests then expect Japanese. The store is in memory, so each game starts with no stored
    /// choice.
    /// </summary>
    private static Game Menu(string? locale = null)
    {
        var game = GameFactory.Create(new FileContentSource(RepoPaths.Content), new MemoryStore(), seed: 1);
        if (locale is not null) game.Shared.Register(new SystemLocale(locale));
        game.LoadScene(SceneNames.Menu);
        game.Step();
        return game;
    }

    /// <summary>
    /// Pairs each Text component with the string shown for it; OfType drops the nulls of objects
    /// that have no Text.
    /// </summary>
    private static List<(Text Text, string Shown)> Shown(Game game) =>
        [.. game.Scenes.ActiveRoot.SelfAndDescendants().Select(o => o.GetComponent<Text>()).OfType<Text>()
            .Select(t => (t, ChromeTexts.Show(game, t.Value)))];

    /// <summary>
    /// Invokes the click operations directly, without pointer input, so the button's place on
    /// screen plays no part. The step afterwards lets the scene react.
    /// </summary>
    private static void Tap(Game game, string path)
    {
        foreach (var op in game.Find(path)!.GetComponent<Button>()!.OnClick) op.Invoke();
        game.Step();
    }

    [Fact]
    public void The_settings_switch_every_text_of_the_scene_to_english_and_back_without_a_reload()
    {
        var game = Menu();
        var root = game.Scenes.ActiveRoot;
        var before = Shown(game);
        Assert.Contains(before, t => t.Shown == "運転する");
        // In Japanese, Show must hand back the same string instance, not just an equal one.
        Assert.All(before, t => Assert.Same(t.Text.Value, t.Shown));

        Tap(game, "SettingCanvas/Setting/Box/LanguageEnButton");
        Assert.Equal(Languages.EnglishValue, game.Store.GetInt(StoreKeys.Language));
        // The same root object proves that no scene was loaded in between.
        Assert.Same(root, game.Scenes.ActiveRoot);
        var english = Shown(game);
        Assert.Contains(english, t => t.Text.Value == "運転する" && t.Shown == "Drive");
        Assert.Contains(english, t => t.Text.Value == "画質" && t.Shown == "Quality");
        // The texts themselves stay as the scene gives them; only what is shown changes.
        Assert.Equal(before.Select(t => t.Text.Value), english.Select(t => t.Text.Value));
        Assert.All(english.Where(t => t.Text.Value is not ("言語 / Language" or "日本語")),
            t => Assert.False(ChromeTexts.HasJapanese(t.Shown), $"'{t.Text.Value}' is shown as '{t.Shown}'"));
        Assert.True(game.Find("SettingCanvas/Setting/Box/LanguageEn")!.ActiveSelf);
        Assert.False(game.Find("SettingCanvas/Setting/Box/LanguageJa")!.ActiveSelf);

        Tap(game, "SettingCanvas/Setting/Box/LanguageJaButton");
        Assert.Equal(Languages.JapaneseValue, game.Store.GetInt(StoreKeys.Language));
        Assert.All(Shown(game), t => Assert.Equal(t.Text.Value, t.Shown));
        Assert.True(game.Find("SettingCanvas/Setting/Box/LanguageJa")!.ActiveSelf);
    }

    /// <summary>
    /// An empty variable counts as unset, so two empty ones let de_DE@euro decide. C and POSIX give
    /// Japanese, as does no locale at all; French and German give English.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, Language.Japanese)]
    [InlineData(null, null, "en_GB.UTF-8", Language.English)]
    [InlineData(null, null, "ja_JP.UTF-8", Language.Japanese)]
    [InlineData(null, null, "C.UTF-8", Language.Japanese)]
    [InlineData(null, null, "POSIX", Language.Japanese)]
    [InlineData(null, "fr_FR.UTF-8", "ja_JP.UTF-8", Language.English)]
    [InlineData("ja_JP.eucJP", "en_US.UTF-8", "en_US.UTF-8", Language.Japanese)]
    [InlineData("", "", "de_DE@euro", Language.English)]
    public void The_locale_names_the_language_lc_all_first_then_lc_messages_then_lang(string? lcAll, string? lcMessages, string? lang, Language expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        // The dictionary indexer throws on a missing key, so asking for any name besides these
        // three would fail the test.
        Assert.Equal(expected, SystemLocale.FromEnvironment(n => env[n]).Language);
    }

    [Theory]
    [InlineData("en_US.UTF-8", 0, Language.English)]
    [InlineData("ja_JP.UTF-8", 0, Language.Japanese)]
    [InlineData(null, 0, Language.Japanese)]
    [InlineData("en_US.UTF-8", Languages.JapaneseValue, Language.Japanese)]
    [InlineData("ja_JP.UTF-8", Languages.EnglishValue, Language.English)]
    [InlineData("en_US.UTF-8", 7, Language.English)]
    public void A_stored_choice_wins_over_the_locale_which_decides_while_none_is_stored(string? locale, int stored, Language expected)
    {
        var game = Menu(locale);
        // Zero stands for no choice and is not written. The 7 is written, yet the result is still
        // the locale's English.
        if (stored != 0) game.Store.SetAndSave(StoreKeys.Language, stored);
        Assert.Equal(expected, Languages.Current(game));
        Assert.Equal(expected == Language.English ? "Drive" : "運転する", ChromeTexts.Show(game, "運転する"));
    }
}
