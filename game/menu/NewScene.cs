#pragma warning disable IDE1006 // the game's own names
using System.Reflection;
using Hizawa.Engine;
using Hizawa.Line.Ads;
using Hizawa.Line.State;
using S = Hizawa.Line.State.SceneNames;

namespace Hizawa.Line.Menu;

/// <summary>
/// The menu of the menu scenes: navigation between them, the 45 mission launches, the advert-gated stage and the
/// outside pages. A launch shows the loading overlay and sets its flag; every frame each set flag advances one
/// counter shared by all of them, and once it passes <see cref="LaunchDelay"/> the launch writes its keys and
/// loads its scene. Entering "Drive" clears every mission key with one save.
/// </summary>
public sealed class NewScene : Component
{
    /// <summary>Frames the shared counter must pass before a pending launch fires.</summary>
    public const int LaunchDelay = 100;

    /// <summary>The loading overlay, shown by every launch.</summary>
    public GameObject? Loading;

    /// <summary>Frame counter shared by all pending launches; 0 at scene start and never reset after a launch.</summary>
    public int time;

    /// <summary>The notice that the advert-gated stage cannot be opened now.</summary>
    public GameObject? Muridesu;

    /// <summary>The control revealed once the advert has been started.</summary>
    public GameObject? Play;

    /// <summary>Launch flag of <c>Loadingsim1</c>.</summary>
    public bool s1;

    /// <summary>Launch flag of <c>Loadingsim2</c>.</summary>
    public bool s2;

    /// <summary>Launch flag of <c>Loadingsim3</c>.</summary>
    public bool s3;

    /// <summary>Launch flag of <c>Loadingsim4</c>.</summary>
    public bool s4;

    /// <summary>Launch flag of <c>Loadingsim5</c>.</summary>
    public bool s5;

    /// <summary>Launch flag of <c>Loadingsim6</c>.</summary>
    public bool s6;

    /// <summary>Launch flag of <c>Loadingsim7</c>.</summary>
    public bool s7;

    /// <summary>Launch flag of <c>Loadingsim8</c>.</summary>
    public bool s8;

    /// <summary>Launch flag of <c>Loadingsim9</c>.</summary>
    public bool s9;

    /// <summary>Launch flag of <c>Loadingsim10</c>.</summary>
    public bool s10;

    /// <summary>Launch flag of <c>Loadingsim11</c>.</summary>
    public bool s11;

    /// <summary>Launch flag of <c>Loadingsim12</c>.</summary>
    public bool s12;

    /// <summary>Launch flag of <c>Loadingsim13</c>.</summary>
    public bool s13;

    /// <summary>Launch flag of <c>Loadingsim14</c>.</summary>
    public bool s14;

    /// <summary>Launch flag of <c>Loadingsim15</c>.</summary>
    public bool s15;

    /// <summary>Launch flag of <c>Loadingsim16</c>.</summary>
    public bool s16;

    /// <summary>Launch flag of <c>Loadingsim17</c>.</summary>
    public bool s17;

    /// <summary>Launch flag of <c>Loadingsim18</c>.</summary>
    public bool s18;

    /// <summary>Launch flag of <c>Loadingsim19</c>.</summary>
    public bool s19;

    /// <summary>Launch flag of <c>Loadingsim20</c>.</summary>
    public bool s20;

    /// <summary>Launch flag of <c>Loadingsim21</c>.</summary>
    public bool s21;

    /// <summary>Launch flag of <c>Loadingsim22</c>.</summary>
    public bool s22;

    /// <summary>Launch flag of <c>Loadingsim23</c>.</summary>
    public bool s23;

    /// <summary>Launch flag of <c>Loadingsim24</c>.</summary>
    public bool s24;

    /// <summary>Launch flag of <c>Loadingsim25</c>.</summary>
    public bool s25;

    /// <summary>Launch flag of <c>Loadingsren1</c>.</summary>
    public bool sren1;

    /// <summary>Launch flag of <c>Loadingsren2</c>.</summary>
    public bool sren2;

    /// <summary>Launch flag of <c>Loadingsren3</c>.</summary>
    public bool sren3;

    /// <summary>Launch flag of <c>Loadingsren4</c>.</summary>
    public bool sren4;

    /// <summary>Launch flag of <c>Loadingsren5</c>.</summary>
    public bool sren5;

    /// <summary>Launch flag of <c>Loadingsren6</c>.</summary>
    public bool sren6;

    /// <summary>Launch flag of <c>Loadingsren7</c>.</summary>
    public bool sren7;

    /// <summary>Launch flag of <c>Loadingsren8</c>.</summary>
    public bool sren8;

    /// <summary>Launch flag of <c>Loadingsim111</c>.</summary>
    public bool s111;

    /// <summary>Launch flag of <c>Loadingsim112</c>.</summary>
    public bool s112;

    /// <summary>Launch flag of <c>Loadingsim113</c>.</summary>
    public bool s113;

    /// <summary>Launch flag of <c>Loadingsim114</c>.</summary>
    public bool s114;

    /// <summary>Launch flag of <c>Loadingsim121</c>.</summary>
    public bool s121;

    /// <summary>Launch flag of <c>Loadingsim122</c>.</summary>
    public bool s122;

    /// <summary>Launch flag of <c>Loadingsim131</c>.</summary>
    public bool s131;

    /// <summary>Launch flag of <c>Loadingsim132</c>.</summary>
    public bool s132;

    /// <summary>Launch flag of <c>Loadingsim133</c>.</summary>
    public bool s133;

    /// <summary>Launch flag of <c>Loadingsim134</c>.</summary>
    public bool s134;

    /// <summary>Launch flag of <c>Loadingsim141</c>.</summary>
    public bool s141;

    /// <summary>Launch flag of <c>Loadingsim142</c>.</summary>
    public bool s142;

    // Each mission's launch flag in the catalogue's order, which is the order in which they advance the shared
    // counter. A flag is named after its launch: s16 for Loadingsim16, sren3 for Loadingsren3.
    private static readonly FieldInfo[] FlagFields = MissionCatalog.Missions.Select(m => FlagField(m.Launch)).ToArray();

    private static FieldInfo FlagField(string launch)
    {
        const string Sren = "Loadingsren";
        string name = launch.StartsWith(Sren, StringComparison.Ordinal) ? "sren" + launch[Sren.Length..] : "s" + launch["Loadingsim".Length..];
        return typeof(NewScene).GetField(name) ?? throw new InvalidOperationException($"No launch flag '{name}' for '{launch}'.");
    }

    // The frame in which each flag was set: the tap's own frame does not count (a tap between steps is the
    // next step's, as a finger's touch would be).
    private readonly int[] _setInFrame = new int[MissionCatalog.Missions.Count];

    /// <inheritdoc />
    protected override void Start()
    {
        if (Game.Scenes.ActiveSceneName == S.Drive)
        {
            Loading?.SetActive(false);
            Muridesu?.SetActive(false);
            Play?.SetActive(false);
            StoreKeys.ResetMissionKeys(Game.Store);
            Game.Ads.Second.Initialize(BuildSettings.Of(Game).Get(BuildSettings.SecondAdGameId));
        }
        time = 0;
        for (int i = 0; i < FlagFields.Length; i++) SetFlag(i, false);
        Array.Fill(_setInFrame, -1);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        int frame = Game.Time.FrameCount;
        for (int i = 0; i < MissionCatalog.Missions.Count; i++)
        {
            if (!Flag(i) || _setInFrame[i] == frame) continue;
            time += 1;
            if (time <= LaunchDelay) continue;
            var mission = MissionCatalog.Missions[i];
            soundreset.resetsound(Game);
            mission.WriteLaunchKeys(Game.Store);
            Game.Scenes.LoadScene(mission.Scene);
            SetFlag(i, false);
        }
    }

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim1() => Tap(nameof(Loadingsim1));

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim2() => Tap(nameof(Loadingsim2));

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim3() => Tap(nameof(Loadingsim3));

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim4() => Tap(nameof(Loadingsim4));

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim5() => Tap(nameof(Loadingsim5));

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim6() => Tap(nameof(Loadingsim6));

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim7() => Tap(nameof(Loadingsim7));

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim8() => Tap(nameof(Loadingsim8));

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim9() => Tap(nameof(Loadingsim9));

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim10() => Tap(nameof(Loadingsim10));

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim11() => Tap(nameof(Loadingsim11));

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim12() => Tap(nameof(Loadingsim12));

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim13() => Tap(nameof(Loadingsim13));

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim14() => Tap(nameof(Loadingsim14));

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim15() => Tap(nameof(Loadingsim15));

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim16() => Tap(nameof(Loadingsim16));

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim17() => Tap(nameof(Loadingsim17));

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim18() => Tap(nameof(Loadingsim18));

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim19() => Tap(nameof(Loadingsim19));

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim20() => Tap(nameof(Loadingsim20));

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim21() => Tap(nameof(Loadingsim21));

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim22() => Tap(nameof(Loadingsim22));

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim23() => Tap(nameof(Loadingsim23));

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim24() => Tap(nameof(Loadingsim24));

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim25() => Tap(nameof(Loadingsim25));

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsren1() => Tap(nameof(Loadingsren1));

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsren2() => Tap(nameof(Loadingsren2));

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsren3() => Tap(nameof(Loadingsren3));

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsren4() => Tap(nameof(Loadingsren4));

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsren5() => Tap(nameof(Loadingsren5));

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsren6() => Tap(nameof(Loadingsren6));

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsren7() => Tap(nameof(Loadingsren7));

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsren8() => Tap(nameof(Loadingsren8));

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim111() => Tap(nameof(Loadingsim111));

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim112() => Tap(nameof(Loadingsim112));

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim113() => Tap(nameof(Loadingsim113));

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim114() => Tap(nameof(Loadingsim114));

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim121() => Tap(nameof(Loadingsim121));

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim122() => Tap(nameof(Loadingsim122));

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim131() => Tap(nameof(Loadingsim131));

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim132() => Tap(nameof(Loadingsim132));

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim133() => Tap(nameof(Loadingsim133));

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim134() => Tap(nameof(Loadingsim134));

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim141() => Tap(nameof(Loadingsim141));

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim142() => Tap(nameof(Loadingsim142));

    /// <summary>Loads the title scene "Start" at once.</summary>
    public void LoadigStart() => Game.Scenes.LoadScene(S.Start);

    /// <summary>Loads the main menu "Menu" at once.</summary>
    public void LoadingMenu() => Game.Scenes.LoadScene(S.Menu);

    /// <summary>Loads the mission menu "Drive" at once.</summary>
    public void LoadingDrive() => Game.Scenes.LoadScene(S.Drive);

    /// <summary>Loads the gallery "Gallery" at once.</summary>
    public void LoadingGallery() => Game.Scenes.LoadScene(S.Gallery);

    /// <summary>Opens the advert-gated stage: shows the second network's advert and reveals <see cref="Play"/>, or shows <see cref="Muridesu"/>.</summary>
    public void LoadngADSstage()
    {
        var network = Game.Ads.Second;
        if (network.IsReady())
        {
            network.Show();
            Play?.SetActive(true);
        }
        else
        {
            Muridesu?.SetActive(true);
        }
    }

    /// <summary>Hides the notice <see cref="Muridesu"/>.</summary>
    public void TappedMuridesu() => Muridesu?.SetActive(false);

    /// <summary>Opens the maker's page on the social network, or says on screen that this build has none.</summary>
    public void Opentwitter() => Open(BuildSettings.MakerSocialPage);

    /// <summary>Opens the maker's web site, or says on screen that this build has none.</summary>
    public void OpenPIMSA() => Open(BuildSettings.MakerWebSite);

    /// <summary>Opens the video page, or says on screen that this build has none.</summary>
    public void YoutubeMovie() => Open(BuildSettings.VideoPage);

    private void Open(string settingKey) => OutsideLinks.OpenSetting(Game, settingKey);

    private void Tap(string launch)
    {
        int index = MissionCatalog.IndexOf(launch);
        Loading?.SetActive(true);
        SetFlag(index, true);
        _setInFrame[index] = Game.Time.FrameCount;
    }

    private bool Flag(int index) => (bool)FlagFields[index].GetValue(this)!;

    private void SetFlag(int index, bool value) => FlagFields[index].SetValue(this, value);
}
