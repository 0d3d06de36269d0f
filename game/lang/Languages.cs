using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Line.Lang;

/// <summary>The languages the game's words are shown in.</summary>
public enum Language
{
    /// <summary>日本語: the words as the scenes and the code write them.</summary>
    Japanese,

    /// <summary>English, from the translation table.</summary>
    English,
}

/// <summary>
/// The system's locale as the host found it (LC_ALL, else LC_MESSAGES, else LANG), handed to the game in its shared
/// state; the language a player who never chose one sees.
/// </summary>
public sealed record SystemLocale(string Name)
{
    /// <summary>The locale the environment names: the first of LC_ALL, LC_MESSAGES, LANG that is set and not empty.</summary>
    public static SystemLocale FromEnvironment(Func<string, string?> variable)
    {
        foreach (string name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            if (variable(name) is { Length: > 0 } value) return new SystemLocale(value);
        return new SystemLocale("");
    }

    /// <summary>
    /// The language of the locale: Japanese for "ja…" and for none at all (empty, "C", "POSIX"), English for any
    /// other named language.
    /// </summary>
    public Language Language
    {
        get
        {
            string lang = Name.Split('.', '@')[0].Trim();
            if (lang.Length == 0 || lang is "C" or "POSIX") return Language.Japanese;
            return lang.StartsWith("ja", StringComparison.OrdinalIgnoreCase) ? Language.Japanese : Language.English;
        }
    }
}

/// <summary>The language setting: the stored "Language" (1 Japanese, 2 English), and when never written the system's locale.</summary>
public static class Languages
{
    /// <summary>Stored for 日本語.</summary>
    public const int JapaneseValue = 1;

    /// <summary>Stored for English.</summary>
    public const int EnglishValue = 2;

    /// <summary>The language the game shows now.</summary>
    public static Language Current(Game game) => game.Store.GetInt(StoreKeys.Language) switch
    {
        JapaneseValue => Language.Japanese,
        EnglishValue => Language.English,
        _ => game.Shared.All.OfType<SystemLocale>().FirstOrDefault()?.Language ?? Language.Japanese,
    };

    /// <summary>Stores the player's choice; it shows from the next frame drawn, without a reload.</summary>
    public static void Choose(Game game, Language language) =>
        game.Store.SetAndSave(StoreKeys.Language, language == Language.English ? EnglishValue : JapaneseValue);
}
