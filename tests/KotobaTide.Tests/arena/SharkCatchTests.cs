using System.Numerics;
using KotobaTide.Engine.Physics;
using KotobaTide.Game;
using KotobaTide.Game.Arena;

namespace KotobaTide.Tests.Arena;

/// <summary>The shark takes whoever falls in, and a round that no longer takes anyone is seen as stuck.</summary>
public sealed class SharkCatchTests
{
    [Theory]
    [InlineData(1f, true)]
    [InlineData(30f, true)]
    [InlineData(1f, false)]
    public void The_shark_takes_the_player_it_goes_for_whatever_the_frame_step(float timeScale, bool jawsTouch)
    {
        using var m = new MatchHarness();
        m.StartMatch();
        m.Harness.Engine.Time.TimeScale = timeScale;
        var wrap = m.Game.playerWrap[4];
        wrap.Transform.Position = wrap.Transform.Position with { Y = m.Game.waterTfm.Position.Y - 1f };

        m.Harness.Until(() => m.Harness.Engine.Scenes.ActiveScene.Find("SharkEat(Clone)") is not null, 10, "the shark");
        if (!jawsTouch)
        {
            m.Harness.Engine.Scenes.ActiveScene.Find("SharkEat(Clone)")!.GetComponent<Collider>()!.Enabled = false;
        }

        m.Harness.Until(() => m.Input.canvasAnm.LastPlayed == "showResult", 20, "the round result");
        Assert.True(m.Game.isDeath[4]);
        Assert.True(wrap.GetComponent<PlayerCtrl>()!.eaten);
        Assert.Equal("SharkEat(Clone)", wrap.Transform.Parent?.Name);
        Assert.Equal(4, m.Game.livePlayerNum);
        Assert.Equal(1, m.Game.roundNum);
    }

    [Fact]
    public void The_autoplayer_calls_a_round_of_many_turns_without_an_elimination_stuck()
    {
        using var m = new MatchHarness(options: new GameOptions { Autoplay = true });
        m.Session.AutoPlayer!.StuckAfterTurns = 5;
        m.Game.RISE_WATER_HEIGHT = [0];

        m.Harness.Until(() => m.Session.AutoPlayer.StuckReason is not null, 200, "the stuck report");
        Assert.Contains("turns", m.Session.AutoPlayer!.StuckReason);
        Assert.All(m.Game.isDeath, Assert.False);
    }
}
