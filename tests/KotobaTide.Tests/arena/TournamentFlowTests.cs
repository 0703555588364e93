/*
 * Plays the arena game headless through MatchHarness, which holds the game, its input side and a
 * stepped clock, and checks what the screen texts, saved values and animation records show
 * afterwards. Each test builds its own harness, calls StartMatch if it needs a running match, acts
 * by words or keys, then steps time before reading results that take time to appear. Seat 2 is the
 * human player and seats 0, 1, 3 and 4 are the opponents, an indexing the assertions rely on
 * throughout.
 */
using KotobaTide.Engine.Input;
using KotobaTide.Game.Arena;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Topics;

namespace KotobaTide.Tests.Arena;

public sealed class TournamentFlowTests
{
    [Fact]
    public void A_first_launch_shows_fresh_progress_and_owns_the_starter()
    {
        using var m = new MatchHarness();
        Assert.Equal("0", m.Game.coinText.Value);
        Assert.Equal("0/3", m.Game.keyText.Value);
        Assert.Equal("トーナメント1", m.Game.tournamentText.Value);
        Assert.Equal("あなた", m.Game.playerNameText[2].Value);
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.GetChara(0)));
        // The fallback of 5 makes a missing key fail here, so the test proves that 0 was really
        // stored.
        Assert.Equal(0, m.Store.GetInt(PrefKeys.UseOriginalKeyboard.Name, 5));
        Assert.Equal("showTitle", m.Input.canvasAnm.PlayedStates[0]);

        // The player's own seat is left out, so four distinct names mean that no two opponents
        // share one.
        var names = Enumerable.Range(0, 5).Where(s => s != 2).Select(s => m.Game.playerNameText[s].Value).ToList();
        Assert.Equal(4, names.Distinct().Count());
    }

    [Fact]
    public void The_opening_brings_in_the_opponents_and_stacks_four_blocks_per_lane()
    {
        using var m = new MatchHarness();
        m.StartMatch();

        Assert.Equal("4/4", m.Game.opponentNumText.Value);
        Assert.All(m.Game.haveCubeNum, n => Assert.Equal(4, n));
        Assert.Equal("果物の名前", m.Input.targetText.Value);
        Assert.Equal(["showTitle", "hideTitle", "moveStartVector", "showTargetBGs"], m.Input.canvasAnm.PlayedStates);
    }

    [Fact]
    public void A_whole_tournament_played_through_the_real_buttons_and_answer_field()
    {
        using var m = new MatchHarness(seed: 3);
        m.StartMatch();
        var turns = m.PlayTournamentWithLongWords();

        Assert.True(m.Game.isWin, "the longest words should win the tournament");
        Assert.Equal(2, PlayerPrefs.GetInt(PrefKeys.TournamentNum));
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.NowIslandProgress));
        Assert.Equal(1, m.Game.livePlayerNum);
        Assert.True(m.Game.roundNum >= 1);
        Assert.Equal(turns, PlayerPrefs.GetInt(PrefKeys.AnsweredCount));
        // The win state and the progress bar are animated, so they are read only after time has
        // passed.
        m.Harness.Seconds(2);
        Assert.Contains("showWin", m.Input.canvasAnm.PlayedStates);
        Assert.True(m.Game.IslandProgressBar.FillAmount >= 0.25f, "the bar grows to the new mark");
    }

    [Fact]
    public void Refused_words_get_their_feedback_and_the_field_reopens()
    {
        using var m = new MatchHarness();
        m.StartMatch();
        // Each word is refused for its own reason: the first is katakana, the second is no fruit.
        // The order matters, because the triggers are compared as a sequence below.
        m.Answer("バナナ");
        m.Answer("kuruma");
        m.Harness.Until(() => m.Input.inputField.IsFocused, 2);

        Assert.Equal(["nothiragana", "incorrect"], m.Input.inputFieldAnm.TriggersSet);
        Assert.Empty(m.Input.alreadyAnswer);
        Assert.Equal("その言葉はこのお題の答えにないよ", m.Input.inputFieldAnm.GameObject.Scene!.Find("Feedback")!.Transform.Find("Text")!.GameObject.GetComponent<KotobaTide.Engine.UI.Text>()!.Value);
        m.Harness.Seconds(2);
        Assert.Equal("", m.Input.inputFieldAnm.GameObject.Scene!.Find("Feedback")!.Transform.Find("Text")!.GameObject.GetComponent<KotobaTide.Engine.UI.Text>()!.Value);
    }

    [Fact]
    public void A_pass_books_an_empty_answer_and_the_opponents_still_answer()
    {
        using var m = new MatchHarness();
        m.StartMatch();
        m.Harness.Seconds(0.5);
        m.Harness.Press(Key.F2);

        // A pass is booked as an empty string, unlike a refused word, which leaves this list
        // empty.
        Assert.Equal([""], m.Input.alreadyAnswer);
        Assert.Equal("0", m.Input.charaNumText[2].Value);
        Assert.All(new[] { 0, 1, 3, 4 }, s => Assert.NotEqual("", m.Input.inputedText[s].Value));
        Assert.Equal(0, m.Input.answerTurn);
        m.Harness.Seconds(3);
        // An answer of no characters adds no blocks, so the lane still has its opening four.
        Assert.Equal(4, m.Game.haveCubeNum[2]);
    }
}
