/*
 * Drives the running game through its screens and hands each one to a ControlWalk, with a floor on
 * how many controls it must offer where the test names one. Each test builds its own harness with
 * seeded preferences, plays or clicks until a screen is up, gives its animation time to finish,
 * walks it and then leaves it by a real button, so the screens depend on the order of the steps.
 * AssertNoFaults comes after the last screen of a walk. Slot 2 is the human player in the checks
 * on isDeath.
 */
using KotobaTide.Engine.Input;
using KotobaTide.Engine.Platform;
using KotobaTide.Game;
using KotobaTide.Game.Ads;
using KotobaTide.Game.Arena;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.HouseAds;
using KotobaTide.Game.Platform;
using KotobaTide.Game.Rewards;
using KotobaTide.Tests.Ads;
using KotobaTide.Tests.Arena;
using KotobaTide.Tests.Keyboard;
using KotobaTide.Tests.Promo;

namespace KotobaTide.Tests.Scenes;

/// <summary>Every screen of the game, and on each every button a player can press: by a click at its centre and from the keyboard.</summary>
public sealed class WalkEveryControlTests
{
    /// <summary>
    /// One long playthrough, because the later screens exist only as a result of the earlier ones:
    /// the victory leads to the character offer, closing that to the prize panel, and leaving the
    /// panel to the bonus stage.
    /// </summary>
    [Fact]
    public void The_title_the_options_the_pause_every_state_of_a_tournament_the_offer_the_prize_panel_and_the_bonus_stage()
    {
        // The three seeded keys are what opens the prize panel after the victory, and they match
        // the three boxes clicked there. Without them the assertion on BoxWrap fails.
        using var m = new MatchHarness(seed: 4, seedPrefs: s => s.Int(PrefKeys.KeyNum, 3));
        var walk = new ControlWalk(m.Harness);
        m.Harness.Frames(2);
        walk.Screen("title", atLeast: 3);
        m.Harness.Press(Key.Escape);
        walk.Screen("options", atLeast: 12);
        m.Harness.Press(Key.Escape);

        m.StartMatch();
        walk.Screen("a turn", atLeast: 2);
        // Tab took the focus from the answer field; a click brings it back.
        m.Harness.Click(m.Input.inputField.GetComponent<KotobaTide.Engine.UI.RectTransform>()!);
        Assert.True(m.Input.inputField.IsFocused);
        m.Harness.Press(Key.Escape);
        walk.Screen("pause", atLeast: 2);
        m.Harness.Click(m.ButtonNamed("PauseOptionBtn"));
        walk.Screen("options from the pause", atLeast: 12);
        m.Harness.Press(Key.Escape);
        m.Harness.Click(m.ButtonNamed("ResumeBtn"));

        var results = 0;
        // Makes the walk over the stacking blocks happen for the first answer only; later turns
        // just wait for the landing.
        var stacking = false;
        // A pass is either one answer or one round result, since the continue below also raises
        // the count. The limit of 60 therefore covers both and turns an endless tournament into a
        // failure.
        for (var turns = 0; !m.Game.isWin && !m.Game.isDeath[2]; turns++)
        {
            Assert.True(turns < 60, "the tournament should end well within 60 turns");
            m.Harness.Until(() => m.Input.inputField.IsFocused || m.Game.isWin || m.Game.isDeath[2] || m.Input.canvasAnm.LastPlayed == "showResult", 30, "the next turn or a result");
            // The match can end during the wait above, after the loop condition was tested.
            // Without this second look the code below would try to answer in a finished match.
            if (m.Game.isWin || m.Game.isDeath[2])
            {
                break;
            }

            if (m.Input.canvasAnm.LastPlayed == "showResult")
            {
                m.Harness.Seconds(0.6);
                walk.Screen("round result " + ++results);
                m.CloseRoundResult();
                continue;
            }

            // Takes the longest accepted word of at most 12 letters that has not been used yet.
            // Each letter stacks a block, so long words win quickly. The sort is stable, so words
            // of equal length keep their list order, and First throws if no word is left.
            var word = m.Input.getAnswerANSWER_()!.Where(w => !m.Input.alreadyAnswer.Contains(w) && w.Length <= 12).OrderByDescending(w => w.Length).First();
            m.Answer(Romaji.From(word));
            if (!stacking)
            {
                stacking = true;
                m.Harness.Seconds(0.3);
                // Nothing has to be usable while the blocks are moving, hence a floor of zero.
                walk.Screen("the blocks stacking", atLeast: 0);
            }

            // Holds the loop until this answer is over; otherwise the next pass could see a focus
            // that still belongs to the old turn.
            m.Harness.Until(() => !m.Input.isAnsweringTime, 20, "the stacks to land");
        }

        // The loop also ends when the human is taken, so a victory has to be asserted separately
        // before the WinPnl button is looked for.
        Assert.True(m.Game.isWin, "the long words win the tournament");
        m.Harness.Seconds(2);
        walk.Screen("victory");
        m.Harness.Click(m.ButtonIn("WinPnl", "OkBtn"));
        m.Harness.Seconds(0.6);
        walk.Screen("the character offer", atLeast: 2);
        m.Harness.Click(m.ButtonIn("MovieToCharaPnl", "CloseBtn"));
        m.Harness.Seconds(0.6);

        var prize = m.Harness.Engine.FindObjectOfType<PrizeManager>()!;
        Assert.True(prize.BoxWrap.ActiveInHierarchy, "three keys open the prize panel");
        walk.Screen("prize panel", atLeast: 9);
        // The ids are the names of children of BoxWrap. Three boxes use up the three keys, after
        // which the leave button appears.
        foreach (var id in new[] { "0", "4", "8" })
        {
            m.Harness.Click(prize.BoxWrap.Transform.Find(id)!.GameObject.GetComponent<KotobaTide.Engine.UI.Button>()!);
        }

        m.Harness.Until(() => prize.LoseItBtn.ActiveSelf, 5, "the leave button");
        walk.Screen("prize panel after three boxes", atLeast: 2);
        m.Harness.Click(prize.LoseItBtn.GetComponent<KotobaTide.Engine.UI.Button>()!);

        m.UntilNextMatchScene(15);
        // The flag is read from the type and not from the match, and shows that leaving the prize
        // panel led into the bonus stage, not an ordinary round.
        Assert.True(GameManager.isBonusMode);
        m.Harness.Until(() => m.Input.inputField.IsFocused, 20, "the bonus stage's first answer");
        walk.Screen("bonus stage", atLeast: 1);
        m.Harness.Click(m.Input.inputField.GetComponent<KotobaTide.Engine.UI.RectTransform>()!);
        for (var words = 0; !m.Game.isBonusClear; words++)
        {
            Assert.True(words < 12, "long words should reach the goal");
            var word = m.Input.getAnswerANSWER_()!.Where(w => !m.Input.alreadyAnswer.Contains(w) && w.Length <= 12).OrderByDescending(w => w.Length).First();
            m.Answer(Romaji.From(word));
            // The word that reaches the goal sets isBonusClear, so waiting for the landing alone
            // might not be enough on the last pass.
            m.Harness.Until(() => !m.Input.isAnsweringTime || m.Game.isBonusClear, 20, "the landing or the goal");
        }

        // The loop stops on isBonusClear, but the clear screens are awaited through
        // bonusStageClearFlag, a separate flag that may follow later.
        m.Harness.Until(() => m.Game.bonusStageClearFlag, 10, "the bonus clear");
        m.Harness.Seconds(1);
        walk.Screen("the character won in the bonus stage");
        m.Harness.Click(m.ButtonIn("GetCharaCanvas", "OkBtn"));
        m.Harness.Seconds(0.6);
        walk.Screen("bonus clear");
        walk.AssertNoFaults();
    }

    [Fact]
    public void A_defeat_and_the_turn_on_the_kana_keyboard()
    {
        // The block disposes the defeated match before the first KanaPad is built, so the two
        // harnesses do not overlap.
        using (var m = new MatchHarness(seed: 2))
        {
            var walk = new ControlWalk(m.Harness);
            m.PlayUntilTaken(firstWord: null);
            m.Harness.Seconds(0.6);
            walk.Screen("defeat");
            walk.AssertNoFaults();
        }

        foreach (var mode in new[] { KanaKeyboardMode.Flick, KanaKeyboardMode.MultiTap })
        {
            using var pad = new KanaPad(mode);
            var walk = new ControlWalk(pad.Harness);
            walk.Screen("a turn on the kana keyboard (" + mode + ")", atLeast: 5);
            walk.AssertNoFaults();
        }
    }

    [Fact]
    public void The_collection_and_its_new_character()
    {
        // The coins are seeded for the press on GachaBtn further down, which brings up the new
        // character.
        using var m = new MatchHarness(seedPrefs: s => s.Int(PrefKeys.CoinNum, 1000));
        var walk = new ControlWalk(m.Harness);
        m.Harness.Click(m.ButtonNamed("CharaBtn"));
        // The pattern is false both while no ChangeCharaManager exists and while one exists but
        // has not started, so the wait covers the scene change and its start-up.
        m.Harness.Until(() => m.Harness.Engine.FindObjectOfType<ChangeCharaManager>() is { IsStarted: true }, 10, "the collection");
        m.Harness.Frames(2);
        walk.Screen("collection", atLeast: 3);
        m.Harness.Click(m.ButtonNamed("GachaBtn"));
        m.Harness.Seconds(1);
        walk.Screen("the new character");
        m.Harness.Click(m.ButtonIn("GetCharaCanvas", "OkBtn"));
        m.Harness.Seconds(0.5);
        walk.Screen("collection with two characters", atLeast: 4);
        walk.AssertNoFaults();
    }

    [Fact]
    public void Every_ad_format_and_the_no_connection_panel()
    {
        // The online part is enclosed in a block so that its match is disposed before the offline
        // fixture starts.
        using (var m = AdMatch.Start(new SwitchableReachability(), tournament: 4))
        {
            var walk = new ControlWalk(m.Harness);
            m.UntilAdsLoaded();
            var network = AdMatch.Network;
            // Both full-window formats are awaited up front, because the steps below show them
            // directly and expect something on screen half a second or a second later.
            m.Harness.Until(() => network.IsInterstitialReady(AdManager.instance!.insteManager.interstitialAdUnitId) && AdManager.instance.IsRewardedAdReady(), 10, "the full-window ads");
            walk.Screen("title with the banner", atLeast: 3);

            var panel = m.Harness.Engine.Scenes.ActiveScene.AllObjects().First(o => o.Name == "MRECPnl");
            // The dialog is switched on by hand instead of being reached through play; only its
            // controls and its close button matter here.
            panel.SetActive(true);
            m.Harness.Seconds(1);
            walk.Screen("the rectangle dialog", atLeast: 1);
            m.Harness.Click(m.ButtonIn("MRECPnl", "CloseBtn"));
            m.Harness.Seconds(1);

            AdManager.instance!.ShowRectangleBottom();
            m.Harness.Seconds(0.5);
            walk.Screen("title with the bottom rectangle", atLeast: 3);

            AdManager.instance.ShowInsteKYOUSEI(() => { });
            m.Harness.Seconds(0.5);
            Assert.NotNull(network.Showing);
            // An interstitial has a phase in which it cannot be closed yet, so no control is
            // demanded until CanClose turns true.
            walk.Screen("interstitial", atLeast: 0);
            m.Harness.Until(() => network.CanClose, 30, "the interstitial's close");
            walk.Screen("interstitial, closable");
            // Single throws on no match and on several, so the click also proves that exactly one
            // usable CloseBtn is on offer.
            m.Harness.Click(m.Harness.Engine.Ui.UsableButtons().Single(b => b.Name == "CloseBtn"));
            m.Harness.Seconds(0.5);

            m.Harness.Until(() => AdManager.instance.IsRewardedAdReady(), 10, "a video");
            AdManager.instance.ShowRewardedAd(() => { });
            m.Harness.Seconds(1);
            walk.Screen("rewarded video", atLeast: 2);
            // The limit follows the length of the video plus one second of slack, so it stays
            // right if that constant changes.
            m.Harness.Until(() => network.CanClose, HouseAdNetwork.RewardedVideoSeconds + 1, "the end of the video");
            walk.Screen("rewarded video, watched", atLeast: 2);
            m.Harness.Click(m.Harness.Engine.Ui.UsableButtons().Single(b => b.Name == "CloseBtn"));
            m.Harness.Seconds(0.5);
            Assert.Null(network.Showing);
            walk.AssertNoFaults();
        }

        // With no connection from the start, the panel has to come up by itself within two
        // seconds.
        var offline = new AdFixture(connection: NetworkReachability.NotReachable);
        var offlineWalk = new ControlWalk(offline.Harness);
        offline.Harness.Seconds(2);
        Assert.True(offline.Ads.noInternetPnl.GameObject.ActiveSelf);
        offlineWalk.Screen("no connection");
        offlineWalk.AssertNoFaults();
    }

    [Fact]
    public async Task The_promotion_panel()
    {
        await using var promo = new PromoFixture();
        promo.FeedOf(1, "com.maker.a");
        // This class runs beside others: the feed gets a download limit a busy machine can keep (the tight
        // one is for the promotion tests that run alone).
        var m = promo.Start(timeout: TimeSpan.FromSeconds(30));
        promo.UntilPanel();
        var walk = new ControlWalk(m.Harness);
        walk.Screen("promotion", atLeast: 2);
        walk.AssertNoFaults();
    }
}
