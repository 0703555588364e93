using System.Globalization;
using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Diagnostics;
using KotobaTide.Game;
using KotobaTide.Game.Ads;
using KotobaTide.Game.Arena;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Platform;
using KotobaTide.Game.Scenes;

namespace KotobaTide.Tests.Arena;

public sealed class ResultsTests
{
    private const string NoReviewLine = "Review: no in-app review flow on this platform";
    private const double OneFrame = KotobaTide.Tests.Engine.EngineHarness.Step + 1e-4;

    public static TheoryData<int, int, int, int, int, int, float, float, bool> Victories => new()
    {
        // tournament, island, progress before -> stored tournament, progress, island; bar from -> to; review asked
        { 1, 0, 0, 2, 1, 0, 0f, 0.25f, false },
        { 2, 0, 1, 3, 2, 0, 0.25f, 0.5f, true },
        { 12, 2, 3, 13, 4, 3, 0.75f, 1f, false },
        { 16, 4, 3, 17, 4, 5, 0.75f, 1f, false },
        { 24, 5, 3, 25, 4, 0, 0.75f, 1f, false },
    };

    [Theory]
    [MemberData(nameof(Victories))]
    public void A_victory_stores_the_progress_at_once_and_the_next_tournament_shows_it(
        int tournament, int island, int progress, int storedTournament, int storedProgress, int storedIsland, float barFrom, float barTo, bool review)
    {
        using var log = new MemoryLogSink();
        using var m = new MatchHarness(seedPrefs: s => s.Int(PrefKeys.TournamentNum, tournament).Int(PrefKeys.NowIslandID, island).Int(PrefKeys.NowIslandProgress, progress));
        m.WinByLastCatch();

        Assert.Equal(storedTournament, PlayerPrefs.GetInt(PrefKeys.TournamentNum));
        Assert.Equal(storedProgress, PlayerPrefs.GetInt(PrefKeys.NowIslandProgress));
        Assert.Equal(storedIsland, PlayerPrefs.GetInt(PrefKeys.NowIslandID));
        Assert.Equal(barFrom, m.Game.IslandProgressBar.FillAmount);
        Assert.True(m.Game.confettiObj.ActiveSelf);
        Assert.False(m.Game.playerNameText[2].Transform.Parent!.GameObject.ActiveSelf);
        Assert.Equal("showWin", m.Input.canvasAnm.LastPlayed);
        Assert.Equal("win", m.Game.PlayerAnm[2]!.LastPlayed);
        var human = m.Game.playerWrap[2].Transform.Position;

        m.Harness.Seconds(2.45);
        Assert.DoesNotContain(NoReviewLine, log.Lines);
        m.Harness.Seconds(0.1);
        Assert.Equal(review, log.Lines.Contains(NoReviewLine));

        m.Harness.Seconds(1.5);
        Assert.InRange(m.Game.IslandProgressBar.FillAmount, barTo, barTo + 0.011f);
        Assert.True(Vector3.Distance(human + new Vector3(0, 3, -6), m.Game.cameraTfm.Position) < 1e-3f, "the camera ends above and behind the winner");
        Assert.Single(log.Lines, l => l.StartsWith("victory:", StringComparison.Ordinal));

        m.Harness.Engine.Scenes.LoadScene("Main");
        m.UntilNextMatchScene();
        AssertIslandShown(m, storedIsland, storedProgress % 4, storedTournament);
        Assert.Equal(storedProgress, PlayerPrefs.GetInt(PrefKeys.NowIslandProgress));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_second_victory_asks_the_review_service_and_launches_its_flow_only_on_success(bool granted)
    {
        var service = new FakeReviewService();
        using var m = new MatchHarness(
            seedPrefs: s => s.Int(PrefKeys.TournamentNum, 2).Int(PrefKeys.NowIslandProgress, 1),
            options: new GameOptions { Platform = new PlatformServices { ReviewService = service } });
        m.WinByLastCatch();
        var wonAt = m.Harness.Engine.Time.Time;

        m.Harness.Until(() => service.Asked.Count > 0, 5, "the review request");
        Assert.InRange(m.Harness.Engine.Time.Time - wonAt, 2.5, 2.5 + OneFrame);
        m.Harness.Seconds(1);
        Assert.Empty(service.Launched);

        var request = Assert.Single(service.Asked);
        request.Result = new ReviewResult(granted, granted ? null : "quota");
        request.IsDone = true;
        m.Harness.Seconds(0.1);
        Assert.Equal(granted ? new[] { request } : [], service.Launched);
        Assert.Single(service.Asked);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_defeat_leads_to_the_bonus_stage_and_the_offer_only_after_a_counted_answer(bool answered)
    {
        using var m = new MatchHarness(seed: 2);
        m.PlayUntilTaken(answered ? "なし" : null);

        Assert.False(m.Game.resultTitleText[0].ActiveSelf);
        Assert.True(m.Game.resultTitleText[1].ActiveSelf);
        Assert.Equal(answered, m.Input.answerTurn >= 1);
        m.Harness.Seconds(0.95);
        Assert.False(GameManager.isBonusMode);
        m.Harness.Seconds(0.1);
        Assert.Equal(answered, GameManager.isBonusMode);

        var offer = m.Game.MovieToCharaAnm;
        m.Harness.Click(m.ButtonIn("ResultPnl", "OkBtn"));
        if (!answered)
        {
            m.UntilNextMatchScene();
            Assert.Empty(offer.PlayedStates);
            Assert.Equal("トーナメント1", m.Game.tournamentText.Value);
            return;
        }

        Assert.Equal(["ShowMovieToCharaPnl"], offer.PlayedStates);
        Assert.False(m.Game.MainCanvas.ActiveSelf);
        Assert.InRange(m.Game.thisMovieToCharaNum, 1, CharacterRoster.Names.Count - 1);
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.GetChara(m.Game.thisMovieToCharaNum)));

        m.Harness.Seconds(0.5);
        m.Harness.Click(m.ButtonIn("MovieToCharaPnl", "CloseBtn"));
        Assert.Equal("HideMovieToCharaPnl", offer.LastPlayed);
        Assert.True(m.Game.MainCanvas.ActiveSelf);
        m.UntilNextMatchScene();
        Assert.Equal("ボーナスステージ", m.Game.tournamentText.Value);
    }

    [Theory]
    [InlineData(false, 0, "ShowMovieToCharaPnl")]
    [InlineData(true, 3, "ShowPrizePnl")]
    [InlineData(true, 2, null)]
    public void After_a_won_tournament_a_character_is_offered_or_with_all_owned_the_keys_decide(bool allOwned, int keys, string? panel)
    {
        using var m = new MatchHarness(seedPrefs: s =>
        {
            s.Int(PrefKeys.KeyNum, keys);
            for (var id = 0; allOwned && id < CharacterRoster.Names.Count; id++)
            {
                s.Int(PrefKeys.GetChara(id), 1);
            }
        });
        m.WinByLastCatch();
        m.Harness.Seconds(2);
        var offer = m.Game.MovieToCharaAnm;
        m.Harness.Click(m.ButtonIn("WinPnl", "OkBtn"));

        Assert.True(GameManager.isBonusMode, "a won tournament is followed by the bonus stage");
        Assert.Equal(panel, offer.LastPlayed);
        Assert.Equal(panel is null, m.Game.MainCanvas.ActiveSelf);
        if (panel is null)
        {
            m.UntilNextMatchScene();
            Assert.Equal("ボーナスステージ", m.Game.tournamentText.Value);
            return;
        }

        var game = m.Game;
        m.Harness.Seconds(3);
        Assert.Same(game, GameManager.instance);
    }

    [Fact]
    public void Only_a_granted_video_gives_the_offered_character()
    {
        using var m = new MatchHarness();
        m.WinByLastCatch();
        m.Harness.Seconds(2);
        m.Harness.Click(m.ButtonIn("WinPnl", "OkBtn"));
        m.Harness.Seconds(0.5);
        var key = PrefKeys.GetChara(m.Game.thisMovieToCharaNum);

        m.Harness.Click(m.ButtonIn("MovieToCharaPnl", "WatchBtn"));
        m.Harness.Seconds(2);
        Assert.Equal(0, PlayerPrefs.GetInt(key));
        Assert.Equal("ShowMovieToCharaPnl", m.Game.MovieToCharaAnm.LastPlayed);

        m.Harness.Click(m.ButtonIn("MovieToCharaPnl", "WatchBtn"));
        AdManager.instance!.OnRewarded();
        Assert.Equal(1, PlayerPrefs.GetInt(key));
        Assert.Equal("HideMovieToCharaPnl", m.Game.MovieToCharaAnm.LastPlayed);
        m.UntilNextMatchScene();
        Assert.Equal("ボーナスステージ", m.Game.tournamentText.Value);
    }

    [Theory]
    // The tenth step and the exact total are shown in the same frame, so nine steps are seen before the total.
    [InlineData(150, new[] { 1000, 1015, 1030, 1045, 1060, 1075, 1090, 1105, 1120, 1135, 1150 })]
    [InlineData(155, new[] { 1000, 1015, 1030, 1045, 1060, 1075, 1090, 1105, 1120, 1135, 1155 })]
    [InlineData(7, new[] { 1000, 1007 })]
    public void A_coin_award_counts_up_in_ten_steps_then_shows_the_exact_total(int award, int[] labels)
    {
        using var m = new MatchHarness(seedPrefs: s => s.Int(PrefKeys.CoinNum, 1000));
        var coins = new HashSet<GameObject>();
        var shown = new List<int> { int.Parse(m.Game.coinText.Value, CultureInfo.InvariantCulture) };
        var award0 = m.Game.StartSequence(m.Game.PlusCoin(award));
        while (award0.IsRunning)
        {
            m.Harness.Frames(1);
            coins.UnionWith(m.Game.MoveCoinEndPos.Transform.Children.Select(c => c.GameObject));
            var now = int.Parse(m.Game.coinText.Value, CultureInfo.InvariantCulture);
            if (now != shown[^1])
            {
                shown.Add(now);
            }
        }

        Assert.Equal(labels, shown);
        Assert.Equal(1000 + award, PlayerPrefs.GetInt(PrefKeys.CoinNum));
        Assert.Equal(10, coins.Count);
        m.Harness.Seconds(0.3);
        Assert.Empty(m.Game.MoveCoinEndPos.Transform.Children);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.2)]
    public void Overlapping_coin_awards_store_the_exact_sum(double gap)
    {
        using var m = new MatchHarness(seedPrefs: s => s.Int(PrefKeys.CoinNum, 500));
        var first = m.Game.StartSequence(m.Game.PlusCoin(100));
        m.Harness.Seconds(gap);
        var second = m.Game.StartSequence(m.Game.PlusCoin(120));
        m.Harness.Until(() => !first.IsRunning && !second.IsRunning, 3, "both awards");

        Assert.Equal(720, PlayerPrefs.GetInt(PrefKeys.CoinNum));
        Assert.Equal("720", m.Game.coinText.Value);
    }

    private static void AssertIslandShown(MatchHarness m, int island, int progress, int tournament)
    {
        var g = m.Game;
        var scene = m.Harness.Engine.Scenes.ActiveScene;
        var islands = scene.AllObjects().Where(o => o.Name.StartsWith("Island", StringComparison.Ordinal) && o.Name.EndsWith("(Clone)", StringComparison.Ordinal)).ToList();
        var shown = Assert.Single(islands);
        Assert.Equal("Island" + island.ToString(CultureInfo.InvariantCulture) + "(Clone)", shown.Name);
        Assert.Equal(island == 5 ? g.waterTfm : null, shown.Transform.Parent);
        var boat = scene.AllObjects().Where(o => o.Name == "ToudaiBoat(Clone)").ToList();
        Assert.Equal(island == 3 ? 1 : 0, boat.Count);
        Assert.All(boat, b => Assert.Same(g.waterTfm, b.Transform.Parent));

        Assert.Same(g.WaterMrl[island], g.WaterMR.Material);
        Assert.Equal(g.SkyboxMrl[island].Top, scene.RenderSettings.SkyTop);
        Assert.Equal(g.IslandIconSpr[island], g.IslandIcon[0].Sprite);
        Assert.Equal(g.IslandIconSpr[island + 1], g.IslandIcon[1].Sprite);
        Assert.Equal(g.ISLAND_PROGRESS_FILLNUM[progress], g.IslandProgressBar.FillAmount);
        Assert.Equal(
            Enumerable.Range(1, 3).Select(k => (tournament - progress + k).ToString(CultureInfo.InvariantCulture)),
            g.BarStageNumText.Select(t => t.Value));
    }

    private sealed class FakeReviewService : IReviewService
    {
        public List<ReviewRequest> Asked { get; } = [];
        public List<ReviewRequest> Launched { get; } = [];

        public ReviewRequest RequestReviewFlow()
        {
            var request = new ReviewRequest();
            Asked.Add(request);
            return request;
        }

        public ReviewRequest LaunchReviewFlow(ReviewRequest info)
        {
            Launched.Add(info);
            return new ReviewRequest { IsDone = true, Result = new ReviewResult(true, null) };
        }
    }
}
