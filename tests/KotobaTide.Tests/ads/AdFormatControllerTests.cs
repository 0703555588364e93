/*
 * Tests loading and showing of interstitials and rewarded videos: the delays between retries, what
 * a close sets off and which request a video pays. Each test drives the manager in f.Ads on the
 * virtual clock and reads the result from the house network in f.Network, which knows what is on
 * screen and lets the test set the failure rate or close the ad. An ad has to be loaded before it
 * can show, so the tests wait for that first, and they check continuations a frame or two after
 * the close.
 */
using KotobaTide.Engine.Input;
using KotobaTide.Game.HouseAds;
using KotobaTide.Tests.Engine;

namespace KotobaTide.Tests.Ads;

public sealed class AdFormatControllerTests
{
    /// <summary>
    /// One step of the virtual clock, used as the tolerance of the timing checks.
    /// </summary>
    private const double Frame = EngineHarness.Step;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Failed_loads_are_retried_after_2_4_8_16_and_32_seconds_and_a_success_restarts_the_series(bool video)
    {
        // With no load delay a failure follows its request closely, so the gaps between failures
        // are the retry delays alone.
        var f = new AdFixture(AdTestOptions.Quick with { FailureRate = 1, LoadDelaySeconds = 0 });
        var failures = new List<double>();
        // Subscribed before the start is waited for, so that the first failure is recorded too.
        if (video)
        {
            f.Network.RewardedAdLoadFailed += (_, _) => failures.Add(f.Now);
        }
        else
        {
            f.Network.InterstitialLoadFailed += (_, _) => failures.Add(f.Now);
        }

        f.Loaded();
        // The delays add up to 62 s. The extra second lets the sixth failure arrive, which makes
        // five gaps, and stays far from the seventh try.
        f.Harness.Seconds(2 + 4 + 8 + 16 + 32 + 1);
        var gaps = failures.Zip(failures.Skip(1), (a, b) => b - a).ToList();
        Assert.Equal(5, gaps.Count);
        foreach (var (gap, expected) in gaps.Zip(new[] { 2.0, 4, 8, 16, 32 }))
        {
            Assert.InRange(gap, expected - Frame, expected + 2 * Frame);
        }

        // The next try, 64 s after the last failure, finds an ad and the count of failures starts again.
        f.Network.FailureRate = 0;
        if (video)
        {
            f.Harness.Until(f.Ads.IsRewardedAdReady, 70, "the retry that finds a video");
            Assert.Equal(0, f.Ads.rewardManager.retryAttempt);
        }
        else
        {
            f.Harness.Until(() => f.Network.IsInterstitialReady(f.Ads.insteManager.interstitialAdUnitId), 70, "the retry that finds an ad");
            Assert.Equal(0, f.Ads.insteManager.retryAttempt);
        }

        // The ad is used up; the load that follows fails again and is retried after 2 s.
        f.Network.FailureRate = 1;
        // Cleared so that entry 0 is the failure of the load after the used-up ad and entry 1 its
        // first retry.
        failures.Clear();
        if (video)
        {
            f.Ads.ShowRewardedAd(() => { });
        }
        else
        {
            f.Ads.ShowInsteKYOUSEI(null);
        }

        f.Network.CloseShowing();
        f.Harness.Seconds(3);
        // Three seconds hold the first failure and the retry 2 s later, but not the one after
        // that, which is due at 6 s.
        Assert.Equal(2, failures.Count);
        Assert.InRange(failures[1] - failures[0], 2 - Frame, 2 + 2 * Frame);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("Enter")]
    [InlineData("Esc")]
    public void A_closed_interstitial_runs_its_continuation_once_restarts_the_interval_and_asks_for_the_next_at_once(string how)
    {
        var f = new AdFixture().Loaded();
        f.UntilInterstitialReady();
        var connects = f.Ads.attribution is HouseAttribution a ? a.Connects : -1;
        // Makes the interval count as over, so that the next AddInsteCount shows the ad.
        f.Ads.crntInsteInterval = f.Ads.insteInterval;
        var runs = 0;

        f.Ads.AddInsteCount(() => runs++);
        // The count is reset when the interstitial comes up, not when it closes.
        Assert.Equal(0, f.Ads.crntCount);
        Assert.Equal((f.Ads.insteManager.interstitialAdUnitId, false), f.Network.Showing);

        // The close is offered only after a few seconds; keys do nothing before.
        f.Harness.Seconds(1);
        f.Harness.Press(Key.Escape);
        f.Harness.Press(Key.Enter);
        Assert.NotNull(f.Network.Showing);
        Assert.False(f.Network.CanClose);

        f.Harness.Until(() => f.Network.CanClose, HouseAdNetwork.InterstitialCloseAfterSeconds, "the close button");
        switch (how)
        {
            case "button":
                f.Harness.Click(f.Harness.Engine.Scenes.Persistent.Find("HouseAdFullScreen/Interstitial/CloseBtn")!.GetComponent<KotobaTide.Engine.UI.Button>()!);
                break;
            case "Enter":
                f.Harness.Press(Key.Enter);
                break;
            default:
                f.Harness.Press(Key.Escape);
                break;
        }

        f.Harness.Frames(2);
        Assert.Null(f.Network.Showing);
        Assert.Equal(1, runs);
        // The interval starts again at the close, so only the few frames since then may have added
        // up.
        Assert.InRange(f.Ads.crntInsteInterval, 0, 4 * Frame);
        Assert.Equal(connects + 1, ((HouseAttribution)f.Ads.attribution).Connects);
        // The load takes 1 s, so a limit of 1.1 s fails if the request is not made right at the
        // close.
        f.Harness.Until(() => f.Network.IsInterstitialReady(f.Ads.insteManager.interstitialAdUnitId), AdTestOptions.Quick.LoadDelaySeconds + 0.1, "the next interstitial");
        // Runs on past the next load, to catch a continuation that is called a second time.
        f.Harness.Seconds(5);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void An_interstitial_that_cannot_show_runs_its_continuation_once_and_leaves_the_interval_alone()
    {
        var f = new AdFixture().Loaded();
        f.UntilInterstitialReady();
        // Both formats are loaded, so the video on screen is the one reason left for the
        // interstitial to fail.
        f.UntilVideoReady();
        var runs = 0;

        // A video is on screen, so the interstitial fails to show.
        f.Ads.ShowRewardedAd(() => { });
        f.Harness.Seconds(1);
        var interval = f.Ads.crntInsteInterval;
        f.Ads.ShowInsteKYOUSEI(() => runs++);
        f.Harness.Frames(2);

        Assert.Equal(1, runs);
        Assert.Equal(0, f.Ads.crntCount);
        Assert.True(f.Network.Showing?.IsVideo);
        // A failed show must not put the interval back to zero; it goes on growing from the value
        // read before.
        Assert.True(f.Ads.crntInsteInterval >= interval);
        // The continuation is let go once it has run; one left here could run again at a later
        // close.
        Assert.Null(f.Ads.insteManager.interCallback);
        f.Network.CloseShowing();
        f.Harness.Seconds(2);
        Assert.Equal(1, runs);
    }

    [Theory]
    [InlineData("watched", true)]
    [InlineData("skipped", false)]
    [InlineData("Esc", false)]
    public void A_video_pays_its_reward_once_only_when_watched_to_the_end(string how, bool rewarded)
    {
        var f = new AdFixture().Loaded();
        f.UntilVideoReady();
        // Lifts the interval above 3 s, so that the check after the close can tell a restarted
        // interval from one left alone.
        f.Harness.Seconds(3);
        var paid = 0;

        f.Ads.ShowRewardedAd(() => paid++);
        f.Harness.Seconds(2);
        Assert.Equal("のこり 3 秒", f.Harness.Engine.Scenes.Persistent.Find("HouseAdFullScreen/RewardedVideo/Countdown/Text")!.GetComponent<KotobaTide.Engine.UI.Text>()!.Value);
        switch (how)
        {
            case "watched":
                f.Harness.Until(() => f.Network.CanClose, HouseAdNetwork.RewardedVideoSeconds, "the end of the video");
                // The interval restarts when the video has played to its end, before the player
                // closes it.
                Assert.InRange(f.Ads.crntInsteInterval, 0, 2 * Frame);

                // What the video paid for waits for the player to be back from it.
                f.Harness.Seconds(1);
                Assert.Equal(0, paid);
                f.Harness.Press(Key.Enter);
                break;
            case "skipped":
                f.Harness.Click(f.Harness.Engine.Scenes.Persistent.Find("HouseAdFullScreen/RewardedVideo/SkipBtn")!.GetComponent<KotobaTide.Engine.UI.Button>()!);
                break;
            default:
                f.Harness.Press(Key.Escape);
                break;
        }

        f.Harness.Frames(2);
        Assert.Null(f.Network.Showing);
        Assert.Equal(rewarded ? 1 : 0, paid);
        // Watched, the interval restarted about a second ago; skipped or left with Esc, it still
        // holds the 3 s waited before the video.
        Assert.Equal(!rewarded, f.Ads.crntInsteInterval > 3);

        // The next video pays the next request's action, never this one again.
        f.UntilVideoReady();
        var next = 0;
        f.Ads.ShowRewardedAd(() => next++);
        f.Harness.Until(() => f.Network.CanClose, HouseAdNetwork.RewardedVideoSeconds + 0.1, "the end of the next video");
        f.Network.CloseShowing();
        f.Harness.Frames(1);
        Assert.Equal((rewarded ? 1 : 0, 1), (paid, next));
    }

    [Fact]
    public void Of_two_video_requests_the_first_with_no_video_ready_only_the_second_can_pay()
    {
        var f = new AdFixture();
        var paid = new List<string>();
        f.Harness.Frames(1);
        // One frame after the start no video is loaded, so this request shows nothing, and its
        // action must not be kept for a later video.
        f.Ads.ShowRewardedAd(() => paid.Add("first"));
        Assert.Null(f.Network.Showing);

        f.Loaded();
        f.UntilVideoReady();
        f.Ads.ShowRewardedAd(() => paid.Add("second"));
        f.Harness.Until(() => f.Network.CanClose, HouseAdNetwork.RewardedVideoSeconds + 0.1, "the end of the video");
        f.Network.CloseShowing();
        f.Harness.Frames(1);
        Assert.Equal(["second"], paid);
    }
}
