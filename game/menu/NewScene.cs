#pragma warning disable IDE1006 // the game's own names
using Hizawa.Engine;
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
        for (int i = 0; i < MissionCatalog.Missions.Count; i++) Flag(i) = false;
        Array.Fill(_setInFrame, -1);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        int frame = Game.Time.FrameCount;
        for (int i = 0; i < MissionCatalog.Missions.Count; i++)
        {
            ref bool flag = ref Flag(i);
            if (!flag || _setInFrame[i] == frame) continue;
            time += 1;
            if (time <= LaunchDelay) continue;
            var mission = MissionCatalog.Missions[i];
            soundreset.resetsound(Game);
            mission.WriteLaunchKeys(Game.Store);
            Game.Scenes.LoadScene(mission.Scene);
            flag = false;
        }
    }

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim1() => Tap(0);

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim2() => Tap(1);

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim3() => Tap(2);

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim4() => Tap(3);

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim5() => Tap(4);

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim6() => Tap(5);

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim7() => Tap(6);

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim8() => Tap(7);

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim9() => Tap(8);

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim10() => Tap(9);

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim11() => Tap(10);

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim12() => Tap(11);

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim13() => Tap(12);

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim14() => Tap(13);

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim15() => Tap(14);

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim16() => Tap(15);

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim17() => Tap(16);

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim18() => Tap(17);

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim19() => Tap(18);

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim20() => Tap(19);

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim21() => Tap(20);

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim22() => Tap(21);

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim23() => Tap(22);

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim24() => Tap(23);

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim25() => Tap(24);

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsren1() => Tap(25);

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsren2() => Tap(26);

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsren3() => Tap(27);

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsren4() => Tap(28);

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsren5() => Tap(29);

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsren6() => Tap(30);

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsren7() => Tap(31);

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsren8() => Tap(32);

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim111() => Tap(33);

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim112() => Tap(34);

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim113() => Tap(35);

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim114() => Tap(36);

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim121() => Tap(37);

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim122() => Tap(38);

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim131() => Tap(39);

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim132() => Tap(40);

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim133() => Tap(41);

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim134() => Tap(42);

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim141() => Tap(43);

    /// <summary>Shows the loading overlay and sets the launch flag of this mission.</summary>
    public void Loadingsim142() => Tap(44);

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

    /// <summary>Opens the maker's page on the social network.</summary>
    public void Opentwitter() => Open(BuildSettings.MakerSocialPage);

    /// <summary>Opens the maker's web site.</summary>
    public void OpenPIMSA() => Open(BuildSettings.MakerWebSite);

    /// <summary>Opens the video page.</summary>
    public void YoutubeMovie() => Open(BuildSettings.VideoPage);

    private void Open(string settingKey) => Game.Device.Browser.Open(BuildSettings.Of(Game).Get(settingKey));

    private void Tap(int index)
    {
        Loading?.SetActive(true);
        Flag(index) = true;
        _setInFrame[index] = Game.Time.FrameCount;
    }

    // The flags in the catalogue's order, which is their declaration order.
    private ref bool Flag(int index)
    {
        switch (index)
        {
            case 0: return ref s1;
            case 1: return ref s2;
            case 2: return ref s3;
            case 3: return ref s4;
            case 4: return ref s5;
            case 5: return ref s6;
            case 6: return ref s7;
            case 7: return ref s8;
            case 8: return ref s9;
            case 9: return ref s10;
            case 10: return ref s11;
            case 11: return ref s12;
            case 12: return ref s13;
            case 13: return ref s14;
            case 14: return ref s15;
            case 15: return ref s16;
            case 16: return ref s17;
            case 17: return ref s18;
            case 18: return ref s19;
            case 19: return ref s20;
            case 20: return ref s21;
            case 21: return ref s22;
            case 22: return ref s23;
            case 23: return ref s24;
            case 24: return ref s25;
            case 25: return ref sren1;
            case 26: return ref sren2;
            case 27: return ref sren3;
            case 28: return ref sren4;
            case 29: return ref sren5;
            case 30: return ref sren6;
            case 31: return ref sren7;
            case 32: return ref sren8;
            case 33: return ref s111;
            case 34: return ref s112;
            case 35: return ref s113;
            case 36: return ref s114;
            case 37: return ref s121;
            case 38: return ref s122;
            case 39: return ref s131;
            case 40: return ref s132;
            case 41: return ref s133;
            case 42: return ref s134;
            case 43: return ref s141;
            case 44: return ref s142;
            default: throw new ArgumentOutOfRangeException(nameof(index));
        }
    }
}
