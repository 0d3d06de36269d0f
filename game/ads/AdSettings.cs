using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Line.Ads;

/// <summary>The keys of <c>content/build.json</c> the adverts and the shared post read.</summary>
public static class AdSettings
{
    /// <summary>The advertising network's app identifier.</summary>
    public const string AppId = "AdAppId";

    /// <summary>The interstitial ad-unit identifier of the return to the menu.</summary>
    public const string InterstitialUnitId = "InterstitialUnitId";

    /// <summary>The banner ad-unit identifier.</summary>
    public const string BannerUnitId = "BannerUnitId";

    /// <summary>The rewarded ad-unit identifier.</summary>
    public const string RewardedUnitId = "RewardedUnitId";

    /// <summary>The second advertising network's game identifier.</summary>
    public const string SecondGameId = "SecondNetworkGameId";

    /// <summary>The social network's post-composition address (its path ends in "/intent/tweet").</summary>
    public const string PostAddress = "PostAddress";

    /// <summary>The game's store page, quoted in the shared post.</summary>
    public const string StorePage = "StorePage";

    /// <summary>The maker's page of games.</summary>
    public const string GamesPage = "GamesPage";

    /// <summary>The build settings of the component's game.</summary>
    public static BuildSettings Settings(this Component component) => BuildSettings.Of(component.Game);
}
