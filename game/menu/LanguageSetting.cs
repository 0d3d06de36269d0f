#pragma warning disable IDE1006 // the game's own operation names (tapped…)
using Hizawa.Engine;
using Hizawa.Line.Lang;

namespace Hizawa.Line.Menu;

/// <summary>
/// The settings' language row, 言語 / Language: 日本語 or English, stored under "Language" (never written: the
/// system's locale decides). Every word on screen follows at the next frame; the lamp of the language in force is lit.
/// </summary>
public sealed class LanguageSetting : Component
{
    /// <summary>Lit while the game shows Japanese.</summary>
    public GameObject? Japanese;

    /// <summary>Lit while the game shows English.</summary>
    public GameObject? English;

    /// <inheritdoc />
    protected override bool StepsWhilePaused => true;

    /// <inheritdoc />
    protected override void Awake() => Show();

    /// <inheritdoc />
    protected override void Update() => Show();

    /// <summary>日本語.</summary>
    public void tappedJapanese() => Choose(Language.Japanese);

    /// <summary>English.</summary>
    public void tappedEnglish() => Choose(Language.English);

    private void Choose(Language language)
    {
        Languages.Choose(Game, language);
        Show();
    }

    private void Show()
    {
        var current = Languages.Current(Game);
        Japanese?.SetActive(current == Language.Japanese);
        English?.SetActive(current == Language.English);
    }
}
