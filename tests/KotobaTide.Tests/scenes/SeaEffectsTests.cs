/*
 * Lets the human pass turn after turn until the shark takes them, sampling the sea, the sharks and
 * the splashes on every pass of the loop. The assertions come after the loop, on the values
 * gathered along the way.
 */
using KotobaTide.Engine.Core;
using KotobaTide.Tests.Arena;

namespace KotobaTide.Tests.Scenes;

/// <summary>The shark keeps under the sea until it strikes, and whatever breaks the surface splashes.</summary>
public sealed class SeaEffectsTests
{
    [Fact]
    public void The_waiting_shark_shows_only_its_fin_and_the_attacker_comes_up_from_under_the_water_with_a_splash()
    {
        using var m = new MatchHarness();
        var scene = m.Harness.Engine.Scenes.ActiveScene;
        var waiting = scene.Find("WaitingShark")!.Transform;
        var splashes = scene.Find("Splashes")!.Transform;
        m.StartMatch();

        var highestBody = float.MinValue;
        float? attackStartAboveSea = null;
        var splashed = false;
        var passes = 0;
        while (!m.Game.isDeath[2])
        {
            if (m.Input.inputField.IsFocused && !m.Input.isAnsweringTime)
            {
                m.Harness.Seconds(0.3);
                m.Harness.Press(KotobaTide.Engine.Input.Key.F2);
                // Fails on the 31st pass, so a human who never dies cannot keep the loop running.
                Assert.True(passes++ < 30);
            }

            m.Harness.Frames(1);
            // The sea level changes during play, so heights are taken against its current
            // position.
            var sea = m.Game.waterTfm.Position.Y;
            highestBody = MathF.Max(highestBody, waiting.Position.Y - sea);
            // Only the first sighting is kept, as the attacker rises afterwards.
            if (attackStartAboveSea is null && scene.Find("SharkEat(Clone)") is { } shark)
            {
                attackStartAboveSea = shark.Transform.Position.Y - sea;
            }

            // A splash is brief, so one sighting is remembered.
            splashed |= splashes.Children.Any(c => c.GameObject.ActiveSelf);
        }

        Assert.True(highestBody <= -0.8f, $"the waiting shark's body rose to {highestBody:0.00} against the sea");
        Assert.NotNull(attackStartAboveSea);
        Assert.True(attackStartAboveSea < 0f, $"the attacking shark started {attackStartAboveSea:0.00} above the sea");
        Assert.True(splashed, "a splash was thrown");
    }
}
