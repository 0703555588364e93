/*
 * Loses matches in the fourth tournament and checks the dialog that opens over the defeat result
 * together with the rectangle ad shown in it. Two tests run with the house ads and lose by passing
 * every turn, then close the dialog or leave its scene. The third runs without the ad set-up and
 * sinks two players at once, counting defeats by log line and by result animation.
 */
using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Diagnostics;
using KotobaTide.Engine.Input;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Ads;
using KotobaTide.Game.Arena;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.HouseAds;
using KotobaTide.Tests.Arena;

namespace KotobaTide.Tests.Ads;

/// <summary>The rectangle dialog of a lost match from the fourth tournament on, as the player meets it.</summary>
public sealed class RectangleDialogTests
{
    /// <summary>
    /// Asks the house network itself whether the view is up, so AdManager must exist and hold a
    /// HouseAdNetwork; any other network fails the cast.
    /// </summary>
    private static bool CentreShown()
    {
        var ads = AdManager.instance!;
        return ((HouseAdNetwork)ads.network).IsViewShown(ads.rectanCenterManager.mrecAdUnitId);
    }

    private static GameObject Dialog(MatchHarness m) => m.Harness.Engine.Scenes.ActiveScene.AllObjects().First(o => o.Name == "MRECPnl");

    /// <summary>Every Enter badge on screen now, in every scene.</summary>
    private static List<string> EnterBadges(MatchHarness m) =>
        [.. m.Harness.Engine.Scenes.LoadedScenes().SelectMany(s => s.AllObjects())
            .Where(o => o.Name == "EnterBadge" && o.ActiveInHierarchy && !o.IsDestroyed)
            .Select(o => o.Transform.Parent!.Parent!.Name + "/" + o.Transform.Parent.Name)];

    [Fact]
    public void The_dialog_holds_the_lost_result_from_the_moment_it_opens_and_its_rectangle_goes_with_it()
    {
        using var m = AdMatch.Start(new SwitchableReachability(), tournament: 4);
        m.UntilAdsLoaded();
        m.PlayUntilTaken(firstWord: null);
        var dialog = Dialog(m);
        Assert.True(dialog.ActiveSelf);

        // A quick click on the result's OK, before the rectangle came: the dialog holds the result.
        m.Harness.Seconds(0.3);
        var ok = m.ButtonIn("ResultPnl", "OkBtn");
        m.Harness.Click(ok);
        // The click never reached the button, which is stronger than a click that was received and
        // ignored.
        Assert.Equal(0, ok.ClickCount);
        Assert.Equal("showResult", m.Input.canvasAnm.LastPlayed);
        Assert.True(dialog.ActiveSelf);
        Assert.Equal(["MRECPnl/CloseBtn"], EnterBadges(m));

        // Together with the 0.3 seconds above, about 0.9 seconds have passed since the result,
        // enough for the rectangle to appear.
        m.Harness.Seconds(0.6);
        Assert.True(CentreShown());
        Assert.Equal(["MRECPnl/CloseBtn"], EnterBadges(m));

        // Enter presses the one button that wears the badge; then the result is the player's again.
        m.Harness.Press(Key.Enter);
        Assert.False(dialog.ActiveSelf);
        Assert.False(CentreShown());
        // The badge moves to the result's button only with the next frame.
        m.Harness.Frames(1);
        Assert.Equal(["ResultPnl/OkBtn"], EnterBadges(m));
        // Kept so that the waits below can tell the next scene's GameManager from this one.
        var game = m.Game;
        m.Harness.Click(m.ButtonIn("ResultPnl", "OkBtn"));
        // Leaving the result may or may not bring an interstitial first. Both ways are accepted,
        // and the ad is closed if it came.
        m.Harness.Until(() => AdMatch.Network.CanClose || GameManager.instance != game, 10, "the next scene or an interstitial");
        if (AdMatch.Network.CanClose)
        {
            m.Harness.Click(m.Harness.Engine.Scenes.Persistent.Find("HouseAdFullScreen/Interstitial/CloseBtn")!.GetComponent<Button>()!);
        }

        m.Harness.Until(() => GameManager.instance is { IsStarted: true } g && g != game, 10, "the next scene");
        Assert.False(CentreShown());
    }

    [Fact]
    public void A_rectangle_on_screen_when_its_scene_is_left_goes_with_the_dialog()
    {
        using var m = AdMatch.Start(new SwitchableReachability(), tournament: 4);
        m.UntilAdsLoaded();
        m.PlayUntilTaken(firstWord: null);
        m.Harness.Seconds(1);
        Assert.True(CentreShown());

        // The scene is replaced with the dialog still open, so nothing but the unloading can take
        // the rectangle away.
        m.Harness.Engine.Scenes.LoadScene("Main");
        m.UntilNextMatchScene();
        Assert.False(CentreShown());
        var banner = AdManager.instance!.bannerManager.bannerAdUnitId;
        // The banner outlives the scene change, which shows that the rectangle was hidden on its
        // own and not along with every other view.
        Assert.True(((HouseAdNetwork)AdManager.instance.network).IsViewShown(banner));
    }

    [Fact]
    public void The_human_and_an_opponent_taken_in_one_turn_make_one_defeat()
    {
        using var log = new MemoryLogSink();
        using var m = new MatchHarness(seedPrefs: s => s.Int(PrefKeys.TournamentNum, 4));
        m.StartMatch();
        var results = 0;
        // Counts each play of the state, because LastPlayed could not tell one "showResult" from
        // two in a row.
        m.Input.canvasAnm.StatePlayed += state => results += state == "showResult" ? 1 : 0;

        foreach (var slot in new[] { 2, 4 })
        {
            // Both are sunk before another frame runs, so the shark finds them in the same turn.
            // Slot 2 is the human.
            m.Game.playerWrap[slot].Transform.Position -= new Vector3(0, 6, 0);
        }

        // Five players less the two taken leave three.
        m.Harness.Until(() => m.Game.isDeath[2] && m.Game.isDeath[4] && m.Game.livePlayerNum == 3, 10, "both taken");
        // Leaves time for a second defeat to be logged or shown, if the second catch were to start
        // one.
        m.Harness.Seconds(5);
        Assert.Single(log.Lines, l => l == "defeat in tournament 4");
        Assert.Equal(1, results);
    }
}
