using KotobaTide.Engine.Core;
using KotobaTide.Engine.Sequencing;
using KotobaTide.Engine.UI;

namespace KotobaTide.Game.Ads;

/// <summary>
/// A dialog that, shortly after it opens, shows the centred rectangle over a dark backdrop. It covers the
/// screen under it from the moment it opens, and the rectangle it showed goes with it, however it goes
/// (its close button, or the scene it belongs to being left).
/// </summary>
public sealed class MRECPnlCtrl : Component
{
    public GameObject BGBlack = null!;

    /// <summary>The dialog's canvas, which holds the screens under it while the dialog is open.</summary>
    public Canvas? coverCanvas;

    private bool _rectangleShown;

    public override void OnEnable()
    {
        coverCanvas?.Modal = true;
        StartSequence(ShowMRECPnlDelay(), nameof(ShowMRECPnlDelay));
    }

    // Closing the panel during its wait ends the sequence with it.
    public override void OnDisable()
    {
        coverCanvas?.Modal = false;
        StopSequence(nameof(ShowMRECPnlDelay));
        TakeRectangleAway();
    }

    public override void OnDestroy() => TakeRectangleAway();

    public IEnumerator<Wait> ShowMRECPnlDelay()
    {
        yield return Wait.Seconds(0.75f);
        BGBlack.SetActive(true);
        var ads = AdManager.instance;
        if (ads is null)
        {
            yield break;
        }

        _rectangleShown = true;
        ads.ShowRectangleCenter();
        ads.HideRectangleBottom();
        ads.HideBanner();
    }

    public void PushCloseBtn()
    {
        BGBlack.SetActive(false);
        _rectangleShown = false;
        GameObject.SetActive(false);
        if (AdManager.instance is { } ads)
        {
            ads.HideRectangleCenter();
            ads.ShowBanner();
        }
    }

    private void TakeRectangleAway()
    {
        if (!_rectangleShown)
        {
            return;
        }

        _rectangleShown = false;
        if (AdManager.instance is { } ads)
        {
            ads.HideRectangleCenter();
            ads.ShowBanner();
        }
    }
}
