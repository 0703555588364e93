using KotobaTide.Engine.Core;
using KotobaTide.Game.Platform;

namespace KotobaTide.Game.Ads;

/// <summary>The banner at the bottom centre of the screen.</summary>
public sealed class BannerManager : Component
{
    public string bannerAdUnitId = AdSettings.Default.BannerAdUnitId;
    public IAdNetwork network = null!;

    public void InitializeBannerAds()
    {
        network.CreateBanner(bannerAdUnitId, AdViewPosition.BottomCenter);
        network.ShowBanner(bannerAdUnitId);
    }

    public void ShowBanner() => network.ShowBanner(bannerAdUnitId);

    public void HideBanner() => network.HideBanner(bannerAdUnitId);
}
