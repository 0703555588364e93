using KotobaTide.Engine.Diagnostics;
using KotobaTide.Game.Platform;

namespace KotobaTide.Game.HouseAds;

public sealed partial class HouseAdNetwork
{
    /// <summary>Seconds a banner or rectangle shows one house ad before the next.</summary>
    public const float ViewRefreshSeconds = 30f;

    private double _nextRefreshAt;
    private bool _saidNoView;

    /// <summary>Whether the view of this unit is on screen now.</summary>
    public bool IsViewShown(string adUnitId) => _views.TryGetValue(adUnitId, out var card) && card.Root.ActiveSelf;

    public void CreateBanner(string adUnitId, AdViewPosition position) =>
        CreateView(adUnitId, () => HouseAdViews.Banner(_viewsCanvas, adUnitId, position));

    public void ShowBanner(string adUnitId) => SetViewShown(adUnitId, true);

    public void HideBanner(string adUnitId) => SetViewShown(adUnitId, false);

    public void CreateMRec(string adUnitId, AdViewPosition position) =>
        CreateView(adUnitId, () => HouseAdViews.MRec(_viewsCanvas, adUnitId, position));

    public void ShowMRec(string adUnitId) => SetViewShown(adUnitId, true);

    public void HideMRec(string adUnitId) => SetViewShown(adUnitId, false);

    private void CreateView(string adUnitId, Func<AdCard> build)
    {
        if (_views.ContainsKey(adUnitId))
        {
            return;
        }

        var card = build();
        card.Fill(NextCreative());
        _views[adUnitId] = card;
    }

    private void SetViewShown(string adUnitId, bool shown)
    {
        if (!_views.TryGetValue(adUnitId, out var card))
        {
            // Offline from the start no view is ever created, and the no-connection panel hides and shows them
            // every few seconds: said once.
            if (!_saidNoView)
            {
                _saidNoView = true;
                Debug.LogWarning("House ads: no view was created for this ad unit.");
            }

            return;
        }

        // With the ads off a view is kept but never drawn.
        card.Root.SetActive(shown && !AdsOff);
    }

    private void RefreshViews()
    {
        var now = Engine.Time.RealTime;
        if (now < _nextRefreshAt)
        {
            return;
        }

        _nextRefreshAt = now + ViewRefreshSeconds;
        foreach (var card in _views.Values)
        {
            card.Fill(NextCreative());
        }
    }
}
