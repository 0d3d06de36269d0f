#pragma warning disable IDE1006 // the game's own operation names (Tapped…)
using System.Numerics;
using Hizawa.Engine;
using Hizawa.Line.Ads.House;
using Hizawa.Line.Lang;
using Hizawa.Line.State;

namespace Hizawa.Line.Help;

/// <summary>A row of the help sheet: what it does, and the actions (or axes) whose inputs do it.</summary>
public sealed record HelpRow(string Meaning, params string[] Controls);

/// <summary>
/// The key and control sheet of the cab layer: the "Help" action (F1) or the cab's ? button pauses the run and shows,
/// for each action, its keys and gamepad buttons as the bindings table in force has them (<see cref="ControlTable"/>),
/// with one line of what it does in the chosen language. F1 again, the sheet's 閉じる or the pause action close it
/// and the run goes on where it stood; opened over the pause menu, closing it leaves the run paused.
/// </summary>
public sealed class HelpSheet : Component
{
    /// <summary>The object the sheet's layer is placed as, at the scene root.</summary>
    public const string ObjectName = "HelpSheet";

    /// <summary>What the sheet lists, in its order; every action the game reads is in one row.</summary>
    public static IReadOnlyList<HelpRow> Rows { get; } =
    [
        new("力行 上げ / 下げ", "PowerUp", "PowerDown"),
        new("ブレーキ 強く / 弱く", "BrakeUp", "BrakeDown"),
        new("ワンハンドル 力行へ / ブレーキへ", "NotchUp", "NotchDown", "Lever"),
        new("非常ブレーキ", "Emergency"),
        new("前進 / 後退", "DirectionForward", "DirectionReverse"),
        new("ATS 確認", "AtsConfirm"),
        new("警笛", "Horn"),
        new("左のドア 開 / 閉", "LeftDoorOpen", "LeftDoorClose"),
        new("右のドア 開 / 閉", "RightDoorOpen", "RightDoorClose"),
        new("視点を切り替える", "Camera"),
        new("見回す・歩く", InputNames.LookX, InputNames.LookY),
        new("立つ / 座る", InputNames.Stand),
        new("ホームに降りる", InputNames.Outside),
        new("沿線のさくら", InputNames.Scenic),
        new("ボタンを隠す / 表示", InputNames.HideLayer),
        new("自動運転 入 / 切", "Autopilot"),
        new("行先の入力", "DestinationKeypad"),
        new("行先の数字", "Digit0", "Digit1", "Digit2", "Digit3", "Digit4", "Digit5", "Digit6", "Digit7", "Digit8", "Digit9"),
        new("行先 OK / 取消", "DigitOK", "DigitNO"),
        new("放送 / 戻る / 通過", "Announce", "AnnounceBack", "AnnouncePass"),
        new("一時停止", InputNames.Pause),
        new("操作の一覧", InputNames.Help),
    ];

    private const float Width = 700, RowHeight = 25, Top = 62;

    private GameObject? _layer;
    private readonly List<(Text Keys, HelpRow Row)> _rows = [];
    private bool _pausedBySheet;

    /// <summary>Whether the sheet is on screen.</summary>
    public bool Showing => _layer is { ActiveSelf: true };

    /// <summary>Whether a help sheet is on screen in the game's scene.</summary>
    public static bool ShowingIn(Game game)
    {
        foreach (var sheet in game.Scenes.AllComponents<HelpSheet>())
            if (sheet.Showing) return true;
        return false;
    }

    /// <inheritdoc />
    protected override bool StepsWhilePaused => true;

    /// <inheritdoc />
    protected override void Update()
    {
        if (Game.Input.WasPressed(InputNames.Help)) TappedHelp();
        // The pause action resumed the run (the pause menu's key): the sheet goes with the pause.
        else if (Showing && !Game.Paused) Hide();
    }

    /// <summary>The ? button and F1: opens the sheet over the paused run, or closes it.</summary>
    public void TappedHelp()
    {
        if (Showing) TappedClose();
        else Open();
    }

    /// <summary>閉じる: the sheet goes; the run goes on unless it was paused before the sheet opened.</summary>
    public void TappedClose()
    {
        Hide();
        if (_pausedBySheet) Game.Paused = false;
        _pausedBySheet = false;
    }

    /// <summary>The keys and buttons the sheet shows for a row, as the bindings in force have them: the keyboard's, then the gamepad's.</summary>
    public static string KeysText(ControlTable table, HelpRow row)
    {
        var keys = new List<string>();
        var pad = new List<string>();
        if (row.Controls.Length == 10)
        {
            // The digits: each key of the first paired with the same key of the last, "0–9".
            var first = table.InputsOf(row.Controls[0]).Where(i => !IsPad(i)).ToList();
            var last = table.InputsOf(row.Controls[^1]).Where(i => !IsPad(i)).ToList();
            keys.Add(string.Join(", ", first.Zip(last, (a, b) => KeyName(a) + "–" + KeyName(b))));
        }
        else
        {
            foreach (string control in row.Controls)
            {
                var inputs = table.InputsOf(control);
                string k = string.Join(", ", inputs.Where(i => !IsPad(i)).Select(KeyName));
                string p = string.Join(", ", inputs.Where(IsPad).Select(PadName).Distinct());
                if (k.Length > 0) keys.Add(k);
                if (p.Length > 0 && !pad.Contains(p)) pad.Add(p);
            }
        }
        string text = string.Join(" / ", keys.Where(k => k.Length > 0));
        if (pad.Count > 0) text += (text.Length > 0 ? "    " : "") + "Pad " + string.Join(" / ", pad);
        return text.Length > 0 ? text : "—";
    }

    private static bool IsPad(string input) => input.StartsWith("Pad.", StringComparison.OrdinalIgnoreCase);

    private static string KeyName(string key) => key switch
    {
        "Comma" => ",", "Period" => ".", "Slash" => "/", "Escape" => "Esc", "Backspace" => "BS", "KeypadEnter" => "Num Enter",
        "PageUp" => "PgUp", "PageDown" => "PgDn", _ when key.StartsWith("Keypad", StringComparison.Ordinal) => "Num " + key[6..],
        _ => key,
    };

    private static string PadName(string button) => button[4..] switch
    {
        "LeftShoulder" => "LB", "RightShoulder" => "RB", "LeftTrigger" => "LT", "RightTrigger" => "RT",
        "LeftStick" => "L3", "RightStick" => "R3", "Up" => "D-pad up", "Down" => "D-pad down", "Left" => "D-pad left", "Right" => "D-pad right",
        var stick when stick.StartsWith("LeftY", StringComparison.Ordinal) || stick.StartsWith("LeftX", StringComparison.Ordinal) => "left stick",
        var stick when stick.StartsWith("RightY", StringComparison.Ordinal) || stick.StartsWith("RightX", StringComparison.Ordinal) => "right stick",
        var other => other,
    };

    /// <summary>The sheet's rows as shown now: each meaning and its keys.</summary>
    public IReadOnlyList<(string Meaning, string Keys)> Lines() =>
        [.. _rows.Select(r => (ChromeTexts.Show(Game, r.Row.Meaning), r.Keys.Value))];

    private void Open()
    {
        _layer ??= Build();
        var table = ControlTable.Of(Game);
        foreach (var (keys, row) in _rows) keys.Value = KeysText(table, row);
        _pausedBySheet = !Game.Paused;
        Game.Paused = true;
        _layer.SetActive(true);
    }

    private void Hide() => _layer?.SetActive(false);

    private GameObject Build()
    {
        var root = new GameObject(Game, ObjectName, Game.Scenes.ActiveRoot.Transform);
        var canvas = root.AddComponent<Canvas>();
        canvas.MatchWidthOrHeight = 1;
        // Over the cab, the HUD and the pause menu.
        canvas.SortOrder = 45;
        var dim = Ui.Element(root, "Dim", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Ui.Fill(dim, new Vector4(0, 0, 0, 0.55f)).RaycastTarget = true;
        float height = Top + Rows.Count * RowHeight + 76;
        var panel = Ui.Element(root, "Panel", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(Width, height));
        Ui.Fill(panel, new Vector4(0.08f, 0.1f, 0.14f, 0.96f), "panel");
        var title = Ui.Box(panel, "Title", 24, 12, Width - 48, 40, null);
        _ = Ui.Label(title, "Caption", "操作の一覧", 28, TextAlign.MiddleLeft, Vector4.One);
        var hint = Ui.Box(panel, "Hint", 24, 12, Width - 48, 40, null);
        _ = Ui.Label(hint, "Caption", "キーボード    ゲームパッド", 16, TextAlign.MiddleRight, new Vector4(0.7f, 0.76f, 0.84f, 1));
        for (int i = 0; i < Rows.Count; i++)
        {
            float y = Top + i * RowHeight;
            if (i % 2 == 0) Ui.Box(panel, $"Band{i}", 16, y, Width - 32, RowHeight, new Vector4(1, 1, 1, 0.05f));
            var meaning = Ui.Box(panel, $"Meaning{i}", 28, y, 300, RowHeight, null);
            _ = Ui.Label(meaning, "Caption", Rows[i].Meaning, 17, TextAlign.MiddleLeft, Vector4.One);
            var keys = Ui.Box(panel, $"Keys{i}", 330, y, Width - 358, RowHeight, null);
            _rows.Add((Ui.Label(keys, "Caption", "", 17, TextAlign.MiddleLeft, new Vector4(1, 0.92f, 0.7f, 1)), Rows[i]));
        }
        var close = Ui.Box(panel, "Close", Width / 2 - 100, height - 64, 200, 52, new Vector4(0.3f, 0.3f, 0.36f, 1), "panel");
        close.AddComponent<Button>().OnClick.Add(OperationBinding.Resolve(GameObject, nameof(TappedClose), null));
        _ = Ui.Label(close, "Caption", "閉じる", 24, TextAlign.MiddleCentre, Vector4.One);
        root.SetActive(false);
        return root;
    }
}
