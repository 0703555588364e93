using KotobaTide.Engine.Diagnostics;
using KotobaTide.Game.Arena;

namespace KotobaTide.Game.Ads;

public sealed partial class AdManager
{
    public void ShowBanner()
    {
        Debug.Log("ShowBanner");
        bannerManager?.ShowBanner();
    }

    public void HideBanner()
    {
        Debug.Log("HideBanner");
        bannerManager?.HideBanner();
    }

    /// <summary>The bottom rectangle takes the banner's place, from the fourth tournament on and not in the remote-settings mode.</summary>
    public void ShowRectangleBottom()
    {
        if (IsRSMode || !CheckShowMREC())
        {
            return;
        }

        Debug.Log("ShowRectangleBottom");
        HideBanner();
        rectanBottomManager?.ShowRectangle();
    }

    public void HideRectangleBottom()
    {
        Debug.Log("HideRectangleBottom");
        rectanBottomManager?.HideRectangle();
        ShowBanner();
    }

    public void ShowRectangleCenter()
    {
        if (IsRSMode)
        {
            return;
        }

        Debug.Log("ShowRectangleCenter");
        rectanCenterManager?.ShowRectangle();
    }

    public void HideRectangleCenter()
    {
        Debug.Log("HideRectangleCenter");
        rectanCenterManager?.HideRectangle();
    }

    public bool CheckShowMREC() => GameManager.instance is { } game && game.tournamentNum > 3;

    public void ShowMRECPnl()
    {
    }

    public void ShowMRECPnlKYOUSEI()
    {
    }
}
