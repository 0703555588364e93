/*
 * Tests what the ads put on screen around the game: the banner, the bottom and centre rectangles,
 * the rectangle dialog and the no-connection panel. Views reads the three ad views from the
 * network, and the tests compare that triple after each step. Matches start through AdMatch, while
 * the tests that begin offline use the title scene of AdFixture. A test cuts or restores the
 * connection through SwitchableReachability, and the manager notices a loss within
 * internetInterval. The last test compares the screen rectangles of buttons and ad views.
 */
using KotobaTide.Engine.Core;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Ads;
using KotobaTide.Game.HouseAds;
using KotobaTide.Game.Platform;
using KotobaTide.Tests.Arena;

namespace KotobaTide.Tests.Ads;

public sealed class AdPanelTests
{
    /// <summary>
    /// Asks the network rather than the managers, so the triple tells what is really shown, in the
    /// order banner, bottom, centre. It needs a living AdManager that runs on the house network.
    /// </summary>
    private static (bool Banner, bool Bottom, bool Center) Views()
    {
        var ads = AdManager.instance!;
        var network = (HouseAdNetwork)ads.network;
        return (network.IsViewShown(ads.bannerManager.bannerAdUnitId),
            network.IsViewShown(ads.rectanBottomManager.mrecAdUnitId),
            network.IsViewShown(ads.rectanCenterManager.mrecAdUnitId));
    }

    [Theory]
    [InlineData(1, false, false, true)]
    [InlineData(3, false, false, true)]
    [InlineData(4, false, true, true)]
    [InlineData(4, true, false, false)]
    [InlineData(1, true, false, false)]
    public void The_bottom_rectangle_shows_from_the_fourth_tournament_on_and_neither_rectangle_in_the_remote_mode(int tournament, bool rsMode, bool bottom, bool center)
    {
        using var m = AdMatch.Start(new SwitchableReachability(), tournament);
        m.UntilAdsLoaded();
        var ads = AdManager.instance!;
        Assert.Equal((true, false, false), Views());
        ads.IsRSMode = rsMode;

        ads.ShowRectangleBottom();
        // The bottom rectangle takes the banner's place: tournament 4 gives (false, true, false),
        // tournament 1 leaves (true, false, false).
        Assert.Equal((!bottom, bottom, false), Views());
        ads.HideRectangleBottom();
        Assert.Equal((true, false, false), Views());

        // The result animation's event asks for the same rectangle.
        m.Harness.Engine.Scenes.ActiveScene.Find("MainCanvas")!.GetComponent<RS_AnimationCallBack>()!.ShowMRECBottom();
        Assert.Equal(bottom, Views().Bottom);
        ads.HideRectangleBottom();

        ads.ShowRectangleCenter();
        // The centre rectangle leaves the banner standing and depends on IsRSMode alone, not on
        // the tournament.
        Assert.Equal((true, false, center), Views());
    }

    [Theory]
    [InlineData(0.5, false, false)]
    [InlineData(1.0, false, true)]
    [InlineData(1.0, true, false)]
    public void The_rectangle_dialog_shows_the_centre_rectangle_over_its_backdrop_after_its_wait(double closeAfter, bool rsMode, bool centerShown)
    {
        using var m = AdMatch.Start(new SwitchableReachability());
        m.UntilAdsLoaded();
        AdManager.instance!.IsRSMode = rsMode;
        var panel = m.Harness.Engine.Scenes.ActiveScene.AllObjects().First(o => o.Name == "MRECPnl");
        var ctrl = panel.GetComponent<MRECPnlCtrl>()!;

        panel.SetActive(true);
        m.Harness.Seconds(closeAfter);
        // The dialog's wait ends between 0.5 s and 1 s, and 0.75 separates the two cases. At 0.5 s
        // the banner is still there without a backdrop; at 1 s the backdrop has replaced it, even
        // when IsRSMode keeps the rectangle away.
        Assert.Equal(closeAfter > 0.75, ctrl.BGBlack.ActiveSelf);
        Assert.Equal((!(closeAfter > 0.75), false, centerShown), Views());

        m.Harness.Click(m.ButtonIn("MRECPnl", "CloseBtn"));
        // When closed after 0.5 s, this second runs past the end of the dialog's wait, so a show
        // still pending after the close would be noticed.
        m.Harness.Seconds(1);
        Assert.False(panel.ActiveSelf);
        Assert.False(ctrl.BGBlack.ActiveSelf);
        Assert.Equal((true, false, false), Views());
    }

    [Fact]
    public void The_animation_events_of_the_rectangle_dialog_change_nothing_on_screen()
    {
        using var m = AdMatch.Start(new SwitchableReachability(), tournament: 5);
        m.UntilAdsLoaded();
        var events = m.Harness.Engine.Scenes.ActiveScene.Find("MainCanvas")!.GetComponent<RS_AnimationCallBack>()!;
        // Tried with isDeath[2] off and on, because the outcome must not depend on it.
        foreach (var taken in new[] { false, true })
        {
            m.Game.isDeath[2] = taken;
            events.ShowMRECPnl();
            events.ShowMRECPnlKYOUSEI();
            Assert.Equal((true, false, false), Views());
        }
    }

    [Fact]
    public void Started_offline_on_the_title_the_panel_waits_for_the_connection_then_starts_the_ads_and_reloads_the_title()
    {
        var f = new AdFixture(connection: NetworkReachability.NotReachable);
        var panel = f.Ads.noInternetPnl;
        f.Harness.Seconds(2);
        Assert.True(panel.GameObject.ActiveSelf);
        // Offline the network is not even started, which is why this test calls Loaded only after
        // the connection is back.
        Assert.False(f.Network.IsInitialized);
        // Kept because the reloaded scene has the same name; only the object tells the two apart.
        var title = f.Harness.Engine.Scenes.ActiveScene;

        // Still offline: OK does nothing, and nothing beneath the panel can be pressed.
        Assert.Single(f.Harness.Engine.Ui.UsableButtons(), b => b == panel.okBtn);
        f.Harness.Click(panel.okBtn);
        Assert.True(panel.GameObject.ActiveSelf);

        f.Reachability.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        f.Harness.Click(panel.okBtn);
        Assert.False(panel.GameObject.ActiveSelf);
        f.Loaded();
        f.Harness.Until(() => f.Harness.Engine.Scenes.ActiveScene != title, 2, "the title's reload");
        Assert.Equal("Title", f.Harness.Engine.Scenes.ActiveScene.Name);
        // The manager has to outlive the reload, or the ads just started would be lost with the
        // old scene.
        Assert.Same(f.Ads, AdManager.instance);
    }

    [Fact]
    public void Started_offline_the_log_says_once_that_an_ad_view_was_never_created()
    {
        // Opened before the fixture, so that it also collects what is logged during the start.
        using var log = new KotobaTide.Engine.Diagnostics.MemoryLogSink();
        var f = new AdFixture(connection: NetworkReachability.NotReachable);

        // Long enough for four connection checks, so a message repeated at each check would be
        // found more than once.
        f.Harness.Seconds(4 * f.Ads.internetInterval + 1);

        Assert.True(f.Ads.noInternetPnl.GameObject.ActiveSelf);
        Assert.Single(log.Lines, l => l == "House ads: no view was created for this ad unit.");
    }

    [Fact]
    public void Losing_the_connection_in_a_match_shows_the_panel_within_five_seconds_and_OK_after_it_is_back_only_closes_it()
    {
        var connection = new SwitchableReachability();
        using var m = AdMatch.Start(connection, tournament: 4);
        m.UntilAdsLoaded();
        m.StartMatch();
        // Both rectangles are asked for so that the loss of the connection has something to take
        // down. The bottom one needs tournament 4.
        AdManager.instance!.ShowRectangleBottom();
        AdManager.instance.ShowRectangleCenter();
        var panel = AdManager.instance.noInternetPnl;
        var game = m.Game;

        connection.Reachability = NetworkReachability.NotReachable;
        m.Harness.Until(() => panel.GameObject.ActiveSelf, AdManager.instance.internetInterval + 0.1, "the no-connection panel");
        // The panel removes both rectangles, and the banner that the bottom one had replaced
        // returns.
        Assert.Equal((true, false, false), Views());

        // Typing goes nowhere while the panel covers the match.
        m.Harness.Type("sakura");
        Assert.Equal("", m.Input.inputField.Text + m.Input.inputField.Pending);

        connection.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        m.Harness.Click(panel.okBtn);
        // Six seconds leave time for a scene reload and for another connection check, neither of
        // which may happen visibly here.
        m.Harness.Seconds(6);
        Assert.False(panel.GameObject.ActiveSelf);
        // A reload would have brought a new GameManager, so the same object means that the match
        // goes on.
        Assert.Same(game, GameManager());
        Assert.True(m.Input.inputField.IsFocused);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    public void The_buttons_of_the_match_screens_stay_clear_of_the_banner_and_the_result_panel_clear_of_the_bottom_rectangle(int width, int height)
    {
        using var m = AdMatch.Start(new SwitchableReachability(), tournament: 4);
        m.UntilAdsLoaded();
        m.Harness.Engine.Screen.Resize(width, height);
        AdManager.instance!.ShowRectangleBottom();
        // One frame lets the layout follow the new size before the rectangles are read.
        m.Harness.Frames(1);
        var ads = AdManager.instance;
        var persistent = m.Harness.Engine.Scenes.Persistent;
        PixelRectOf View(string unit) => new(persistent.Find("HouseAdViews/" + unit)!.GetComponent<RectTransform>()!.ScreenRect);
        var banner = View("Banner_" + ads.bannerManager.bannerAdUnitId);
        var bottom = View("MRec_" + ads.rectanBottomManager.mrecAdUnitId);
        var scene = m.Harness.Engine.Scenes.ActiveScene;

        string[] panels = ["TitlePnl", "AnswerBar", "ResultPnl", "WinPnl", "MovieToCharaPnl", "GetCharaCanvas", "BonusClearPnl"];
        foreach (var panel in panels)
        {
            // Inactive buttons are included, because these panels are not all open at the same
            // time.
            foreach (var button in scene.AllObjects().First(o => o.Name == panel).GetComponentsInChildren<Button>(includeInactive: true))
            {
                var rect = new PixelRectOf(button.GetComponent<RectTransform>()!.ScreenRect);
                Assert.False(rect.Overlaps(banner), $"{panel}/{button.Name} {rect} lies under the banner {banner}");
                // The result animation is what asks for the bottom rectangle, so this panel has to
                // keep clear of it as well as of the banner.
                if (panel == "ResultPnl")
                {
                    Assert.False(rect.Overlaps(bottom), $"{panel}/{button.Name} {rect} lies under the bottom rectangle {bottom}");
                }
            }
        }
    }

    private readonly record struct PixelRectOf(KotobaTide.Engine.Platform.PixelRect R)
    {
        /// <summary>
        /// The comparisons are strict, so rectangles that only touch do not overlap: 0 to 100 and
        /// 100 to 200 share an edge but no pixel.
        /// </summary>
        public bool Overlaps(PixelRectOf o) => R.X < o.R.XMax && o.R.X < R.XMax && R.Y < o.R.YMax && o.R.Y < R.YMax;

        public override string ToString() => R.ToString();
    }

    /// <summary>
    /// The type is written with its namespace because the plain name means this method inside the
    /// class.
    /// </summary>
    private static KotobaTide.Game.Arena.GameManager? GameManager() => KotobaTide.Game.Arena.GameManager.instance;
}
