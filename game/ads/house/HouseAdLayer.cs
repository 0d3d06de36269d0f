using System.Globalization;
using System.Numerics;
using Hizawa.Engine;

namespace Hizawa.Line.Ads.House;

/// <summary>
/// Draws the house adverts as UI objects on its own canvas, kept across scene loads and above every scene's
/// layers: a full-screen card whose close control appears after a short countdown, a rewarded card that pays only
/// when it has run to its end, and a banner strip at the bottom. All its work is on the main thread; what comes
/// from the networks' timer is only read here from flags.
/// </summary>
public sealed class HouseAdLayer : Component
{
    /// <summary>Seconds before a full-screen card can be closed.</summary>
    public const float CloseAfterSeconds = 3f;

    /// <summary>Seconds a rewarded card runs before it has earned its reward.</summary>
    public const float RewardSeconds = 6f;

    /// <summary>Seconds each banner line stays up.</summary>
    public const float BannerLineSeconds = 6f;

    /// <summary>Name of the layer's object under the kept-across-loads root.</summary>
    public const string ObjectName = "HouseAds";

    /// <summary>The footer while the advert cannot be closed yet: the whole seconds left in the hole.</summary>
    public const string CloseInFormat = "あと{0}秒で閉じられます";

    /// <summary>Which card is shown.</summary>
    public enum CardKind
    {
        /// <summary>The first network's full-screen card.</summary>
        Interstitial,

        /// <summary>The second network's full-screen card.</summary>
        Second,

        /// <summary>A rewarded card.</summary>
        Rewarded,
    }

    private HouseAds _ads = null!;
    private GameObject _cardRoot = null!;
    private Image _cardFace = null!;
    private Text _title = null!;
    private Text _body = null!;
    private Text _footer = null!;
    private GameObject _close = null!;
    private Text _closeCaption = null!;
    private GameObject _progress = null!;
    private UIRect _progressFill = null!;
    private readonly List<(HouseAdArt.Kind Art, GameObject Obj)> _arts = [];
    private GameObject _strip = null!;
    private Text _stripText = null!;

    private HouseRewarded? _rewarded;
    private Action? _onClosed;
    private CardKind _kind;
    private float _elapsed;
    private bool _earned;
    private int _nextCard;
    private float _stripTime;
    private int _stripLine;

    /// <summary>Banners made by the network, oldest first; destroyed ones are dropped.</summary>
    internal List<HouseBanner> Banners { get; } = [];

    /// <summary>Whether a full-screen or rewarded card is on screen.</summary>
    public bool Showing => _cardRoot.ActiveSelf;

    /// <summary>The card on screen, if any.</summary>
    public CardKind? Shown => Showing ? _kind : null;

    /// <summary>The title of the card on screen ("" when none).</summary>
    public string Title => Showing ? _title.Value : "";

    /// <summary>Whether the card's close control is on screen.</summary>
    public bool CanClose => Showing && _close.ActiveSelf;

    /// <summary>The close control of the cards.</summary>
    public GameObject CloseControl => _close;

    /// <summary>The banner strip.</summary>
    public GameObject Strip => _strip;

    /// <summary>Whether the banner strip is on screen.</summary>
    public bool BannerShown => _strip.ActiveSelf;

    /// <summary>The line the banner shows.</summary>
    public string BannerText => _stripText.Value;

    /// <summary>Builds the layer's canvas under the objects kept across scene loads.</summary>
    internal static HouseAdLayer Create(Game game, HouseAds ads)
    {
        var root = new GameObject(game, ObjectName);
        game.Scenes.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.MatchWidthOrHeight = 1;
        canvas.SortOrder = 100;
        var layer = root.AddComponent<HouseAdLayer>();
        layer._ads = ads;
        layer.Build(root);
        return layer;
    }

    /// <summary>Puts a card on screen; ignored while another is showing.</summary>
    internal void ShowCard(CardKind kind, HouseRewarded? rewarded, Action? onClosed = null)
    {
        if (Showing) return;
        _kind = kind;
        _rewarded = rewarded;
        _onClosed = onClosed;
        _elapsed = 0;
        _earned = false;
        var card = kind == CardKind.Rewarded ? HouseAdCards.Reward : HouseAdCards.Cards[_nextCard++ % HouseAdCards.Cards.Count];
        _title.Value = card.Title;
        _body.Value = card.Body;
        _cardFace.Color = card.Colour;
        foreach (var (art, obj) in _arts) obj.SetActive(art == card.Art);
        _progress.SetActive(kind == CardKind.Rewarded);
        _close.SetActive(kind == CardKind.Rewarded);
        _closeCaption.Value = "閉じる";
        _cardRoot.SetActive(true);
        UpdateCard();
        _ads.Log($"showing card '{card.Title}'");
    }

    /// <summary>The card's close control: takes the card off the screen.</summary>
    public void CloseCard()
    {
        if (!Showing) return;
        _cardRoot.SetActive(false);
        _rewarded?.CardClosed();
        _rewarded = null;
        var closed = _onClosed;
        _onClosed = null;
        closed?.Invoke();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        float dt = Game.Time.DeltaTime;
        if (_ads.PumpWithFrames) ((StepAdTimer)_ads.Timer).Advance(dt);
        if (Showing)
        {
            _elapsed += dt;
            UpdateCard();
        }
        UpdateStrip(dt);
    }

    private void UpdateCard()
    {
        if (_kind == CardKind.Rewarded)
        {
            float share = Math.Clamp(_elapsed / RewardSeconds, 0f, 1f);
            _progressFill.Size = new Vector2(-(1f - share) * 700f, 0);
            if (share >= 1f && !_earned)
            {
                _earned = true;
                _rewarded?.WatchedToEnd();
            }
            _footer.Value = _earned ? "視聴完了！ ＋2ポイント ＋1コイン" : "最後まで見ると ＋2ポイント ＋1コイン";
            return;
        }
        float left = CloseAfterSeconds - _elapsed;
        _close.SetActive(left <= 0);
        _footer.Value = left > 0 ? string.Format(CultureInfo.InvariantCulture, CloseInFormat, Math.Ceiling(left)) : "";
    }

    private void UpdateStrip(float dt)
    {
        Banners.RemoveAll(b => b.Destroyed);
        bool visible = Banners.Count > 0 && Banners[^1].Visible;
        if (_strip.ActiveSelf != visible) _strip.SetActive(visible);
        if (!visible) return;
        _stripTime += dt;
        if (_stripTime >= BannerLineSeconds)
        {
            _stripTime = 0;
            _stripLine = (_stripLine + 1) % HouseAdCards.BannerLines.Count;
        }
        _stripText.Value = HouseAdCards.BannerLines[_stripLine];
    }

    private void Build(GameObject root)
    {
        // The banner first, so that a full-screen card covers it.
        _strip = Ui.Element(root, "Banner", new(0.5f, 1), new(0.5f, 1), new(0, -8), new(AdSize.Banner.Width * 1.6f, AdSize.Banner.Height * 1.6f));
        _strip.GetComponent<UIRect>()!.Pivot = new(0.5f, 1);
        Ui.Fill(_strip, new Vector4(0.96f, 0.93f, 0.84f, 0.97f), "panel").RaycastTarget = true;
        var stripTag = Ui.Box(_strip, "Tag", 8, 8, 44, 22, new Vector4(0.15f, 0.2f, 0.35f, 0.9f), "panel");
        _ = Ui.Label(stripTag, "Caption", "広告", 14, TextAlign.MiddleCentre, Vector4.One);
        var icon = Ui.Box(_strip, "Icon", 60, 10, 100, 60, null);
        HouseAdArt.Draw(icon, HouseAdArt.Kind.Icon);
        var text = Ui.Box(_strip, "Text", 170, 0, 336, 80, null);
        _stripText = Ui.Label(text, "Caption", HouseAdCards.BannerLines[0], 22, TextAlign.MiddleLeft, new Vector4(0.12f, 0.14f, 0.2f, 1));
        _strip.SetActive(false);

        _cardRoot = Ui.Element(root, "Card", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Ui.Fill(_cardRoot, new Vector4(0, 0, 0, 0.62f)).RaycastTarget = true;

        var face = Ui.Element(_cardRoot, "Face", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(800, 470));
        _cardFace = Ui.Fill(face, Vector4.One, "panel");
        _cardFace.RaycastTarget = true;

        var tag = Ui.Box(face, "Tag", 18, 16, 64, 30, new Vector4(0, 0, 0, 0.45f), "panel");
        _ = Ui.Label(tag, "Caption", "広告", 18, TextAlign.MiddleCentre, new Vector4(1, 1, 1, 0.85f));

        var title = Ui.Box(face, "Title", 100, 18, 600, 70, null);
        _title = Ui.Label(title, "Caption", "", 44, TextAlign.MiddleCentre, Vector4.One);

        var artFrame = Ui.Box(face, "Art", 36, 108, 320, 230, new Vector4(1, 1, 1, 0.12f), "panel");
        foreach (var kind in Enum.GetValues<HouseAdArt.Kind>())
        {
            if (kind == HouseAdArt.Kind.Icon) continue;
            var art = Ui.Box(artFrame, kind.ToString(), 10, 5, 300, 220, null);
            HouseAdArt.Draw(art, kind);
            _arts.Add((kind, art));
        }

        var body = Ui.Box(face, "Body", 384, 110, 384, 230, null);
        _body = Ui.Label(body, "Caption", "", 24, TextAlign.TopLeft, new Vector4(1, 1, 1, 0.95f));

        _progress = Ui.Box(face, "Progress", 50, 366, 700, 14, new Vector4(0, 0, 0, 0.4f), "panel");
        var fill = Ui.Element(_progress, "Fill", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        fill.GetComponent<UIRect>()!.Pivot = Vector2.Zero;
        _progressFill = fill.GetComponent<UIRect>()!;
        Ui.Fill(fill, new Vector4(1f, 0.82f, 0.2f, 1f), "panel");

        var footer = Ui.Box(face, "Footer", 0, 396, 800, 56, null);
        _footer = Ui.Label(footer, "Caption", "", 24, TextAlign.MiddleCentre, new Vector4(1, 0.95f, 0.8f, 1));

        _close = Ui.Element(face, "Close", new(1, 0), new(1, 0), new(-16, 16), new(150, 52));
        _close.GetComponent<UIRect>()!.Pivot = new(1, 0);
        Ui.Fill(_close, new Vector4(0.12f, 0.12f, 0.14f, 0.95f));
        _close.AddComponent<Button>().OnClick.Add(OperationBinding.Resolve(root, nameof(CloseCard), null));
        _closeCaption = Ui.Label(_close, "Caption", "閉じる", 24, TextAlign.MiddleCentre, Vector4.One);
        _cardRoot.SetActive(false);

    }
}

/// <summary>Small helpers that build UI elements in code.</summary>
internal static class Ui
{
    public static GameObject Element(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var obj = new GameObject(parent.Game, name, parent.Transform);
        var rect = obj.AddComponent<UIRect>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Position = position;
        rect.Size = size;
        return obj;
    }

    /// <summary>A box placed from its parent's top-left corner, in reference pixels.</summary>
    public static GameObject Box(GameObject parent, string name, float x, float y, float w, float h, Vector4? colour, string? sprite = null)
    {
        var obj = Element(parent, name, Vector2.Zero, Vector2.Zero, new(x, y), new(w, h));
        obj.GetComponent<UIRect>()!.Pivot = Vector2.Zero;
        if (colour is { } c) Fill(obj, c, sprite);
        return obj;
    }

    public static Image Fill(GameObject obj, Vector4 colour, string? sprite = null)
    {
        var image = obj.AddComponent<Image>();
        image.Color = colour;
        image.Sprite = sprite;
        return image;
    }

    public static Text Label(GameObject parent, string name, string value, float size, TextAlign align, Vector4 colour)
    {
        var obj = Element(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Align = align;
        text.Color = colour;
        return text;
    }
}
