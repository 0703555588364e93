using KotobaTide.Engine.Core;
using KotobaTide.Game;
using KotobaTide.Game.Arena;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Promo;
using KotobaTide.Game.Skills;
using KotobaTide.Game.Topics;
using KotobaTide.Tests.Engine;

namespace KotobaTide.Tests.Foundation;

/// <summary>What one game leaves behind never reaches the next: the statics start afresh and each game has its own state.</summary>
public sealed class GameStaticsTests
{
    [Fact]
    public void A_game_set_up_after_another_starts_with_every_static_flag_as_a_run_starts()
    {
        GameManager.isBonusMode = true;
        InputManager.isToNextScene = true;
        InstalledAppChecker.ShowedIAC = true;
        SkillManager.EXPLODE_NUM = 9;

        var harness = new EngineHarness();
        GameSetup.Register(harness.Engine, new GameOptions());

        Assert.False(GameManager.isBonusMode);
        Assert.False(InputManager.isToNextScene);
        Assert.False(InstalledAppChecker.ShowedIAC);
        Assert.Equal(3, SkillManager.EXPLODE_NUM);
        Assert.Null(GameManager.instance);
        harness.Until(() => GameManager.instance is { IsStarted: true }, 5, "the match scene");
        Assert.Same(harness.Engine, GameManager.instance!.Engine);
    }

    [Fact]
    public async Task Two_games_played_side_by_side_on_two_threads_each_see_their_own_statics()
    {
        using var together = new Barrier(2);
        bool Play(bool bonus)
        {
            var harness = new EngineHarness();
            GameSetup.Register(harness.Engine, new GameOptions());
            harness.Until(() => GameManager.instance is { IsStarted: true }, 5, "the match scene");
            GameManager.isBonusMode = bonus;
            InstalledAppChecker.ShowedIAC = bonus;
            together.SignalAndWait();
            harness.Frames(3);
            together.SignalAndWait();
            return GameManager.isBonusMode == bonus && InstalledAppChecker.ShowedIAC == bonus && GameManager.instance!.Engine == harness.Engine;
        }

        var first = Task.Factory.StartNew(() => Play(true), TaskCreationOptions.LongRunning);
        var second = Task.Factory.StartNew(() => Play(false), TaskCreationOptions.LongRunning);

        Assert.True(await first, "the first game kept its own statics");
        Assert.True(await second, "the second game kept its own statics");
    }

    [Fact]
    public void Two_games_keep_their_own_store_random_source_and_switches()
    {
        var first = new GameEngine { RethrowExceptions = true };
        var second = new GameEngine();
        first.Random.Seed(7);
        second.Random.Seed(7);
        var firstGame = GameSetup.Register(first, new GameOptions());
        var secondGame = GameSetup.Register(second, new GameOptions());

        firstGame.Store.SetInt(PrefKeys.CoinNum.Name, 40);
        firstGame.ColourSafeBlocks = true;

        Assert.Equal(0, secondGame.Store.GetInt(PrefKeys.CoinNum.Name, 0));
        Assert.False(secondGame.ColourSafeBlocks);
        Assert.False(second.RethrowExceptions);
        Assert.Equal(first.Random.Range(0, 1000), second.Random.Range(0, 1000));
        Assert.Same(firstGame, GameSession.Of(first));
        Assert.Same(secondGame, GameSession.Of(second));
    }
}
