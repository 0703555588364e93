/*
 * Checks that a headless frame measurement stages the busiest moment of a match before it starts
 * counting. The harness builds the game with that staging switched on, the measurement drives its
 * engine, and the state left behind is read from the game singleton and the active scene.
 */
using KotobaTide.Game;
using KotobaTide.Game.Arena;
using KotobaTide.Hosting;
using KotobaTide.Tests.Arena;

namespace KotobaTide.Tests.Desktop;

public sealed class FrameMeasurementTests
{
    [Fact]
    public void The_measured_moment_has_every_lane_stacked_and_the_shark_out_before_the_first_counted_frame()
    {
        using var match = new MatchHarness(seed: 3, options: new GameOptions { StageBusiestMoment = true });
        var output = new StringWriter();
        var error = new StringWriter();
        var startFrame = match.Harness.Engine.Time.FrameCount;

        var code = FrameMeasurement.RunHeadless(match.Harness.Engine, 30, output, error);

        Assert.Equal(0, code);
        Assert.Equal("", error.ToString());
        var game = GameManager.instance!;
        Assert.All(game.haveCubeNum, n => Assert.True(n >= KotobaTide.Game.Autoplay.BusiestMoment.BlocksPerLane, $"a lane holds {n} blocks"));
        Assert.True(game.confettiObj.ActiveInHierarchy);
        Assert.NotNull(match.Harness.Engine.Scenes.ActiveScene.Find(game.SharkEatPre.Name + "(Clone)"));
        var report = output.ToString();
        Assert.Contains("30 frames measured", report, StringComparison.Ordinal);
        Assert.Contains("update: mean", report, StringComparison.Ordinal);
        Assert.Contains("peak memory", report, StringComparison.Ordinal);
        // The engine's own frame counter must have moved by more than the 30 measured frames. The
        // surplus is the staging, which runs as real frames but stays out of the report.
        Assert.True(match.Harness.Engine.Time.FrameCount - startFrame > 30);
    }
}
