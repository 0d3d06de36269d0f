#pragma warning disable IDE1006 // the game's own names
using Hizawa.Engine;
using Hizawa.Line.State;
using K = Hizawa.Line.State.StoreKeys;

namespace Hizawa.Line.Ads;

/// <summary>
/// A rewarded advert offered in a small dialog (<see cref="AdUI"/>): watched to its end it adds 2 to "Score" and
/// 1 to "coin". The network's events may arrive on any thread; their handlers only log and raise flags, which the
/// next frame step picks up on the main thread.
/// </summary>
public sealed class RewardAds : Component
{
    /// <summary>The dialog that asks whether to watch the advert.</summary>
    public GameObject? AdUI;

    private IRewardedAd? _current;
    private int _rewarded;
    private int _reloadDue;

    /// <summary>Set when the network reports an earned reward, cleared when the reward is applied.</summary>
    public bool isRewarded => Volatile.Read(ref _rewarded) == 1;

    /// <summary>The rewarded advert the dialog would show.</summary>
    public IRewardedAd? Current => Volatile.Read(ref _current);

    /// <inheritdoc />
    protected override void Start() => RequestRewardAd();

    /// <inheritdoc />
    protected override void Update()
    {
        if (Interlocked.Exchange(ref _reloadDue, 0) == 1) Reload();
        if (Interlocked.Exchange(ref _rewarded, 0) == 1) ShowRewardResult();
    }

    /// <summary>Hides the dialog, initialises the network and starts loading a rewarded advert with every handler.</summary>
    public void RequestRewardAd()
    {
        AdUI?.SetActive(false);
        var network = Game.Ads.Network;
        network.Initialize(this.Settings().Get(AdSettings.AppId));
        var ad = network.CreateRewarded(this.Settings().Get(AdSettings.RewardedUnitId));
        Volatile.Write(ref _current, ad);
        ad.Loaded += OnLoaded;
        ad.FailedToLoad += OnFailedToLoad;
        ad.Opening += OnOpening;
        ad.FailedToShow += OnFailedToShow;
        ad.EarnedReward += OnEarnedReward;
        ad.Closed += OnClosed;
        ad.Load(network.BuildRequest());
    }

    /// <summary>Shows the dialog.</summary>
    public void TappedAd() => AdUI?.SetActive(true);

    /// <summary>Hides the dialog.</summary>
    public void TappedNo() => AdUI?.SetActive(false);

    /// <summary>Shows the advert if it has finished loading; hides the dialog in every case.</summary>
    public void UserChoseToWatchAd()
    {
        if (Current is { } ad && ad.IsLoaded()) ad.Show();
        AdUI?.SetActive(false);
    }

    /// <summary>Pays the reward: "Score" + 2 and "coin" + 1, each saved.</summary>
    public void ShowRewardResult()
    {
        Game.Store.Increment(K.Score, 2);
        Game.Store.Increment(K.Coin, 1);
    }

    // After a close the next advert starts loading with only the loaded, earned and closed handlers.
    private void Reload()
    {
        var network = Game.Ads.Network;
        var ad = network.CreateRewarded(this.Settings().Get(AdSettings.RewardedUnitId));
        Volatile.Write(ref _current, ad);
        ad.Loaded += OnLoaded;
        ad.EarnedReward += OnEarnedReward;
        ad.Closed += OnClosed;
        ad.Load(network.BuildRequest());
    }

    private void OnLoaded() => Game.Log.Write("RewardAds: rewarded advert loaded");

    private void OnFailedToLoad(string message) => Game.Log.Write($"RewardAds: rewarded advert failed to load: {message}");

    private void OnOpening() => Game.Log.Write("RewardAds: rewarded advert opening");

    private void OnFailedToShow(string message) => Game.Log.Write($"RewardAds: rewarded advert failed to show: {message}");

    private void OnEarnedReward(Reward reward)
    {
        Game.Log.Write($"RewardAds: reward earned: {reward.Amount} {reward.Type}");
        Volatile.Write(ref _rewarded, 1);
    }

    private void OnClosed()
    {
        Game.Log.Write("RewardAds: rewarded advert closed");
        // The network may call from its own thread; the new advert is made on the main thread in the next frame.
        Volatile.Write(ref _reloadDue, 1);
    }
}
