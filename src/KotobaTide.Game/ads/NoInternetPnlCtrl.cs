using KotobaTide.Engine.Core;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Foundation;

namespace KotobaTide.Game.Ads;

/// <summary>
/// Covers the screen while the device has no connection; its OK retries, starts the ads when the run
/// began offline, and reloads the title screen when that is where the player is.
/// </summary>
public sealed class NoInternetPnlCtrl : Component
{
    public Button okBtn = null!;

    /// <summary>The canvas the panel sits on; while the panel shows it takes all input, as a screen over the game does.</summary>
    public Canvas? coverCanvas;

    public override void Awake() => okBtn.OnClick += OnOk;

    public void showPnl()
    {
        GameObject.SetActive(true);
        coverCanvas?.Modal = true;

        if (AdManager.instance is { } ads)
        {
            ads.HideRectangleBottom();
            ads.HideRectangleCenter();
        }
    }

    public void hidePnl()
    {
        GameObject.SetActive(false);
        coverCanvas?.Modal = false;
    }

    private void OnOk()
    {
        if (!AdManager.CheckInternet())
        {
            return;
        }

        hidePnl();
        if (AdManager.instance is { LoadIsDone: false } ads)
        {
            ads.LoadAd();
        }

        if (Engine.Scenes.ActiveScene.Name == "Title")
        {
            FadeManager.Instance(Engine)?.LoadLevel("Title", 0.2f);
        }
    }
}
