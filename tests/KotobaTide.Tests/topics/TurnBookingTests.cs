using KotobaTide.Engine.Input;
using KotobaTide.Tests.Arena;

namespace KotobaTide.Tests.Topics;

/// <summary>Every way of answering books a turn once, however quickly a second answer follows.</summary>
public sealed class TurnBookingTests
{
    [Theory]
    [InlineData("pass", "enter")]
    [InlineData("enter", "enter")]
    [InlineData("enter", "pass")]
    [InlineData("pass", "pass")]
    [InlineData("enter", "own keyboard")]
    [InlineData("pass", "own keyboard")]
    public void A_booked_turn_takes_no_second_answer_or_pass(string first, string then)
    {
        using var m = new MatchHarness();
        m.StartMatch();
        var words = m.Input.getAnswerANSWER_()!;
        m.Harness.Seconds(0.4);
        m.Harness.Type(Romaji.From(words[0]));
        m.Harness.Press(first == "pass" ? Key.F2 : Key.Enter);

        // Within the next second, while the answers are shown and the blocks are stacking.
        m.Harness.Seconds(0.7);
        if (then == "pass")
        {
            m.Harness.Press(Key.F2);
        }
        else if (then == "own keyboard")
        {
            // The game's own keyboard writes into the field and its enter key submits directly.
            m.Input.inputField.Text = words[1];
            m.Input.CheckInput("");
            m.Harness.Frames(1);
        }
        else
        {
            if (m.Input.inputField.Text.Length == 0)
            {
                m.Harness.Type(Romaji.From(words[1]));
            }

            m.Harness.Press(Key.Enter);
        }

        m.Harness.Seconds(5);
        Assert.Single(m.Input.alreadyAnswer);
        Assert.Equal(first == "pass" ? "" : words[0], m.Input.alreadyAnswer[0]);
        Assert.Equal(1, m.Input.bonusTurn);
        Assert.All(new[] { 0, 1, 2, 3, 4 }, slot => Assert.Equal(4 + int.Parse(m.Input.charaNumText[slot].Value, System.Globalization.CultureInfo.InvariantCulture), m.Game.haveCubeNum[slot]));
    }
}
