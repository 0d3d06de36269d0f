#pragma warning disable IDE1006 // the game's own names
using System.Globalization;
using Hizawa.Engine;
using Hizawa.Line.State;
using K = Hizawa.Line.State.StoreKeys;

namespace Hizawa.Line.Passengers;

/// <summary>
/// The passenger tally of a mission run, on the scene's "Canvas": men and women aboard with their figures in the
/// car, the run's points (one per boarding passenger, two to start with on runs without passengers), and once
/// the clear overlay shows, the points added to the stored "Score". At scene start it also picks the sky and the
/// day or night lighting from the mission and the stored weather, and shows the ATS confirm button only when
/// ATS is in use.
/// </summary>
public sealed class PointController : Component
{
    /// <summary>Figures of each kind the car can show.</summary>
    public const int FigureCount = 12;

    /// <summary>Points a run without passengers starts with.</summary>
    public const int StartingBonus = 2;

    /// <summary>Text after the run's points on the clear overlay.</summary>
    public const string PointSuffix = " Point";

    /// <summary>Scenes whose run starts with one man and two women aboard (the catalogue's <see cref="MissionScene.RidersAboard"/>).</summary>
    public static readonly IReadOnlyList<string> ScenesWithPassengersAboard =
        [.. MissionCatalog.Scenes.Where(s => s.RidersAboard).Select(s => s.Name)];

    /// <summary>Scenes run at dusk, with the evening variants of the weather skies (the catalogue's <see cref="MissionScene.Dusk"/>).</summary>
    public static readonly IReadOnlyList<string> DuskScenes = [.. MissionCatalog.Scenes.Where(s => s.Dusk).Select(s => s.Name)];

    /// <summary>Sky for rain or cloud ("Weather" 1 or 3).</summary>
    public Material? skybox1;

    /// <summary>Sky for a sunshower ("Weather" 2).</summary>
    public Material? skybox2;

    /// <summary>Evening sky for rain or cloud.</summary>
    public Material? skybox1Yugata;

    /// <summary>Evening sky for a sunshower or clear weather.</summary>
    public Material? skybox2Yugata;

    /// <summary>Night sky.</summary>
    public Material? skyboxNight;

    /// <summary>Points of this run as shown; moves together with the run's points.</summary>
    public int konkainopoint;

    /// <summary>Day lighting.</summary>
    public GameObject? Light;

    /// <summary>Night lighting.</summary>
    public GameObject? NightLight;

    /// <summary>Man figure 1 aboard.</summary>
    public GameObject? m1;

    /// <summary>Man figure 2 aboard.</summary>
    public GameObject? m2;

    /// <summary>Man figure 3 aboard.</summary>
    public GameObject? m3;

    /// <summary>Man figure 4 aboard.</summary>
    public GameObject? m4;

    /// <summary>Man figure 5 aboard.</summary>
    public GameObject? m5;

    /// <summary>Man figure 6 aboard.</summary>
    public GameObject? m6;

    /// <summary>Man figure 7 aboard.</summary>
    public GameObject? m7;

    /// <summary>Man figure 8 aboard.</summary>
    public GameObject? m8;

    /// <summary>Man figure 9 aboard.</summary>
    public GameObject? m9;

    /// <summary>Man figure 10 aboard.</summary>
    public GameObject? m10;

    /// <summary>Man figure 11 aboard.</summary>
    public GameObject? m11;

    /// <summary>Man figure 12 aboard.</summary>
    public GameObject? m12;

    /// <summary>Woman figure 1 aboard.</summary>
    public GameObject? w1;

    /// <summary>Woman figure 2 aboard.</summary>
    public GameObject? w2;

    /// <summary>Woman figure 3 aboard.</summary>
    public GameObject? w3;

    /// <summary>Woman figure 4 aboard.</summary>
    public GameObject? w4;

    /// <summary>Woman figure 5 aboard.</summary>
    public GameObject? w5;

    /// <summary>Woman figure 6 aboard.</summary>
    public GameObject? w6;

    /// <summary>Woman figure 7 aboard.</summary>
    public GameObject? w7;

    /// <summary>Woman figure 8 aboard.</summary>
    public GameObject? w8;

    /// <summary>Woman figure 9 aboard.</summary>
    public GameObject? w9;

    /// <summary>Woman figure 10 aboard.</summary>
    public GameObject? w10;

    /// <summary>Woman figure 11 aboard.</summary>
    public GameObject? w11;

    /// <summary>Woman figure 12 aboard.</summary>
    public GameObject? w12;

    /// <summary>The clear overlay: its becoming active stores the run's points.</summary>
    public GameObject? clearobj;

    /// <summary>Shows the run's points after the clear.</summary>
    public Text? Scoretext;

    /// <summary>The run's points have been stored.</summary>
    public bool PointPlus;

    /// <summary>The cab's ATS confirm button.</summary>
    public GameObject? ATSBUTTUN;

    private PointControllerFacts Facts => this.Run().PointController;

    private readonly GameObject?[] _men = new GameObject?[FigureCount], _women = new GameObject?[FigureCount];

    /// <summary>Men's figures in order, figure 1 first.</summary>
    public GameObject?[] MenFigures => [m1, m2, m3, m4, m5, m6, m7, m8, m9, m10, m11, m12];

    /// <summary>Women's figures in order, figure 1 first.</summary>
    public GameObject?[] WomenFigures => [w1, w2, w3, w4, w5, w6, w7, w8, w9, w10, w11, w12];

    /// <inheritdoc />
    protected override void Start()
    {
        var facts = Facts;
        var store = Game.Store;
        string scene = Game.Scenes.ActiveSceneName;

        Light?.SetActive(true);
        NightLight?.SetActive(false);
        Game.Render.Night = false;

        facts.Point = 0;
        facts.manscore = 0;
        facts.womanscore = 0;
        konkainopoint = 0;
        PointPlus = false;

        if (ScenesWithPassengersAboard.Contains(scene))
        {
            facts.manscore = 1;
            facts.womanscore = 2;
        }

        ChooseSky(scene, store);

        if (MissionCatalog.StartsWithoutPassengers(scene, store))
        {
            facts.Point = StartingBonus;
            konkainopoint = StartingBonus;
        }

        ATSBUTTUN?.SetActive(store.GetInt(K.ATS) == 1);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var facts = Facts;
        // Into kept arrays, read afresh from the fields each frame: the properties would make two new arrays a frame.
        (_men[0], _men[1], _men[2], _men[3], _men[4], _men[5], _men[6], _men[7], _men[8], _men[9], _men[10], _men[11]) = (m1, m2, m3, m4, m5, m6, m7, m8, m9, m10, m11, m12);
        (_women[0], _women[1], _women[2], _women[3], _women[4], _women[5], _women[6], _women[7], _women[8], _women[9], _women[10], _women[11]) = (w1, w2, w3, w4, w5, w6, w7, w8, w9, w10, w11, w12);
        ShowFigures(_men, facts.manscore);
        ShowFigures(_women, facts.womanscore);

        if (clearobj is { ActiveInHierarchy: true } && !PointPlus)
        {
            Game.Store.SetAndSave(K.Score, Game.Store.GetInt(K.Score) + facts.Point);
            PointPlus = true;
            if (Scoretext is not null) Scoretext.Value = konkainopoint.ToString(CultureInfo.InvariantCulture) + PointSuffix;
        }
    }

    /// <summary>A man boards: a negative count is first set to 0, then the count and the run's points go up by one.</summary>
    public void AddMan()
    {
        var facts = Facts;
        if (facts.manscore < 0) facts.manscore = 0;
        facts.manscore++;
        facts.Point++;
        konkainopoint++;
    }

    /// <summary>A woman boards, as <see cref="AddMan"/>.</summary>
    public void AddWom()
    {
        var facts = Facts;
        if (facts.womanscore < 0) facts.womanscore = 0;
        facts.womanscore++;
        facts.Point++;
        konkainopoint++;
    }

    /// <summary>One man fewer aboard, with no lower bound.</summary>
    public void ReduceMan() => Facts.manscore--;

    /// <summary>One woman fewer aboard, with no lower bound.</summary>
    public void ReduceWom() => Facts.womanscore--;

    /// <summary>A finger goes down on the cab's control area.</summary>
    public void PointerDown() => Facts.PointDown = true;

    /// <summary>The finger is lifted again.</summary>
    public void PointerUp() => Facts.PointDown = false;

    /// <summary>
    /// Figures for a count: none at 0; at 1 to 12 figure number c shown and every figure above it hidden, those
    /// below left as they are (the count moves one at a time, so they are normally shown); any other count
    /// changes nothing.
    /// </summary>
    public static void ShowFigures(IReadOnlyList<GameObject?> figures, int count)
    {
        if (count < 0 || count > figures.Count) return;
        for (int i = 0; i < figures.Count; i++)
        {
            int number = i + 1;
            if (number == count) figures[i]?.SetActive(true);
            else if (number > count) figures[i]?.SetActive(false);
        }
    }

    /// <summary>
    /// Whether the mission running in a scene is a night run: one of the scene's own night missions has its
    /// selection in the store. Keys of other scenes are not consulted, so a key left set by an earlier run
    /// launched from "Gallery" does not darken the next one.
    /// </summary>
    public static bool IsNightRun(string sceneName, IStore store) =>
        MissionCatalog.FindScene(sceneName) is { } missionScene && missionScene.Missions.Any(m => m.Sky == Sky.Night && m.IsChosen(store));

    private void ChooseSky(string scene, IStore store) =>
        ShowSky(IsNightRun(scene, store), DuskScenes.Contains(scene), store.GetInt(K.Weather));

    /// <summary>
    /// Shows the sky and lighting of a run: night (the night sky and lighting, whatever the weather), else the sky
    /// of the weather, evening variants at dusk. A sky the scene has not supplied leaves the scene's own in place.
    /// Scene start calls it with the mission's light; the bench calls it to show a scene in a light no mission has.
    /// </summary>
    public void ShowSky(bool night, bool dusk, int weather)
    {
        if (night)
        {
            SetSky(skyboxNight);
            Light?.SetActive(false);
            NightLight?.SetActive(true);
            Game.Render.Night = true;
        }
        else if (weather is StoredWeather.Rain or StoredWeather.Cloudy)
        {
            SetSky(dusk ? skybox1Yugata : skybox1);
        }
        else if (weather == StoredWeather.Sunshower)
        {
            SetSky(dusk ? skybox2Yugata : skybox2);
        }
        else if (dusk)
        {
            SetSky(skybox2Yugata);
        }
    }

    private void SetSky(Material? sky)
    {
        if (sky is not null) Game.Render.Sky = sky;
    }
}
