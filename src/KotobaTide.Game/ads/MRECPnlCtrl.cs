using KotobaTide.Engine.Core;
using KotobaTide.Engine.Sequencing;

namespace KotobaTide.Game.Ads;

/// <summary>A dialog that, shortly after it opens, shows the centred rectangle over a dark backdrop.</summary>
public sealed class MRECPnlCtrl : Component
{
    public GameObject BGBlack = null!;

    public override void OnEnable() => StartSequence(ShowMRECPnlDelay(), nameof(ShowMRECPnlDelay));

    // Closing the panel during its wait ends the sequence with it.
    public override void OnDisable() => StopSequence(nameof(ShowMRECPnlDelay));

    public IEnumerator<Wait> ShowMRECPnlDelay()
    {
        yield return Wait.Seconds(0.75f);
        BGBlack.SetActive(true);
        var ads = AdManager.instance;
        if (ads is null)
        {
            yield break;
        }

        ads.ShowRectangleCenter();
        ads.HideRectangleBottom();
        ads.HideBanner();
    }

    public void PushCloseBtn()
    {
        BGBlack.SetActive(false);
        GameObject.SetActive(false);
        if (AdManager.instance is { } ads)
        {
            ads.HideRectangleCenter();
            ads.ShowBanner();
        }
    }
}
