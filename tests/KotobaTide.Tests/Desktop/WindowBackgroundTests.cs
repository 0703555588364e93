using KotobaTide.Engine.Core;
using KotobaTide.Hosting;
using KotobaTide.Tests.Arena;
using KotobaTide.Tests.Engine;

namespace KotobaTide.Tests.Desktop;

public sealed class WindowBackgroundTests
{
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void Time_away_from_the_window_is_charged_to_the_bonus_clock_once(bool minimized, bool focused)
    {
        using var m = new MatchHarness();
        var now = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Local);
        m.Harness.FollowClock(() => now);
        m.StartBonusStage();
        m.UntilBonusTimerStarts();
        m.Harness.Seconds(3.2);
        var before = m.Game.second;

        // The window's loop for 5.5 s away and the first frame back, as the window host runs it.
        var background = new WindowBackground();
        for (var t = 0.0; t < 5.5; t += EngineHarness.Step)
        {
            Frame(WindowBackground.IsBackground(minimized, focused));
        }

        Frame(WindowBackground.IsBackground(false, true));
        Assert.InRange(m.Game.second - before, 5, 6);

        void Frame(bool away)
        {
            if (!background.Update(m.Harness.Engine, away))
            {
                m.Harness.Engine.Tick(EngineHarness.Step);
            }

            now = now.AddSeconds(EngineHarness.Step);
        }
    }
}
