namespace Hizawa.Engine;

/// <summary>
/// The network with banner, interstitial and rewarded adverts when a game is given none: every advert it makes
/// stays unloaded for good, shows nothing and raises no event, as with no connection.
/// </summary>
public sealed class OfflineAdNetwork : IAdNetwork
{
    /// <inheritdoc />
    public void Initialize(string appId)
    {
    }

    /// <inheritdoc />
    public AdRequest BuildRequest() => new();

    /// <inheritdoc />
    public IInterstitialAd CreateInterstitial(string unitId) => new OfflineAd();

    /// <inheritdoc />
    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position) => new OfflineAd();

    /// <inheritdoc />
    public IRewardedAd CreateRewarded(string unitId) => new OfflineAd();

    // An advert that never loads: a banner that shows nothing, an interstitial or rewarded advert never ready.
    private sealed class OfflineAd : IInterstitialAd, IBannerView, IRewardedAd
    {
        public event Action? Loaded { add { } remove { } }

        public event Action<string>? FailedToLoad { add { } remove { } }

        public event Action? Opening { add { } remove { } }

        public event Action<string>? FailedToShow { add { } remove { } }

        public event Action<Reward>? EarnedReward { add { } remove { } }

        public event Action? Closed { add { } remove { } }

        public void Load(AdRequest request)
        {
        }

        public bool IsLoaded() => false;

        public void Show()
        {
        }

        public void Hide()
        {
        }

        public void Destroy()
        {
        }
    }
}

/// <summary>The second network when a game is given none: never has an advert ready.</summary>
public sealed class OfflineSecondAdNetwork : ISecondAdNetwork
{
    /// <inheritdoc />
    public void Initialize(string gameId)
    {
    }

    /// <inheritdoc />
    public bool IsReady() => false;

    /// <inheritdoc />
    public void Show()
    {
    }
}
