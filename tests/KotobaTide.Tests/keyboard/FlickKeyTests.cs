/*
 * Checks the flick keys of the kana panel: which character a gesture gives, what the key shows
 * while held, and which finger it follows. A KanaPad feeds touches to a running match as down,
 * move and up steps, and the tests read the field, the key's bubble and its captured finger along
 * the way. A key takes a finger when pressed, moves with it, and gives its character on release,
 * after which it must be back at its place with no finger. The last tests cover a panel closed
 * under a held key, allocation per frame, and the view of the players beside the panel.
 */
using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.UI;

namespace KotobaTide.Tests.Keyboard;

public sealed class FlickKeyTests
{
    /// <summary>
    /// Each row is a key, a direction and the text it must append. Direction 0 is a tap; on the か
    /// key, 1 to 4 give き, く, け and こ.
    /// </summary>
    public static TheoryData<int, int, string> Gestures => new()
    {
        { 0, 0, "あ" },
        { 1, 1, "き" },
        { 3, 2, "つ" },
        { 5, 3, "へ" },
        { 6, 4, "も" },
        { 10, 1, "を" },
        { 10, 3, "ー" },
        { 11, 2, "？" },
        { 11, 3, "！" },
        // Empty entries: no bubble, nothing appended.
        { 7, 1, "" },
        { 7, 3, "" },
        { 10, 4, "" },
        { 11, 4, "" },
        { 9, 0, "" },
        { 9, 2, "" },
    };

    /// <summary>
    /// The field starts with や, so the check can tell appending from replacing, and an empty entry
    /// must leave や alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Gestures))]
    public void A_tap_or_slide_appends_its_entry_of_the_flick_table_and_the_bubble_shows_only_a_real_character(int key, int dir, string expected)
    {
        using var pad = new KanaPad();
        pad.Field.Text = "や";
        var button = pad.Key(key);
        var at = pad.At(key);

        pad.Down(0, at);
        pad.MoveTo(0, at, at + KanaPad.Slide(dir));
        // Read while the finger is still down, because the release hides the bubble whatever it
        // showed.
        var bubbleShown = button.FlickKouho!.ActiveInHierarchy;
        Assert.Equal(expected, button.nowSelectingStr);
        pad.Up(0, at + KanaPad.Slide(dir));

        Assert.Equal("や" + expected, pad.Text);
        // A tap on あ shows no bubble as its direction is 0, a slide to き shows one, and a slide to
        // an empty entry shows none.
        Assert.Equal(dir != 0 && expected.Length > 0, bubbleShown);
        Assert.False(button.FlickKouho.ActiveSelf);
    }

    /// <summary>
    /// A fast finger can jump over a slide area between two frames. The direction must then come
    /// from the line it travelled and not from where it is seen to land.
    /// </summary>
    [Theory]
    [InlineData(1, "one move", "き")]
    [InlineData(2, "one move", "く")]
    [InlineData(3, "one move", "け")]
    [InlineData(4, "one move", "こ")]
    [InlineData(2, "release only", "く")]
    [InlineData(3, "release only", "け")]
    [InlineData(2, "out and back in one move", "か")]
    public void A_flick_that_crosses_a_slide_area_within_one_frame_takes_its_direction_from_the_path(int dir, string path, string expected)
    {
        using var pad = new KanaPad();
        var at = pad.At(1);
        // Three slides away, so the finger ends well beyond the area it crossed.
        var far = at + KanaPad.Slide(dir) * 3;

        pad.Down(0, at);
        // The path "release only" has no case here: its whole jump is first seen at the release.
        // For the way out and back, far becomes the start again, and the result is the centre
        // character か.
        switch (path)
        {
            case "one move":
                pad.MoveTo(0, at, far, steps: 1);
                break;
            case "out and back in one move":
                pad.MoveTo(0, at, far, steps: 1);
                pad.MoveTo(0, far, at, steps: 1);
                far = at;
                break;
        }

        pad.Up(0, far);

        Assert.Equal(expected, pad.Text);
    }

    [Fact]
    public void While_pressed_the_key_follows_the_finger_in_grey_and_its_areas_stay_where_the_touch_began()
    {
        using var pad = new KanaPad();
        var key = pad.Key(4);
        var rect = key.GetComponent<RectTransform>()!;
        var home = pad.At(4);
        // Off the key's centre on purpose, so that areas centred on the touch can be told from
        // areas centred on the key.
        var start = home + new Vector2(20, -10);
        var center = key.FlickCenterCollider.GetComponent<RectTransform>()!;

        pad.Down(0, start);
        Assert.True(key.FlickCenterCollider.ActiveInHierarchy);
        Assert.Equal(215f / 255f, key.KeyBtnImg.Color.R, 4);
        pad.MoveTo(0, start, start + new Vector2(0, 70));

        // The key has moved with the finger while the centre area has stayed. If the area moved
        // too, the slide could never leave it.
        AssertNear(start + new Vector2(0, 70), UiSystem.CenterOf(rect));
        AssertNear(start, UiSystem.CenterOf(center));
        pad.Up(0, start + new Vector2(0, 70));

        Assert.Equal("ぬ", pad.Text);
        // The release must undo everything the press changed: place, area, colour and captured
        // finger, where -1 means none.
        AssertNear(home, UiSystem.CenterOf(rect));
        Assert.False(key.FlickCenterCollider.ActiveSelf);
        Assert.Equal(Color.White, key.KeyBtnImg.Color);
        Assert.Equal(-1, key._fingerId);
    }

    /// <summary>
    /// A plain tap shows no bubble, but once a slide has opened it, going back to the centre keeps
    /// it up with か in place of く.
    /// </summary>
    [Fact]
    public void Sliding_up_and_back_to_the_centre_keeps_the_bubble_showing_the_centre_character_until_the_release()
    {
        using var pad = new KanaPad();
        var key = pad.Key(1);
        var at = pad.At(1);

        pad.Down(0, at);
        pad.MoveTo(0, at, at + KanaPad.Slide(2));
        Assert.True(key.FlickKouho!.ActiveInHierarchy);
        Assert.Equal("く", key.FlickKouhoText!.Value);

        pad.MoveTo(0, at + KanaPad.Slide(2), at);
        Assert.True(key.FlickKouho.ActiveInHierarchy);
        Assert.Equal("か", key.FlickKouhoText.Value);
        pad.Up(0, at);

        Assert.Equal("か", pad.Text);
        Assert.False(key.FlickKouho.ActiveSelf);
    }

    [Fact]
    public void Two_keys_worked_by_two_fingers_each_give_their_own_character()
    {
        using var pad = new KanaPad();
        var ka = pad.At(1);
        var a = pad.At(0);

        // The first finger drags か over あ; the second finger then presses あ, whose areas open under the dragged key.
        pad.Down(0, ka);
        pad.MoveTo(0, ka, ka + KanaPad.Slide(1));
        // The second finger completes its tap while the first still holds か, so あ is appended
        // first and き follows when the first finger lifts.
        pad.Flick(0, dir: 0, finger: 1);
        Assert.Equal("あ", pad.Text);
        Assert.Equal(0, pad.Key(1)._fingerId);
        pad.Up(0, ka + KanaPad.Slide(1));

        Assert.Equal("あき", pad.Text);
        // Exact equality: the あ key has to return to the very place it had before.
        Assert.Equal(a, pad.At(0));
    }

    /// <summary>
    /// The offsets are distances from the pointer. At 200 and 200 the tie goes to the second
    /// finger, at 100 and 200 the first is nearer, and at 200 and 100 the second.
    /// </summary>
    [Theory]
    [InlineData(-200f, 200f, 1)]
    [InlineData(-100f, 200f, 0)]
    [InlineData(-200f, 100f, 1)]
    public void With_two_fingers_down_the_key_takes_the_nearer_one_and_a_tie_goes_to_the_second(float firstX, float secondX, int expectedIndex)
    {
        using var pad = new KanaPad();
        var pointer = new Vector2(500, 560);
        var fingers = new[] { (Id: 3, At: pointer + new Vector2(firstX, 0)), (Id: 5, At: pointer + new Vector2(secondX, 0)) };
        pad.Down(fingers[0].Id, fingers[0].At);
        pad.Down(fingers[1].Id, fingers[1].At);
        var key = pad.Key(2);

        // The handler is called directly with a point where no finger rests, so only the distances
        // to the two fingers can decide.
        key.OnPointerDownDelegate(new PointerEventData(0, pointer, pointer));
        Assert.Equal(fingers[expectedIndex].Id, key._fingerId);

        var taken = fingers[expectedIndex];
        // Only the captured finger moves, and the key must be found under it, which shows that the
        // choice is also used for following.
        pad.MoveTo(taken.Id, taken.At, taken.At + new Vector2(0, 30));
        AssertNear(taken.At + new Vector2(0, 30), UiSystem.CenterOf(key.GetComponent<RectTransform>()!));
    }

    /// <summary>
    /// Two fingers already rest elsewhere when a third flicks the key. With three down the key
    /// captures none, so the whole gesture passes without effect.
    /// </summary>
    [Fact]
    public void A_pointer_down_with_three_fingers_down_captures_nothing_and_gives_no_character()
    {
        using var pad = new KanaPad();
        pad.Down(3, new Vector2(300, 560));
        pad.Down(4, new Vector2(500, 560));
        var key = pad.Key(2);

        pad.Flick(2, dir: 1, finger: 5);

        Assert.Equal(-1, key._fingerId);
        Assert.Equal("", pad.Text);
        Assert.False(key.FlickCenterCollider.ActiveSelf);
    }

    [Fact]
    public void A_key_held_when_the_answer_is_booked_lets_go_and_does_not_follow_the_finger_next_turn()
    {
        using var pad = new KanaPad();
        var held = pad.Key(4);
        var home = pad.At(4);
        pad.Down(0, home);
        pad.MoveTo(0, home, home + KanaPad.Slide(1));
        pad.Field.Text = "りんご";
        var enter = UiSystem.CenterOf(pad.SideKey("EnterKeyBtn").GetComponent<RectTransform>()!);
        // A second finger taps Enter while the first still holds its key, so the panel closes
        // under a press in progress.
        pad.Down(1, enter);
        pad.Up(1, enter);
        Assert.False(pad.Match.Input.OriginalKeyboardObj.ActiveSelf);
        // The first finger lifts while the panel is hidden, so the key cannot count on this
        // release to reset itself.
        pad.Up(0, home + KanaPad.Slide(1));

        pad.Harness.Until(() => pad.Match.Input.OriginalKeyboardObj.ActiveSelf, 40, "the next turn's keyboard");
        pad.Harness.Frames(2);
        Assert.Equal(-1, held._fingerId);
        Assert.Equal(Color.White, held.KeyBtnImg.Color);
        Assert.Equal(home, pad.At(4));
        pad.Flick(1, dir: 3);

        // Only the new flick's け may appear. An き here would be left over from the slide of the
        // turn before.
        Assert.Equal("け", pad.Text);
    }

    [Fact]
    public void A_held_key_follows_its_finger_every_frame_without_allocating()
    {
        using var pad = new KanaPad();
        var key = pad.Key(6);
        pad.Down(0, pad.At(6));
        // One update before measuring keeps the work of the first call out of the count.
        key.Update();

        // This counter covers the current thread only, which is enough as the updates are called
        // straight from the test and not through the engine's frames.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            key.Update();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Covers wide, squarer and upright windows, since both the panel and the camera's view depend
    /// on the window's shape.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(720, 1280)]
    public void While_the_panel_is_up_every_player_stays_in_view_beside_it(int width, int height)
    {
        using var pad = new KanaPad();
        pad.Harness.Engine.Screen.Resize(width, height);
        pad.Harness.Seconds(2.5);
        var panel = pad.Match.Input.OriginalKeyboardObj.GetComponent<RectTransform>()!.ScreenRect;
        var camera = pad.Harness.Engine.FindObjectsOfType<KotobaTide.Engine.Rendering.Camera>().First(c => c.IsActiveAndEnabled);

        for (var s = 0; s < 5; s++)
        {
            var holder = pad.Match.Game.playerWrap[s].Transform;
            // Both the player's own position and the name label are checked, as one can be in view
            // while the other is covered.
            foreach (var point in new[] { holder.Position, holder.Find("NameCanvas")!.Position })
            {
                var p = camera.WorldToScreenPoint(point, width, height);
                // A positive Z means that the point lies in front of the camera. Without that
                // check, a point behind it could still give coordinates inside the window.
                Assert.True(p.Z > 0 && p.X >= 0 && p.Y >= 0 && p.Y <= height, $"player {s} at {p} is off the {width}x{height} window");
                // A point is clear of the panel when it lies to its left, above its top edge or
                // below its bottom edge.
                Assert.True(p.X < panel.X || p.Y > panel.YMax || p.Y < panel.Y, $"player {s} at {p} is behind the kana keyboard {panel}");
            }
        }
    }

    /// <summary>
    /// Allows half a pixel for rounding in the layout and reports both points when it fails.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.5f, $"expected {expected}, was {actual}");
}
