using KotobaTide.Engine.Core;
using KotobaTide.Game.Platform;

namespace KotobaTide.Game.Ads;

/// <summary>The medium rectangle in the centre of the screen; the banner is not touched.</summary>
public sealed class RectanCenterManager : Component
{
    public string mrecAdUnitId = AdSettings.Default.CenterRectangleAdUnitId;
    public IAdNetwork network = null!;

    public void InitializeMRecAds()
    {
        network.CreateMRec(mrecAdUnitId, AdViewPosition.Centered);
        HideRectangle();
    }

    public void ShowRectangle() => network.ShowMRec(mrecAdUnitId);

    public void HideRectangle() => network.HideMRec(mrecAdUnitId);
}
