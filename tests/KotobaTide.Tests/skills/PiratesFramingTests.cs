/*
 * Plays four long answers so that the human's tower is tall, calls the pirates with F4 and checks
 * that the name tag still lies below their banner, in a landscape and a portrait window.
 */
using System.Numerics;
using KotobaTide.Engine.Input;
using KotobaTide.Engine.Rendering;
using KotobaTide.Engine.UI;
using KotobaTide.Tests.Arena;

namespace KotobaTide.Tests.Skills;

/// <summary>The camera while the pirates' banner hangs over the top of the arena.</summary>
public sealed class PiratesFramingTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void A_tall_leader_stays_in_view_below_the_pirates_banner(int width, int height)
    {
        using var m = new MatchHarness(seed: 5);
        m.Harness.Engine.Screen.Resize(width, height);
        m.StartMatch();
        var answered = 0;
        while (true)
        {
            m.Harness.Until(() => m.Input.inputField.IsFocused || m.Input.canvasAnm.LastPlayed == "showResult", 40, "a turn or a result");
            if (m.Input.canvasAnm.LastPlayed == "showResult")
            {
                Assert.False(m.Game.isDeath[2], "the leader was taken");
                m.CloseRoundResult();
                continue;
            }

            m.Harness.Seconds(0.4);
            // Leaves at the start of the fifth turn, with the field focused, because the F4 press
            // needs an open turn.
            if (answered == 4)
            {
                break;
            }

            var word = m.Input.getAnswerANSWER_()!.Where(w => !m.Input.alreadyAnswer.Contains(w) && w.Length <= 12).OrderByDescending(w => w.Length).First();
            m.Harness.Type(Romaji.From(word));
            m.Harness.Press(Key.Enter);
            answered++;
            // Losing the focus shows that the answer was taken; without this wait the next pass
            // would answer the same turn twice.
            m.Harness.Until(() => !m.Input.inputField.IsFocused, 5, "the answer to be booked");
        }

        m.Harness.Press(Key.F4);
        m.Harness.Seconds(1.5);

        Assert.True(m.Skills().isPiratesing);
        var banner = m.Named("PiratesUI").GetComponent<RectTransform>()!.ScreenRect;
        var camera = m.Harness.Engine.FindObjectsOfType<Camera>().First(c => c.IsActiveAndEnabled);
        var tag = m.Game.playerWrap[2].Transform.Find("NameCanvas")!.Position;
        var p = camera.WorldToScreenPoint(tag, width, height);
        // Screen Y grows upwards and banner.Y is the lower edge, so a smaller Y is below the
        // banner. A positive Z means the tag is in front of the camera.
        Assert.True(p.Z > 0 && p.Y <= banner.Y, $"the leader's name tag at {p.X:0},{p.Y:0} is behind the pirates banner (its bottom at {banner.Y:0}) in {width}x{height}");
    }
}
