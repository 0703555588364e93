/*
 * Taps keys of the kana panel in multi-tap mode and reads the resulting text from the field. A
 * repeated tap replaces the last character with the next one in that key's cycle, and the tests
 * cover what ends such a cycle, what happens at the field's length limit, and slides.
 */
using KotobaTide.Game;

namespace KotobaTide.Tests.Keyboard;

public sealed class MultiTapTests
{
    /// <summary>
    /// Steps: a number taps that key, N presses next, D the voiced-mark key, W waits past the repeat window.
    /// Taps in a row come well within the window.
    /// </summary>
    [Theory]
    [InlineData("1 1 1", "く")]
    [InlineData("7 7", "ゆ")]
    [InlineData("7 7 7 7", "や")]
    [InlineData("10 10 10 10 10", "わ")]
    [InlineData("10 10 10 10", "ー")]
    [InlineData("11 11 11 11 11", "、")]
    [InlineData("0 0 0 0 0 0", "あ")]
    [InlineData("1 N 1", "かか")]
    [InlineData("1 0 1", "かあか")]
    [InlineData("1 W 1", "かか")]
    [InlineData("1 W 1 1", "かき")]
    [InlineData("1 D 1", "がか")]
    [InlineData("3 3 3 D", "っ")]
    public void Quick_taps_on_one_key_step_its_character_until_another_key_next_a_pause_or_the_voiced_mark(string steps, string expected)
    {
        // Key 7 has a cycle of three, so the fourth tap is back at や; key 10 has four, ending in
        // ー, so its fifth tap gives わ again.
        using var pad = new KanaPad(KanaKeyboardMode.MultiTap);
        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                case "N":
                    pad.Press("NextKeyBtn");
                    break;
                case "D":
                    pad.Press("DakuonKeyBtn");
                    break;
                case "W":
                    // After this wait the same key begins a new character: "1 W 1 1" gives か, then
                    // か stepped to き, so かき.
                    pad.Harness.Seconds(0.8);
                    break;
                default:
                    pad.Flick(int.Parse(step, System.Globalization.CultureInfo.InvariantCulture));
                    break;
            }
        }

        Assert.Equal(expected, pad.Text);
    }

    [Theory]
    [InlineData("1 2 2", "か")]
    [InlineData("1 2 2 2", "か")]
    [InlineData("1 2 1", "か")]
    [InlineData("1 1", "き")]
    [InlineData("1 1 1 1 1 1", "か")]
    public void A_tap_refused_at_the_length_limit_starts_no_cycle_and_leaves_the_text_as_it_is(string taps, string last)
    {
        using var pad = new KanaPad(KanaKeyboardMode.MultiTap);
        var limit = pad.Field.CharacterLimit;
        Assert.True(limit > 1);
        // Leaves room for exactly one character. "1 1" still reaches き because stepping replaces か
        // without adding length, while in "1 2 1" the refused tap on key 2 ends the cycle, so the
        // last tap is refused too and か stays.
        var start = new string('あ', limit - 1);
        pad.Field.Text = start;

        foreach (var tap in taps.Split(' '))
        {
            pad.Flick(int.Parse(tap, System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.Equal(start + last, pad.Text);
    }

    [Fact]
    public void Directions_are_ignored_and_a_slide_counts_as_a_tap()
    {
        using var pad = new KanaPad(KanaKeyboardMode.MultiTap);
        var at = pad.At(1);
        pad.Down(0, at);
        Assert.DoesNotContain(pad.Key(1).FlickCenterCollider.GetComponentsInChildren<KotobaTide.Engine.UI.RectTransform>(), r => r.Name == "Guide" && r.GameObject.ActiveInHierarchy);
        pad.Up(0, at);
        // Ends the cycle begun by the tap above; otherwise the first flick below could step on
        // from it instead of starting at か.
        pad.Press("NextKeyBtn");
        pad.Field.Text = "";

        pad.Flick(1, dir: 2);
        pad.Flick(1, dir: 1);

        Assert.Equal("き", pad.Text);
    }
}
