using Hizawa.Engine;

namespace Hizawa.Line.Ads.House;

/// <summary>
/// The game's own adverts, standing in for both advertising networks offline: full-screen cards, a banner strip
/// and a rewarded card that advertise the game's own missions and gallery, drawn by <see cref="HouseAdLayer"/> on
/// a canvas kept across scene loads. Loading and readiness take a little while on the <see cref="IAdTimer"/>, so
/// their events come later and, with a threaded timer, from another thread.
/// </summary>
public sealed class HouseAds
{
    /// <summary>Seconds an interstitial takes to load.</summary>
    public const double InterstitialLoadSeconds = 1.2;

    /// <summary>Seconds a banner takes to load.</summary>
    public const double BannerLoadSeconds = 0.8;

    /// <summary>Seconds a rewarded advert takes to load.</summary>
    public const double RewardedLoadSeconds = 1.5;

    /// <summary>Seconds from initialising the second network, or closing its card, to its next advert being ready.</summary>
    public const double SecondReadySeconds = 2.0;

    /// <summary>Seconds from a player's act (the end of a rewarded card, a close) to the network's event.</summary>
    public const double EventDelaySeconds = 0.1;

    /// <summary>House adverts on a timer; with <paramref name="pumpWithFrames"/> the layer advances a <see cref="StepAdTimer"/> by each frame's time.</summary>
    public HouseAds(IAdTimer timer, bool pumpWithFrames)
    {
        if (pumpWithFrames && timer is not StepAdTimer) throw new ArgumentException("only a step timer can be advanced with the frames", nameof(timer));
        Timer = timer;
        PumpWithFrames = pumpWithFrames;
        Network = new HouseAdNetwork(this);
        Second = new HouseSecondNetwork(this);
        Services = new AdServices(Network, Second);
    }

    /// <summary>House adverts for headless runs: the timer moves with the game's frames.</summary>
    public static HouseAds Headless() => new(new StepAdTimer(), pumpWithFrames: true);

    /// <summary>The timer the adverts load on.</summary>
    public IAdTimer Timer { get; }

    /// <summary>Whether the layer advances the timer with the frames.</summary>
    public bool PumpWithFrames { get; }

    /// <summary>The stand-in for the network with banner, interstitial and rewarded adverts.</summary>
    public HouseAdNetwork Network { get; }

    /// <summary>The stand-in for the second network.</summary>
    public HouseSecondNetwork Second { get; }

    /// <summary>Both stand-ins, for <see cref="GameOptions.Ads"/>.</summary>
    public AdServices Services { get; }

    /// <summary>The layer that draws the adverts, once attached.</summary>
    public HouseAdLayer? Layer { get; private set; }

    /// <summary>Builds the drawing layer in the game, kept across scene loads; call once, after the game is made.</summary>
    public HouseAdLayer Attach(Game game)
    {
        if (Layer is not null) throw new InvalidOperationException("the house adverts are already attached to a game");
        Layer = HouseAdLayer.Create(game, this);
        return Layer;
    }

    internal void Log(string line) => Layer?.Game.Log.Write("house ads: " + line);
}

/// <summary>The house stand-in for the network with banner, interstitial and rewarded adverts.</summary>
public sealed class HouseAdNetwork : IAdNetwork
{
    private readonly HouseAds _ads;

    internal HouseAdNetwork(HouseAds ads) => _ads = ads;

    /// <summary>The app identifier it was last initialised with.</summary>
    public string? AppId { get; private set; }

    /// <inheritdoc />
    public void Initialize(string appId) => AppId = appId;

    /// <inheritdoc />
    public AdRequest BuildRequest() => new();

    /// <inheritdoc />
    public IInterstitialAd CreateInterstitial(string unitId) => new HouseInterstitial(_ads, unitId);

    /// <inheritdoc />
    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        var banner = new HouseBanner(_ads, unitId, size, position);
        _ads.Layer?.Banners.Add(banner);
        return banner;
    }

    /// <inheritdoc />
    public IRewardedAd CreateRewarded(string unitId) => new HouseRewarded(_ads, unitId);
}

/// <summary>A house full-screen card: loads after a while, shows once per load.</summary>
public sealed class HouseInterstitial : IInterstitialAd
{
    private readonly HouseAds _ads;
    private volatile bool _loaded;
    private volatile bool _destroyed;

    internal HouseInterstitial(HouseAds ads, string unitId)
    {
        _ads = ads;
        UnitId = unitId;
    }

    /// <summary>The ad-unit identifier.</summary>
    public string UnitId { get; }

    /// <inheritdoc />
    public void Load(AdRequest request) => _ads.Timer.After(HouseAds.InterstitialLoadSeconds, () => _loaded = !_destroyed);

    /// <inheritdoc />
    public bool IsLoaded() => _loaded && !_destroyed;

    /// <inheritdoc />
    public void Show()
    {
        if (!IsLoaded() || _ads.Layer is not { } layer)
        {
            _ads.Log("interstitial not loaded; nothing shown");
            return;
        }
        _loaded = false;
        layer.ShowCard(HouseAdLayer.CardKind.Interstitial, null);
    }

    /// <inheritdoc />
    public void Destroy()
    {
        _destroyed = true;
        _loaded = false;
    }
}

/// <summary>A house banner strip along the bottom of the screen, shown once loaded until hidden or destroyed.</summary>
public sealed class HouseBanner : IBannerView
{
    private readonly HouseAds _ads;
    private volatile bool _loaded;
    private volatile bool _hidden;
    private volatile bool _destroyed;

    internal HouseBanner(HouseAds ads, string unitId, AdSize size, AdPosition position)
    {
        _ads = ads;
        UnitId = unitId;
        Size = size;
        Position = position;
    }

    /// <summary>The ad-unit identifier.</summary>
    public string UnitId { get; }

    /// <summary>The size asked for, in screen points.</summary>
    public AdSize Size { get; }

    /// <summary>Where it sits.</summary>
    public AdPosition Position { get; }

    /// <summary>Whether it is on screen: loaded, not hidden, not destroyed.</summary>
    public bool Visible => _loaded && !_hidden && !_destroyed;

    /// <summary>Whether it was destroyed.</summary>
    public bool Destroyed => _destroyed;

    /// <inheritdoc />
    public void Load(AdRequest request) => _ads.Timer.After(HouseAds.BannerLoadSeconds, () => _loaded = !_destroyed);

    /// <inheritdoc />
    public void Hide() => _hidden = true;

    /// <inheritdoc />
    public void Show() => _hidden = false;

    /// <inheritdoc />
    public void Destroy() => _destroyed = true;
}

/// <summary>
/// A house rewarded card: loads after a while; shown, it opens, runs to its end (then the reward is earned) and
/// closes when the player closes it. Every event is raised through the timer, off the frame step.
/// </summary>
public sealed class HouseRewarded : IRewardedAd
{
    private readonly HouseAds _ads;
    private volatile bool _loaded;

    internal HouseRewarded(HouseAds ads, string unitId)
    {
        _ads = ads;
        UnitId = unitId;
    }

    /// <inheritdoc />
    public event Action? Loaded;

    /// <inheritdoc />
    public event Action<string>? FailedToLoad;

    /// <inheritdoc />
    public event Action? Opening;

    /// <inheritdoc />
    public event Action<string>? FailedToShow;

    /// <inheritdoc />
    public event Action<Reward>? EarnedReward;

    /// <inheritdoc />
    public event Action? Closed;

    /// <summary>The ad-unit identifier.</summary>
    public string UnitId { get; }

    /// <inheritdoc />
    public void Load(AdRequest request) => _ads.Timer.After(HouseAds.RewardedLoadSeconds, () =>
    {
        if (_ads.Layer is null)
        {
            FailedToLoad?.Invoke("no screen to show house adverts on");
            return;
        }
        _loaded = true;
        Loaded?.Invoke();
    });

    /// <inheritdoc />
    public bool IsLoaded() => _loaded;

    /// <inheritdoc />
    public void Show()
    {
        if (!_loaded || _ads.Layer is not { } layer || layer.Showing)
        {
            _ads.Timer.After(0, () => FailedToShow?.Invoke(_loaded ? "another advert is on screen" : "not loaded"));
            return;
        }
        _loaded = false;
        layer.ShowCard(HouseAdLayer.CardKind.Rewarded, this);
        _ads.Timer.After(0, () => Opening?.Invoke());
    }

    internal void WatchedToEnd() => _ads.Timer.After(HouseAds.EventDelaySeconds, () => EarnedReward?.Invoke(new Reward(1, "coin")));

    internal void CardClosed() => _ads.Timer.After(HouseAds.EventDelaySeconds, () => Closed?.Invoke());
}

/// <summary>The house stand-in for the second network: ready a while after initialising and after each card closes.</summary>
public sealed class HouseSecondNetwork : ISecondAdNetwork
{
    private readonly HouseAds _ads;
    private volatile bool _ready;
    private int _initialised;

    internal HouseSecondNetwork(HouseAds ads) => _ads = ads;

    /// <summary>The game identifier it was initialised with first.</summary>
    public string? GameId { get; private set; }

    /// <inheritdoc />
    public void Initialize(string gameId)
    {
        // Later calls find it initialised already, as a real network would.
        if (Interlocked.Exchange(ref _initialised, 1) == 1) return;
        GameId = gameId;
        _ads.Timer.After(HouseAds.SecondReadySeconds, () => _ready = true);
    }

    /// <inheritdoc />
    public bool IsReady() => _ready && _ads.Layer is { Showing: false };

    /// <inheritdoc />
    public void Show()
    {
        if (!IsReady())
        {
            _ads.Log("second network not ready; nothing shown");
            return;
        }
        _ready = false;
        _ads.Layer!.ShowCard(HouseAdLayer.CardKind.Second, null, () => _ads.Timer.After(HouseAds.SecondReadySeconds, () => _ready = true));
    }
}
