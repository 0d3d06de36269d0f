using Hizawa.Engine;

namespace Hizawa.Tests;

/// <summary>An advertising network for tests: nothing loads until the test says so.</summary>
public sealed class FakeAdNetwork : IAdNetwork
{
    private readonly List<FakeInterstitialAd> _interstitials = [];
    private readonly List<FakeBannerView> _banners = [];
    private readonly List<FakeRewardedAd> _rewarded = [];

    /// <summary>Identifiers the network was initialised with, in order.</summary>
    public List<string> Initialized { get; } = [];

    /// <summary>Requests built so far.</summary>
    public int RequestsBuilt { get; private set; }

    /// <summary>Interstitials created, oldest first.</summary>
    public IReadOnlyList<FakeInterstitialAd> Interstitials => _interstitials;

    /// <summary>Banners created, oldest first.</summary>
    public IReadOnlyList<FakeBannerView> Banners => _banners;

    /// <summary>Rewarded adverts created, oldest first.</summary>
    public IReadOnlyList<FakeRewardedAd> Rewarded => _rewarded;

    /// <inheritdoc />
    public void Initialize(string appId) => Initialized.Add(appId);

    /// <inheritdoc />
    public AdRequest BuildRequest()
    {
        RequestsBuilt++;
        return new AdRequest();
    }

    /// <inheritdoc />
    public IInterstitialAd CreateInterstitial(string unitId)
    {
        var ad = new FakeInterstitialAd(unitId);
        _interstitials.Add(ad);
        return ad;
    }

    /// <inheritdoc />
    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        var ad = new FakeBannerView(unitId, size, position);
        _banners.Add(ad);
        return ad;
    }

    /// <inheritdoc />
    public IRewardedAd CreateRewarded(string unitId)
    {
        var ad = new FakeRewardedAd(unitId);
        _rewarded.Add(ad);
        return ad;
    }
}

/// <summary>A fake interstitial: <see cref="CompleteLoad"/> finishes the load.</summary>
public sealed class FakeInterstitialAd(string unitId) : IInterstitialAd
{
    private volatile bool _loaded;

    /// <summary>The ad-unit identifier it was created for.</summary>
    public string UnitId { get; } = unitId;

    /// <summary>Whether a load was started.</summary>
    public bool LoadStarted { get; private set; }

    /// <summary>Times shown.</summary>
    public int Shown { get; private set; }

    /// <summary>Whether it was destroyed.</summary>
    public bool Destroyed { get; private set; }

    /// <summary>Finishes the load, as the network would in the background.</summary>
    public void CompleteLoad() => _loaded = LoadStarted;

    /// <inheritdoc />
    public void Load(AdRequest request) => LoadStarted = true;

    /// <inheritdoc />
    public bool IsLoaded() => _loaded;

    /// <inheritdoc />
    public void Show() => Shown++;

    /// <inheritdoc />
    public void Destroy() => Destroyed = true;
}

/// <summary>A fake banner that remembers what was done to it.</summary>
public sealed class FakeBannerView(string unitId, AdSize size, AdPosition position) : IBannerView
{
    /// <summary>The ad-unit identifier.</summary>
    public string UnitId { get; } = unitId;

    /// <summary>The size asked for.</summary>
    public AdSize Size { get; } = size;

    /// <summary>The position asked for.</summary>
    public AdPosition Position { get; } = position;

    /// <summary>Whether it has been loaded.</summary>
    public bool Loaded { get; private set; }

    /// <summary>Whether it is hidden.</summary>
    public bool Hidden { get; private set; }

    /// <summary>Whether it was destroyed.</summary>
    public bool Destroyed { get; private set; }

    /// <inheritdoc />
    public void Load(AdRequest request) => Loaded = true;

    /// <inheritdoc />
    public void Hide() => Hidden = true;

    /// <inheritdoc />
    public void Show() => Hidden = false;

    /// <inheritdoc />
    public void Destroy() => Destroyed = true;
}

/// <summary>A fake rewarded advert: the test finishes its load and plays the player's part.</summary>
public sealed class FakeRewardedAd(string unitId) : IRewardedAd
{
    private volatile bool _loaded;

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
    public string UnitId { get; } = unitId;

    /// <summary>Whether a load was started.</summary>
    public bool LoadStarted { get; private set; }

    /// <summary>Times shown.</summary>
    public int Shown { get; private set; }

    /// <summary>Number of handlers registered for each event, in the order loaded, failed to load, opening, failed to show, earned, closed.</summary>
    public int[] HandlerCounts => [Count(Loaded), Count(FailedToLoad), Count(Opening), Count(FailedToShow), Count(EarnedReward), Count(Closed)];

    /// <summary>Finishes loading and raises the loaded event (from whatever thread calls it).</summary>
    public void CompleteLoad()
    {
        if (!LoadStarted) return;
        _loaded = true;
        Loaded?.Invoke();
    }

    /// <summary>Fails the load.</summary>
    public void FailLoad(string message) => FailedToLoad?.Invoke(message);

    /// <summary>The player watches to the end: opening, earned reward, closed.</summary>
    public void WatchToEnd(Reward? reward = null)
    {
        Opening?.Invoke();
        EarnedReward?.Invoke(reward ?? new Reward(1, "coin"));
        Closed?.Invoke();
    }

    /// <summary>The player closes the advert early: opening, closed, no reward.</summary>
    public void CloseEarly()
    {
        Opening?.Invoke();
        Closed?.Invoke();
    }

    /// <summary>Showing fails.</summary>
    public void FailShow(string message) => FailedToShow?.Invoke(message);

    /// <inheritdoc />
    public void Load(AdRequest request) => LoadStarted = true;

    /// <inheritdoc />
    public bool IsLoaded() => _loaded;

    /// <inheritdoc />
    public void Show() => Shown++;

    private static int Count(Delegate? d) => d?.GetInvocationList().Length ?? 0;
}

/// <summary>A fake second network whose readiness the test sets.</summary>
public sealed class FakeSecondAdNetwork : ISecondAdNetwork
{
    /// <summary>Game identifiers it was initialised with, in order.</summary>
    public List<string> Initialized { get; } = [];

    /// <summary>What <see cref="IsReady"/> answers.</summary>
    public bool Ready { get; set; }

    /// <summary>Times shown.</summary>
    public int Shown { get; private set; }

    /// <inheritdoc />
    public void Initialize(string gameId) => Initialized.Add(gameId);

    /// <inheritdoc />
    public bool IsReady() => Ready;

    /// <inheritdoc />
    public void Show() => Shown++;
}
