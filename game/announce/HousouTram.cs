#pragma warning disable IDE1006 // the game's own names
using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Line.Announce;

/// <summary>
/// The cab's destination-sign setter and announcement unit. A four-digit code keyed on the keypad and confirmed
/// sets the destination (<c>HousouTram.num</c> on the run state, which the cab shows on the train's signs); the
/// two-line display shows it. On the two through services (101 to 日沢, 201 to 水巻) the announce button plays
/// the current step's announcement and moves on; back stops or repeats, pass skips a step.
/// </summary>
public sealed class HousouTram : Component
{
    /// <summary>Code of the through service from 水巻 to 日沢.</summary>
    public const int Kudari = 101;

    /// <summary>Code of the through service from 日沢 to 水巻.</summary>
    public const int Nobori = 201;

    /// <summary>What the main line shows for a code outside the display table.</summary>
    public const string Unset = "未設定";

    /// <summary>The keypad panel.</summary>
    public GameObject? key;

    /// <summary>The operation panel.</summary>
    public GameObject? sousa;

    /// <summary>A code is being keyed.</summary>
    public bool nyuryoku;

    /// <summary>The thousands digit being keyed.</summary>
    public int nyuryokunum1;

    /// <summary>The hundreds digit being keyed.</summary>
    public int nyuryokunum2;

    /// <summary>The tens digit being keyed.</summary>
    public int nyuryokunum3;

    /// <summary>The units digit being keyed.</summary>
    public int nyuryokunum4;

    /// <summary>The display's main line.</summary>
    public Text? maintext;

    /// <summary>The display's sub line.</summary>
    public Text? subtext;

    /// <summary>The scene's through service runs from 水巻 to 日沢; false: from 日沢 to 水巻.</summary>
    public bool kudari;

    /// <summary>The run starts at 坂深 rather than at a terminus.</summary>
    public bool tyukan;

    /// <summary>The current announcement step; 1 at the start of a through service.</summary>
    public int stationnum;

    /// <summary>The silent clip, wherever no announcement belongs.</summary>
    public AudioClip? muon;

    /// <summary>Opening announcement of a run from 水巻.</summary>
    public AudioClip? sound000;

    /// <summary>Opening announcement of a run from 日沢.</summary>
    public AudioClip? sound001;

    /// <summary>Leaving towards 日沢.</summary>
    public AudioClip? sound1s;

    /// <summary>Reaching 日沢.</summary>
    public AudioClip? sound1t;

    /// <summary>Leaving towards 日沢野田.</summary>
    public AudioClip? sound2s;

    /// <summary>Reaching 日沢野田.</summary>
    public AudioClip? sound2t;

    /// <summary>Leaving towards 坂深.</summary>
    public AudioClip? sound3s;

    /// <summary>Reaching 坂深.</summary>
    public AudioClip? sound3t;

    /// <summary>Leaving towards 小船.</summary>
    public AudioClip? sound4s;

    /// <summary>Reaching 小船.</summary>
    public AudioClip? sound4t;

    /// <summary>Leaving towards 陸後海岸.</summary>
    public AudioClip? sound5s;

    /// <summary>Reaching 陸後海岸.</summary>
    public AudioClip? sound5t;

    /// <summary>Leaving towards 水巻.</summary>
    public AudioClip? sound6s;

    /// <summary>Reaching 水巻.</summary>
    public AudioClip? sound6t;

    private bool modoru;
    private AudioSource? audiosource;

    /// <summary>The destination code in force (the run state's <c>HousouTram.num</c>).</summary>
    public int num
    {
        get => this.Run().HousouTram.num;
        private set => this.Run().HousouTram.num = value;
    }

    /// <summary>The code's two display lines, for the codes that are not through services; null for 101 and 201.</summary>
    public static (string Main, string Sub)? Board(int code) => code switch
    {
        1 => ("貸切", ""),
        2 => ("試運転", ""),
        3 => ("回送", ""),
        Kudari or Nobori => null,
        804 => ("おはよう", "今日も頑張ろう"),
        999 => ("不朽の名作", "闇を抜けて・・・"),
        1225 => ("メリクリ", "プレゼントより仕事だ！"),
        3939 => ("ありがとう", "乗務に感謝です"),
        6627 => ("国宝機関車", "いつまでも輝いて"),
        7777 => ("頑張ろう", "きっといい事ある"),
        8251 => ("青春電車", "思い出を運ぶ仕事"),
        _ => (Unset, ""),
    };

    /// <summary>The sub line of a through service.</summary>
    public static string Route(int code) => code == Kudari ? "水巻 → 日沢" : "日沢 → 水巻";

    /// <summary>The main line of a through service's step (1 to 11); empty for any other step.</summary>
    public static string StepStation(int code, int step)
    {
        string[] kudariLine = ["始発", "陸後海岸", "陸後海岸", "小船", "小船", "坂深", "坂深", "日沢野田", "日沢野田", "日沢", "日沢"];
        string[] noboriLine = ["始発", "日沢野田", "日沢野田", "坂深", "坂深", "小船", "小船", "陸後海岸", "陸後海岸", "水巻", "水巻"];
        var line = code == Kudari ? kudariLine : noboriLine;
        return step >= 1 && step <= line.Length ? line[step - 1] : "";
    }

    /// <summary>
    /// The station (1 日沢 … 6 水巻) that a reaching step of a through service announces (steps 2, 4, … 10), else 0.
    /// </summary>
    public static int StepStationNumber(int code, int step)
    {
        if (step < 2 || step > 10 || step % 2 != 0 || code is not (Kudari or Nobori)) return 0;
        return code == Kudari ? 6 - step / 2 : 1 + step / 2;
    }

    /// <summary>The clip of a through service's step, <see cref="muon"/> for step 11 and any step off the table.</summary>
    public AudioClip? StepClip(int code, int step)
    {
        AudioClip?[] kudariClips = [sound000, sound5t, sound4s, sound4t, sound3s, sound3t, sound2s, sound2t, sound1s, sound1t];
        AudioClip?[] noboriClips = [sound001, sound2t, sound3s, sound3t, sound4s, sound4t, sound5s, sound5t, sound6s, sound6t];
        var clips = code == Kudari ? kudariClips : noboriClips;
        return step >= 1 && step <= clips.Length ? clips[step - 1] : muon;
    }

    /// <inheritdoc />
    /// <remarks>Set-up runs here, before any component's start, so the cab's first frame already shows the sign.</remarks>
    protected override void Awake()
    {
        sousa?.SetActive(false);
        key?.SetActive(false);
        nyuryoku = false;
        modoru = false;
        nyuryokunum1 = nyuryokunum2 = nyuryokunum3 = nyuryokunum4 = 0;
        audiosource = GameObject.GetComponent<AudioSource>();

        string scene = Game.Scenes.ActiveSceneName;
        if (Game.Store.GetInt(StoreKeys.Sim14) == 1 || Game.Store.GetInt(StoreKeys.Sim13) == 1
            || scene == SceneNames.SimRen2 || scene == SceneNames.SimRen)
        {
            num = 0;
            stationnum = 0;
        }
        else if (kudari)
        {
            num = Kudari;
            stationnum = tyukan ? 7 : 1;
        }
        else
        {
            num = Nobori;
            stationnum = tyukan ? 5 : 1;
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (nyuryoku)
        {
            SetText(maintext, $"    <{nyuryokunum1}{nyuryokunum2}{nyuryokunum3}{nyuryokunum4}>");
        }
        else if (Board(num) is { } board)
        {
            SetText(maintext, board.Main);
            SetText(subtext, board.Sub);
            SetClip(muon);
        }
        else
        {
            SetText(maintext, StepStation(num, stationnum));
            SetText(subtext, Route(num));
            SetClip(StepClip(num, stationnum));
        }

        if (modoru)
        {
            Next();
            modoru = false;
        }
    }

    /// <summary>Keys 0.</summary>
    public void tap0() => KeyDigit(0);

    /// <summary>Keys 1.</summary>
    public void tap1() => KeyDigit(1);

    /// <summary>Keys 2.</summary>
    public void tap2() => KeyDigit(2);

    /// <summary>Keys 3.</summary>
    public void tap3() => KeyDigit(3);

    /// <summary>Keys 4.</summary>
    public void tap4() => KeyDigit(4);

    /// <summary>Keys 5.</summary>
    public void tap5() => KeyDigit(5);

    /// <summary>Keys 6.</summary>
    public void tap6() => KeyDigit(6);

    /// <summary>Keys 7.</summary>
    public void tap7() => KeyDigit(7);

    /// <summary>Keys 8.</summary>
    public void tap8() => KeyDigit(8);

    /// <summary>Keys 9.</summary>
    public void tap9() => KeyDigit(9);

    /// <summary>Confirms the keyed code: it becomes the destination and the steps start again at 1.</summary>
    public void tapOK()
    {
        if (nyuryoku)
        {
            num = 1000 * nyuryokunum1 + 100 * nyuryokunum2 + 10 * nyuryokunum3 + nyuryokunum4;
            stationnum = 1;
        }
        nyuryoku = false;
    }

    /// <summary>Cancels keying; the destination in force stays.</summary>
    public void tapNO()
    {
        nyuryoku = false;
        nyuryokunum1 = nyuryokunum2 = nyuryokunum3 = nyuryokunum4 = 0;
    }

    /// <summary>Announces: plays the current step's clip from its start and moves to the next step.</summary>
    public void Next()
    {
        var clip = audiosource?.Clip;
        Announcer.Stop(audiosource);
        Announcer.PlayMain(audiosource, clip);
        stationnum += 1;
    }

    /// <summary>Stops a sounding announcement; otherwise goes back a step and replays the one before it.</summary>
    public void Back()
    {
        if (audiosource is { IsPlaying: true })
        {
            Announcer.Stop(audiosource);
            return;
        }
        stationnum -= 2;
        modoru = true;
    }

    /// <summary>Passes: skips the current step unheard and announces the one after it.</summary>
    public void tuuka()
    {
        Announcer.Stop(audiosource);
        stationnum += 1;
        modoru = true;
    }

    /// <summary>Opens or closes the operation panel; the keypad closes.</summary>
    public void Tappedsettei()
    {
        if (sousa is not null) sousa.SetActive(!sousa.ActiveSelf);
        key?.SetActive(false);
    }

    /// <summary>Opens or closes the keypad; the operation panel closes.</summary>
    public void Tappedhousou()
    {
        sousa?.SetActive(false);
        if (key is not null) key.SetActive(!key.ActiveSelf);
    }

    /// <summary>Keys the digit <paramref name="d"/> (0 to 9), as its button does.</summary>
    public void KeyDigit(int d)
    {
        if (!nyuryoku)
        {
            nyuryokunum1 = nyuryokunum2 = nyuryokunum3 = 0;
            nyuryokunum4 = d;
            nyuryoku = true;
            return;
        }
        nyuryokunum1 = nyuryokunum2;
        nyuryokunum2 = nyuryokunum3;
        nyuryokunum3 = nyuryokunum4;
        nyuryokunum4 = d;
    }

    private void SetClip(AudioClip? clip)
    {
        if (audiosource is not null) audiosource.Clip = clip;
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null) text.Value = value;
    }
}
