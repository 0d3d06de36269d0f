using System.Numerics;
using Hizawa.Engine;
using Hizawa.Line.Ads.House;
using Hizawa.Line.State;

namespace Hizawa.Line.Ads;

/// <summary>
/// The small panel the buttons that lead out of the game show over the screen: that a link is not configured in
/// this build (closed by a tap anywhere, the pause key or by itself after <see cref="NoticeSeconds"/>), or the result
/// post with a control that copies it to the clipboard (closed by its close control, a tap beside it or the pause
/// key). It belongs to the scene it was first shown in and goes with it. Texts are in Japanese with an English line.
/// </summary>
public sealed class LinkPanel : Component
{
    /// <summary>Name of the panel's object in the scene.</summary>
    public const string ObjectName = "LinkPanel";

    /// <summary>Seconds of game time a not-configured notice stays up.</summary>
    public const float NoticeSeconds = 6f;

    /// <summary>The input action that closes the panel (the Escape key by default).</summary>
    public const string CloseAction = "Pause";

    /// <summary>What the panel shows.</summary>
    public enum Kind
    {
        /// <summary>A link the build has only a placeholder for.</summary>
        NotConfigured,

        /// <summary>The result post, with its copy control.</summary>
        Post,
    }

    /// <summary>The on-screen name of each link, by its build setting.</summary>
    public static IReadOnlyDictionary<string, string> LinkNames { get; } = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [BuildSettings.MakerSocialPage] = "SNS",
        [BuildSettings.MakerWebSite] = "公式サイト",
        [BuildSettings.VideoPage] = "運転の動画",
        [AdSettings.GamesPage] = "ほかのゲーム",
        [AdSettings.PostAddress] = "結果をシェア",
    };

    /// <summary>The notice's body.</summary>
    public const string NotConfiguredText = "このリンクはこのビルドでは設定されていません";

    /// <summary>How the notice closes.</summary>
    public const string CloseHint = "タップかEscキーで閉じます";

    /// <summary>The post panel's title.</summary>
    public const string PostTitle = "結果をシェア";

    /// <summary>The post panel's line when the post page was opened as well.</summary>
    public const string PostOpened = "シェアのページを開きました";

    /// <summary>The post panel's line when the build has no post page.</summary>
    public const string PostNotConfigured = "シェア先はこのビルドでは設定されていません";

    /// <summary>The post panel's line once the text is on the clipboard.</summary>
    public const string Copied = "コピーしました";

    // Reference pixels: inside the narrowest supported window (a square one is 720 wide).
    private const float PanelWidth = 640;

    private GameObject _face = null!;
    private Image _backdrop = null!;
    private Image _faceImage = null!;
    private Text _title = null!;
    private Text _body = null!;
    private Text _status = null!;
    private GameObject _copy = null!;
    private GameObject _close = null!;
    private float _shownFor;

    /// <summary>Whether the panel is on screen.</summary>
    public bool Showing => _face.ActiveSelf;

    /// <summary>What the panel shows; null when it is not on screen.</summary>
    public Kind? Shown { get; private set; }

    /// <summary>The title line(s) on screen.</summary>
    public string Title => _title.Value;

    /// <summary>The main text on screen: the notice, or the post exactly as it is copied.</summary>
    public string Body => _body.Value;

    /// <summary>The line under the main text.</summary>
    public string Status => _status.Value;

    /// <summary>The copy control (on screen with the post only).</summary>
    public GameObject CopyControl => _copy;

    /// <summary>The close control (on screen with the post only; the notice closes by a tap anywhere).</summary>
    public GameObject CloseControl => _close;

    /// <summary>The full-screen layer behind the panel: a tap on it closes the panel.</summary>
    public GameObject Backdrop => _backdrop.GameObject;

    /// <summary>The panel of the active scene, made on its first use.</summary>
    public static LinkPanel Of(Game game)
    {
        if (game.Find(ObjectName)?.GetComponent<LinkPanel>() is { } known) return known;
        var root = new GameObject(game, ObjectName, game.Scenes.ActiveScene.Root.Transform);
        var canvas = root.AddComponent<Canvas>();
        canvas.MatchWidthOrHeight = 1;
        // Over the scene's own layers, under the house adverts.
        canvas.SortOrder = 90;
        var panel = root.AddComponent<LinkPanel>();
        panel.Build(root);
        return panel;
    }

    /// <summary>Tells the player that the link of a build setting is not configured in this build.</summary>
    public void ShowNotConfigured(string settingKey)
    {
        Show(Kind.NotConfigured, LinkNames.TryGetValue(settingKey, out var name) ? name : settingKey, NotConfiguredText, CloseHint);
    }

    /// <summary>Shows the result post, ready to be copied; <paramref name="opened"/> says whether its page was opened too.</summary>
    public void ShowPost(string post, bool opened) => Show(Kind.Post, PostTitle, post, opened ? PostOpened : PostNotConfigured);

    /// <summary>The copy control: puts the post on the clipboard.</summary>
    public void Copy()
    {
        if (Shown != Kind.Post) return;
        Game.Device.Clipboard.SetText(_body.Value);
        _status.Value = Copied;
    }

    /// <summary>Takes the panel off the screen.</summary>
    public void Close()
    {
        _face.SetActive(false);
        _backdrop.GameObject.SetActive(false);
        Shown = null;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!Showing) return;
        _shownFor += Game.Time.DeltaTime;
        if (Game.Input.WasPressed(CloseAction) || (Shown == Kind.NotConfigured && _shownFor >= NoticeSeconds)) Close();
    }

    private void Show(Kind kind, string title, string body, string status)
    {
        Shown = kind;
        _shownFor = 0;
        _title.Value = title;
        _body.Value = body;
        _status.Value = status;
        bool post = kind == Kind.Post;
        _body.FontSize = post ? 26 : 24;
        _copy.SetActive(post);
        _close.SetActive(post);
        // The notice has no controls row.
        _face.GetComponent<UIRect>()!.Size = new(PanelWidth, post ? 400 : 330);
        // The notice closes by a tap anywhere, the post only by a tap beside it.
        _faceImage.RaycastTarget = post;
        _backdrop.GameObject.SetActive(true);
        _face.SetActive(true);
    }

    private void Build(GameObject root)
    {
        var backdrop = Ui.Element(root, "Backdrop", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        _backdrop = Ui.Fill(backdrop, new Vector4(0, 0, 0, 0.45f));
        _backdrop.RaycastTarget = true;
        backdrop.AddComponent<Button>().OnClick.Add(OperationBinding.Resolve(root, nameof(Close), null));

        _face = Ui.Element(root, "Panel", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(PanelWidth, 400));
        _faceImage = Ui.Fill(_face, new Vector4(0.07f, 0.09f, 0.13f, 0.96f), "panel");
        var title = Ui.Box(_face, "Title", 24, 16, 592, 76, null);
        _title = Ui.Label(title, "Caption", "", 28, TextAlign.MiddleCentre, Vector4.One);
        var body = Ui.Box(_face, "Body", 32, 104, 576, 140, new Vector4(1, 1, 1, 0.08f), "panel");
        _body = Ui.Label(body, "Caption", "", 26, TextAlign.MiddleCentre, Vector4.One);
        var status = Ui.Box(_face, "Status", 24, 252, 592, 64, null);
        _status = Ui.Label(status, "Caption", "", 20, TextAlign.MiddleCentre, new Vector4(1, 0.92f, 0.75f, 1));

        _copy = Control(root, "Copy", 120, nameof(Copy), "コピー", new Vector4(0.12f, 0.55f, 0.45f, 1));
        _close = Control(root, "Close", 340, nameof(Close), "閉じる", new Vector4(0.3f, 0.3f, 0.36f, 1));
        Close();
    }

    private GameObject Control(GameObject root, string name, float x, string operation, string caption, Vector4 colour)
    {
        var control = Ui.Box(_face, name, x, 328, 180, 56, colour, "panel");
        control.AddComponent<Button>().OnClick.Add(OperationBinding.Resolve(root, operation, null));
        _ = Ui.Label(control, "Caption", caption, 24, TextAlign.MiddleCentre, Vector4.One);
        return control;
    }
}
