#pragma warning disable IDE1006 // the game's own names
using Hizawa.Engine;
using Hizawa.Line.State;
using K = Hizawa.Line.State.StoreKeys;

namespace Hizawa.Line.Menu;

/// <summary>
/// The settings screen: four graphics qualities, vibration and ATS. Each choice is applied to the engine where it
/// concerns it and stored for the mission scenes. At set-up the indicators and engine settings are restored from
/// the store and the automatic announcements are switched off ("Housou" = 1).
/// </summary>
public sealed class Shadow : Component
{
    /// <summary>Indicator of high quality ("qual" 1).</summary>
    public GameObject? High;

    /// <summary>Indicator of medium quality ("qual" 0).</summary>
    public GameObject? Medium;

    /// <summary>Indicator of low quality ("qual" 3).</summary>
    public GameObject? Low;

    /// <summary>Indicator of very low quality ("qual" 2).</summary>
    public GameObject? VeryLow;

    /// <summary>The settings panel.</summary>
    public GameObject? Setting;

    /// <summary>Shown while vibration is on ("vive" 0).</summary>
    public GameObject? On;

    /// <summary>Shown while the ATS is on ("ATS" 1).</summary>
    public GameObject? On2;

    /// <summary>The ATS explanation movie.</summary>
    public GameObject? ATSsetumeimovie;

    /// <summary>The stored "qual" values.</summary>
    public const int QualMedium = Quality.Medium, QualHigh = Quality.High, QualVeryLow = Quality.VeryLow, QualLow = Quality.Low;

    /// <inheritdoc />
    protected override void Awake()
    {
        Setting?.SetActive(false);
        ATSsetumeimovie?.SetActive(false);
        Game.Store.SetAndSave(K.Housou, 1);
        if (Game.Store.GetInt(K.ATS) == 0) On2?.SetActive(false);
        int vive = Game.Store.GetInt(K.Vive);
        if (vive == 0) On?.SetActive(true);
        else if (vive == 1) On?.SetActive(false);
        switch (Game.Store.GetInt(K.Qual))
        {
            case QualMedium: Apply(Medium, ShadowQuality.Off, 2, smooth: false); break;
            case QualHigh: Apply(High, ShadowQuality.HardAndSoft, 4, smooth: true); break;
            case QualVeryLow: Apply(VeryLow, ShadowQuality.Off, 0, smooth: false); break;
            case QualLow: Apply(Low, ShadowQuality.Off, 2, smooth: false); break;
        }
    }

    /// <summary>Opens the settings panel.</summary>
    public void tappedSetting() => Setting?.SetActive(true);

    /// <summary>Closes the settings panel.</summary>
    public void tappedBack() => Setting?.SetActive(false);

    /// <summary>High quality: hard and soft shadows, 4 per-pixel lights, the 3D view's edges smoothed.</summary>
    public void tappedHigh() => Choose(High, ShadowQuality.HardAndSoft, 4, QualHigh, smooth: true);

    /// <summary>Medium quality: no shadows, 2 per-pixel lights.</summary>
    public void tappedMedium() => Choose(Medium, ShadowQuality.Off, 2, QualMedium, smooth: false);

    /// <summary>Low quality: no shadows, 2 per-pixel lights, shorter view.</summary>
    public void Lowmode() => Choose(Low, ShadowQuality.Off, 2, QualLow, smooth: false);

    /// <summary>Very low quality: no shadows, no per-pixel lights, no landscape.</summary>
    public void tappedVeryLow() => Choose(VeryLow, ShadowQuality.Off, 0, QualVeryLow, smooth: false);

    /// <summary>Switches vibration off.</summary>
    public void tappedOn()
    {
        On?.SetActive(false);
        Game.Store.SetAndSave(K.Vive, 1);
    }

    /// <summary>Switches vibration on.</summary>
    public void tappedOff()
    {
        On?.SetActive(true);
        Game.Store.SetAndSave(K.Vive, 0);
    }

    /// <summary>Switches the ATS off.</summary>
    public void tappedOn2()
    {
        On2?.SetActive(false);
        Game.Store.SetAndSave(K.ATS, 0);
    }

    /// <summary>Switches the ATS on and shows its explanation.</summary>
    public void tappedOff2()
    {
        On2?.SetActive(true);
        Game.Store.SetAndSave(K.ATS, 1);
        ATSsetumeimovie?.SetActive(true);
    }

    /// <summary>Closes the ATS explanation.</summary>
    public void TappedATSButtun() => ATSsetumeimovie?.SetActive(false);

    // Smooth: the 3D view's edges smoothed after it is drawn, which only the high quality can afford.
    private void Choose(GameObject? indicator, ShadowQuality shadows, int pixelLights, int qual, bool smooth)
    {
        Game.Render.Shadows = shadows;
        Game.Render.PixelLightCount = pixelLights;
        Game.Render.Antialias = smooth;
        ShowOnly(indicator);
        Game.Store.SetAndSave(K.Qual, qual);
    }

    // Indicators first, then the engine, as the set-up restores them.
    private void Apply(GameObject? indicator, ShadowQuality shadows, int pixelLights, bool smooth)
    {
        ShowOnly(indicator);
        Game.Render.Shadows = shadows;
        Game.Render.PixelLightCount = pixelLights;
        Game.Render.Antialias = smooth;
    }

    private void ShowOnly(GameObject? indicator)
    {
        foreach (var o in new[] { High, Medium, Low, VeryLow })
            o?.SetActive(o == indicator);
    }
}
