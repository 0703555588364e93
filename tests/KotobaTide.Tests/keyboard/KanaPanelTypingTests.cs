/*
 * Checks the planning of touches on the kana panel from two sides, in both keyboard modes. A
 * planned word is replayed as raw touches and read back from the field, and an autoplayed match
 * runs until three answers are accepted.
 */
using System.Numerics;
using KotobaTide.Engine.Input;
using KotobaTide.Game;
using KotobaTide.Game.Autoplay;
using KotobaTide.Tests.Arena;

namespace KotobaTide.Tests.Keyboard;

public sealed class KanaPanelTypingTests
{
    /// <summary>
    /// The word ここかかいいよよ has equal neighbours: a second quick tap would turn こ into か instead of
    /// adding another こ, so the plan has to end the cycle between them.
    /// </summary>
    [Theory]
    [InlineData(KanaKeyboardMode.Flick, "ゆうびんきょく")]
    [InlineData(KanaKeyboardMode.Flick, "ぱっゔぁ、わをんー。？！")]
    [InlineData(KanaKeyboardMode.MultiTap, "ゆうびんきょく")]
    [InlineData(KanaKeyboardMode.MultiTap, "ぱっゔぁ、わをんー。？！")]
    [InlineData(KanaKeyboardMode.MultiTap, "ここかかいいよよ")]
    public void The_planned_touches_type_the_word_on_the_real_keyboard(KanaKeyboardMode mode, string word)
    {
        using var pad = new KanaPad(mode);
        var steps = new Queue<(TouchPhase Phase, Vector2 At)>();

        KanaPanelTyping.Compose(pad.Match.Input.OriginalKeyboardObj.Transform, word, mode == KanaKeyboardMode.MultiTap, steps);
        while (steps.TryDequeue(out var step))
        {
            // Two frames per step let the keyboard see each phase before the next replaces it.
            pad.Harness.Engine.Input.SetTouch(0, step.At, step.Phase);
            pad.Harness.Frames(2);
        }

        Assert.Equal(word, pad.Text);
    }

    [Theory]
    [InlineData(KanaKeyboardMode.Flick)]
    [InlineData(KanaKeyboardMode.MultiTap)]
    public void The_autoplayer_answers_on_the_kana_keyboard_when_a_match_offers_it(KanaKeyboardMode mode)
    {
        using var m = new MatchHarness(seed: 4, options: new GameOptions { Autoplay = true, KanaKeyboard = mode });

        m.Harness.Until(() => m.Input.answerTurn >= 3, 240, "three accepted answers");

        Assert.Null(m.Session.AutoPlayer!.StuckReason);
        Assert.Equal(0, m.Input.inputField.EndEditCount);
    }
}
