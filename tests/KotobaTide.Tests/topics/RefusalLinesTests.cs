using KotobaTide.Engine.UI;
using KotobaTide.Game.Arena;
using KotobaTide.Tests.Arena;

namespace KotobaTide.Tests.Topics;

/// <summary>
/// What the answer bar shows right after a refused word: the line of that refusal and nothing that contradicts
/// it (a hiragana word that is not an answer is not told to be written in hiragana).
/// </summary>
public sealed class RefusalLinesTests
{
    private const string Prompt = "ひらがなで答えてね";

    [Theory]
    [InlineData("nununu", false, "その言葉はこのお題の答えにないよ")]
    [InlineData("バナナ", false, "カタカナ・漢字はNG！ひらがなで入力してね")]
    [InlineData("花", false, "カタカナ・漢字はNG！ひらがなで入力してね")]
    [InlineData(null, true, "その言葉はもう使ったよ！ほかの言葉でね")]
    public void Each_refusal_shows_its_own_line_and_no_prompt_against_it(string? typed, bool repeatInBonus, string line)
    {
        using var m = new MatchHarness();
        if (repeatInBonus)
        {
            m.StartBonusStage();
            m.UntilBonusTimerStarts();
            var word = m.Input.getAnswerANSWER_()![0];
            m.Answer(Romaji.From(word));
            m.Harness.Until(() => !m.Input.isAnsweringTime, 20, "the first word to land");
            typed = Romaji.From(word);
        }
        else
        {
            m.StartMatch();
        }

        m.Answer(typed!);
        m.Harness.Seconds(0.2);

        var shown = ShownTexts(m);
        Assert.Contains(line, shown);
        Assert.DoesNotContain(shown, t => t.Contains(Prompt, StringComparison.Ordinal));

        m.Harness.Seconds(2.5);
        Assert.DoesNotContain(line, ShownTexts(m));
    }

    /// <summary>Every text of the answer bar a player can see now.</summary>
    private static List<string> ShownTexts(MatchHarness m) =>
        [.. m.Harness.Engine.Scenes.ActiveScene.Find("AnswerBar")!.GetComponentsInChildren<Text>()
            .Where(t => t.GameObject.ActiveInHierarchy && t.Enabled && t.Value.Length > 0 && t.EffectiveAlpha > 0.05f)
            .Select(t => t.Value)];
}
