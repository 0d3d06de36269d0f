using Hizawa.Engine;

namespace Hizawa.Line.Ads;

/// <summary>A banner advert along the bottom of the screen from scene start until the scene ends or <see cref="StopBanner"/>.</summary>
public sealed class BannerAds : Component
{
    private IBannerView? _banner;
    private AdRequest? _request;

    /// <inheritdoc />
    protected override void Start() => RequestBanner();

    /// <summary>Replaces the banner, if any, with a new one loading at the bottom of the screen.</summary>
    public void RequestBanner()
    {
        var network = Game.Ads.Network;
        if (_banner is not null)
        {
            _banner.Destroy();
            Game.Log.Write("BannerAds: destroyed the banner there was before making a new one");
        }
        else
        {
            Game.Log.Write("BannerAds: no banner yet");
        }
        _request = network.BuildRequest();
        _banner = network.CreateBanner(this.Settings().Get(AdSettings.BannerUnitId), AdSize.Banner, AdPosition.Bottom);
        _banner.Load(_request);
    }

    /// <summary>Hides the banner; it is not destroyed.</summary>
    public void StopBanner() => _banner?.Hide();

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        // A banner belongs to the scene that asked for it: left standing it would cover every later scene.
        _banner?.Destroy();
        _banner = null;
    }
}
