/*
 * Describes the match screen's motion as two animator controllers built from a finished MainUi.
 * Build defines the states that fade, slide and pop whole panels, and AnswerField defines the
 * refusals of the answer field. In each state the times are seconds from its start, with the
 * state's length given first. Both methods remember resting positions or colours when called, so
 * they must run before anything has moved or tinted those parts.
 */
using System.Numerics;
using KotobaTide.Engine.Animation;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Ads;

namespace KotobaTide.Game.Scenes;

/// <summary>The states of the match screen's animator: what each one shows, hides and moves.</summary>
internal static class MainCanvasStates
{
    public static AnimatorController Build(MainUi ui, RS_AnimationCallBack events)
    {
        var c = new AnimatorController();
        // Lookups happen while the controller is being built, so a misspelled key throws at once
        // and not in the middle of a match.
        CanvasGroup P(string name) => ui.Panels[name];
        var topicRect = ui.TopicBg.GetComponent<RectTransform>()!;
        // The slide in showTargetBGs ends here. With the banner built at y -108, it starts at 52,
        // partly above the safe area, and comes down by 160.
        var topicRest = topicRect.AnchoredPosition;
        var vector = P("vector");

        c.State("Default", 0.3f)
            .Fade(P("topic"), false).Fade(P("answer"), false).Fade(P("answers"), false).Fade(P("rise"), false);
        c.State("showTitle", 0.4f)
            .Fade(P("title"), true).Fade(P("result"), false).Fade(P("win"), false).Fade(P("topic"), false).Fade(P("answer"), false);
        c.State("hideTitle", 0.4f)
            .Fade(P("title"), false).Fade(P("joined"), true, 0.3f);
        // Plays the battle-start banner: in from 0.1 to 0.3, out from 1.8 to 2.2, within a length
        // of 2.4. The "vector" panel is not touched.
        c.State("moveStartVector", 2.4f)
            .Fade(P("joined"), false).Fade(P("go"), true, 0.1f, 0.2f).Pop(P("go").Transform, 0.1f).Fade(P("go"), false, 1.8f, 0.4f);
        c.State("showTargetBGs", 0.5f)
            .Fade(P("answers"), false).Fade(P("rise"), false).Fade(P("topic"), true)
            .Slide(topicRect, topicRest + new Vector2(0, 160), topicRest)
            .Fade(P("answer"), true);
        // The bonus variant leaves out the slide, so the topic only fades in where it already
        // stands.
        c.State("showTargetBGsBonus", 0.3f)
            .Fade(P("answers"), false).Fade(P("topic"), true).Fade(P("answer"), true, 0.05f);
        c.State("hideTargetBGs", 0.2f)
            .Fade(P("topic"), false, 0f, 0.2f).Fade(P("answer"), false, 0f, 0.2f);
        c.State("showInputedBGs", 0.4f)
            .Fade(P("answer"), false, 0f, 0.15f).Fade(P("answers"), true).Pop(P("answers").Transform);
        // One banner at a time: each banner clears the others and shows once the topic banner has gone.
        c.State("showRiseWater", 2.6f)
            .Fade(P("topic"), false).Fade(P("bonusFinish"), false, 0f, 0.2f).Fade(P("bonusTitle"), false, 0f, 0.2f)
            .Fade(P("rise"), true, 0.25f).Pop(P("rise").Transform, 0.25f).Fade(P("rise"), false, 2.0f, 0.5f);
        // Both callbacks are set at 0.5, the full length of the state, after the panel has started
        // to appear at 0.2.
        c.State("showResult", 0.5f)
            .Fade(P("topic"), false).Fade(P("answers"), false).Fade(P("answer"), false).Fade(P("rise"), false)
            .Fade(P("bonusFinish"), false, 0f, 0.15f).Fade(P("bonusTitle"), false, 0f, 0.15f)
            .Fade(P("result"), true, 0.2f).Pop(P("result").Transform, 0.2f)
            .At(0.5f, events.ShowMRECBottom).At(0.5f, events.ShowMRECPnl);
        c.State("hideResult", 0.3f)
            .Fade(P("result"), false).Fade(P("win"), false);
        c.State("showWin", 1.6f)
            .Fade(P("topic"), false).Fade(P("answers"), false).Fade(P("answer"), false).Fade(P("rise"), false)
            .Fade(P("bonusFinish"), false, 0f, 0.15f).Fade(P("bonusTitle"), false, 0f, 0.15f)
            .Fade(P("win"), true, 0.4f).Pop(P("win").Transform, 0.4f)
            .At(1.0f, events.MoveIslandProgress);
        // The title goes in 0.01 seconds, practically a cut, so it does not show through the bonus
        // title.
        c.State("showBonusTitle", 3.0f)
            .Fade(P("title"), false, 0f, 0.01f).Fade(P("bonusTitle"), true).Pop(P("bonusTitle").Transform).Fade(P("bonusTitle"), false, 2.4f, 0.5f);
        c.State("showBonusFinish", 2.5f)
            .Fade(P("answer"), false).Fade(P("answers"), false).Fade(P("topic"), false).Fade(P("rise"), false, 0f, 0.15f)
            .Fade(P("bonusFinish"), true, 0.25f).Pop(P("bonusFinish").Transform, 0.25f)
            .Fade(P("bonusFinish"), false, 2.0f, 0.4f);

        // The wipe between two loads of the match: it covers, and the next load uncovers.
        c.State("showStartVector", 1.4f).Fade(vector, true, 0f, 1.2f);
        c.State("showStartVectorOnly", 1.4f).Fade(P("result"), false).Fade(vector, true, 0f, 1.2f);
        // A freshly built screen has the wipe hidden, so it is first set opaque. Without that step
        // the new match would be visible before the fade, which starts at 0.1.
        c.State("hideStartVector", 0.8f).At(0f, () => vector.Alpha = 1f).Fade(vector, false, 0.1f, 0.7f);
        return c;
    }

    /// <summary>The refusal of a word holding katakana or kanji.</summary>
    public const string NotHiraganaLine = "カタカナ・漢字はNG！ひらがなで入力してね";

    /// <summary>The refusal of a word already given in this bonus stage.</summary>
    public const string AlreadyLine = "その言葉はもう使ったよ！ほかの言葉でね";

    /// <summary>The refusal of a hiragana word that is not an answer of the topic.</summary>
    public const string IncorrectLine = "その言葉はこのお題の答えにないよ";

    /// <summary>The answer field's refusal feedback: a message, a shake and a red flash that go away by themselves.</summary>
    public static AnimatorController AnswerField(MainUi ui)
    {
        var c = new AnimatorController();
        var rect = ui.AnswerFieldObj.GetComponent<RectTransform>()!;
        // Captured once, so each shake is given the same resting place even if a refusal
        // interrupts an earlier one.
        var rest = rect.AnchoredPosition;
        var image = ui.AnswerFieldObj.GetComponent<Image>()!;
        var paper = image.Color;
        var red = KotobaTide.Engine.Core.Color.FromHex("#FFC2C2");

        void Refusal(string state, string message)
        {
            c.State(state, 1.8f)
                .At(0f, () => ui.Feedback.Value = message)
                .Shake(rect, rest)
                .Track(0f, 1.2f, k => image.Color = KotobaTide.Engine.Core.Color.Lerp(red, paper, k))
                .Track(1.4f, 0.4f, k => ui.Feedback.Color = ui.Feedback.Color.WithAlpha(1f - k))
                .At(0f, () => ui.Feedback.Color = ui.Feedback.Color.WithAlpha(1f))
                .At(1.8f, () => ui.Feedback.Value = "");
            // The trigger carries the same name as its state, so callers fire "nothiragana",
            // "already" or "incorrect".
            c.Trigger(state, state);
        }

        Refusal("nothiragana", NotHiraganaLine);
        Refusal("already", AlreadyLine);
        Refusal("incorrect", IncorrectLine);
        return c;
    }
}
