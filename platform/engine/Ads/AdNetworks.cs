namespace Hizawa.Engine;

/// <summary>A default advert request; the game never fills it in.</summary>
public sealed class AdRequest;

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition
{
    /// <summary>Along the bottom edge.</summary>
    Bottom,

    /// <summary>Along the top edge.</summary>
    Top,
}

/// <summary>A banner's size in screen points.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner.</summary>
    public static AdSize Banner { get; } = new(320, 50);
}

/// <summary>What a rewarded advert says the player earned.</summary>
public sealed record Reward(double Amount, string Type);

/// <summary>The advertising network with banner, interstitial and rewarded adverts. Its events may arrive on any thread.</summary>
public interface IAdNetwork
{
    /// <summary>Initialises the network with the app identifier.</summary>
    void Initialize(string appId);

    /// <summary>Builds a default advert request.</summary>
    AdRequest BuildRequest();

    /// <summary>Creates an interstitial advert for an ad-unit identifier.</summary>
    IInterstitialAd CreateInterstitial(string unitId);

    /// <summary>Creates a banner view for an ad-unit identifier.</summary>
    IBannerView CreateBanner(string unitId, AdSize size, AdPosition position);

    /// <summary>Creates a rewarded advert for an ad-unit identifier.</summary>
    IRewardedAd CreateRewarded(string unitId);
}

/// <summary>A full-screen advert shown between screens.</summary>
public interface IInterstitialAd
{
    /// <summary>Starts loading; completes in the background.</summary>
    void Load(AdRequest request);

    /// <summary>Whether loading has finished.</summary>
    bool IsLoaded();

    /// <summary>Shows the advert; returns at once.</summary>
    void Show();

    /// <summary>Releases the advert.</summary>
    void Destroy();
}

/// <summary>A banner strip.</summary>
public interface IBannerView
{
    /// <summary>Loads and shows the banner.</summary>
    void Load(AdRequest request);

    /// <summary>Hides the banner without destroying it.</summary>
    void Hide();

    /// <summary>Shows a hidden banner again.</summary>
    void Show();

    /// <summary>Removes the banner.</summary>
    void Destroy();
}

/// <summary>A rewarded advert; its events may arrive on any thread.</summary>
public interface IRewardedAd
{
    /// <summary>Loading finished.</summary>
    event Action? Loaded;

    /// <summary>Loading failed, with the network's message.</summary>
    event Action<string>? FailedToLoad;

    /// <summary>The advert opened.</summary>
    event Action? Opening;

    /// <summary>Showing failed, with the network's message.</summary>
    event Action<string>? FailedToShow;

    /// <summary>The player watched far enough to earn the reward.</summary>
    event Action<Reward>? EarnedReward;

    /// <summary>The advert was closed.</summary>
    event Action? Closed;

    /// <summary>Starts loading; completes in the background.</summary>
    void Load(AdRequest request);

    /// <summary>Whether loading has finished.</summary>
    bool IsLoaded();

    /// <summary>Shows the advert; returns at once.</summary>
    void Show();
}

/// <summary>The second network: initialised with a game identifier, asked whether an advert is ready, told to show it.</summary>
public interface ISecondAdNetwork
{
    /// <summary>Initialises with the game identifier.</summary>
    void Initialize(string gameId);

    /// <summary>Whether a full-screen advert is ready.</summary>
    bool IsReady();

    /// <summary>Shows the ready advert; returns at once.</summary>
    void Show();
}

/// <summary>The two advertising networks a game uses.</summary>
public sealed class AdServices(IAdNetwork network, ISecondAdNetwork second)
{
    /// <summary>The network with banner, interstitial and rewarded adverts.</summary>
    public IAdNetwork Network { get; } = network;

    /// <summary>The second network.</summary>
    public ISecondAdNetwork Second { get; } = second;
}
