using KotobaTide.Engine.Core;
using KotobaTide.Game.Platform;

namespace KotobaTide.Game.Ads;

/// <summary>The medium rectangle at the bottom centre, in the banner's place while it shows.</summary>
public sealed class RectanBottomManager : Component
{
    public string mrecAdUnitId = AdSettings.Default.BottomRectangleAdUnitId;
    public IAdNetwork network = null!;

    public void InitializeMRecAds()
    {
        network.CreateMRec(mrecAdUnitId, AdViewPosition.BottomCenter);
        HideRectangle();
    }

    public void ShowRectangle()
    {
        AdManager.instance?.HideBanner();
        network.ShowMRec(mrecAdUnitId);
    }

    public void HideRectangle()
    {
        AdManager.instance?.ShowBanner();
        network.HideMRec(mrecAdUnitId);
    }
}
