using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Input;
using KotobaTide.Engine.UI;

namespace KotobaTide.Tests.Engine;

public sealed class InterfaceInputTests
{
    private static readonly Vector2 Outside = new(1200, 650);

    private readonly EngineHarness _h = new();
    private readonly List<string> _clicks = [];

    [Fact]
    public void A_button_clicks_once_per_press_released_over_it()
    {
        Button ok = null!;
        _h.LoadScene("Click", s => ok = UiFixture.Button(UiFixture.Canvas(s, "Canvas"), "Ok", 100, 100, 200, 100, _clicks));
        var over = new Vector2(200, 150);
        var input = _h.Engine.Input;

        _h.Click(ok);
        Assert.Equal(["Ok"], _clicks);

        input.SetTouch(0, over, TouchPhase.Began);
        _h.Frames(1);
        Assert.True(ok.IsPressed);
        input.SetTouch(0, Outside, TouchPhase.Ended);
        _h.Frames(1);
        Assert.False(ok.IsPressed);

        input.SetTouch(0, Outside, TouchPhase.Began);
        _h.Frames(1);
        input.SetTouch(0, over, TouchPhase.Ended);
        _h.Frames(1);

        // A second finger lifting over the button does not finish the first finger's press.
        input.SetTouch(1, over, TouchPhase.Began);
        _h.Frames(1);
        input.SetTouch(0, over, TouchPhase.Ended);
        _h.Frames(1);
        Assert.Equal(["Ok"], _clicks);

        // Held for a while and dragged off and back: still one click on release.
        input.SetTouch(1, Outside, TouchPhase.Moved);
        _h.Frames(20);
        input.SetTouch(1, over, TouchPhase.Ended);
        _h.Frames(3);
        Assert.Equal(["Ok", "Ok"], _clicks);
        Assert.Equal(2, ok.ClickCount);
    }

    [Theory]
    [InlineData(200f, 200f, "Back")]
    [InlineData(150f, 150f, "Badge")]
    [InlineData(400f, 200f, "Front")]
    [InlineData(650f, 200f, "Popup")]
    [InlineData(900f, 200f, null)]
    public void The_topmost_element_in_drawing_order_takes_the_hit(float x, float y, string? clicked)
    {
        _h.LoadScene("Stack", s =>
        {
            // Created first but sorted above the base canvas.
            var overlay = UiFixture.Canvas(s, "Overlay", sortOrder: 1);
            UiFixture.Button(overlay, "Popup", 600, 100, 200, 200, _clicks);

            var root = UiFixture.Canvas(s, "Base");
            var back = UiFixture.Button(root, "Back", 100, 100, 400, 200, _clicks);
            UiFixture.Button(back.GameObject, "Badge", 20, 20, 60, 60, _clicks);
            UiFixture.Button(root, "Front", 300, 100, 400, 200, _clicks);
            var caption = root.CreateChild("Caption");
            caption.AddComponent<RectTransform>().Stretch();
            caption.AddComponent(new Text { Value = "drawn over everything, but lets hits through" });
        });

        _h.ClickAt(new Vector2(x, y));

        Assert.Equal(clicked is null ? [] : [clicked], _clicks);
    }

    [Theory]
    [InlineData(true, true, 1f, "Front")]
    [InlineData(false, true, 1f, null)]
    [InlineData(true, false, 1f, "Back")]
    [InlineData(false, false, 1f, "Back")]
    [InlineData(true, true, 0f, "Back")]
    public void A_canvas_group_decides_whether_its_buttons_or_those_behind_take_the_press(bool interactable, bool blocksRaycasts, float alpha, string? clicked)
    {
        _h.LoadScene("Group", s =>
        {
            var root = UiFixture.Canvas(s, "Canvas");
            UiFixture.Button(root, "Back", 100, 100, 400, 200, _clicks);
            var dialog = UiFixture.Rect(root, "Dialog", 100, 100, 400, 200).GameObject;
            dialog.AddComponent(new CanvasGroup { Interactable = interactable, BlocksRaycasts = blocksRaycasts, Alpha = alpha });
            UiFixture.Button(dialog, "Front", 0, 0, 400, 200, _clicks).IsDefault = true;
        });

        _h.ClickAt(new Vector2(300, 200));
        Assert.Equal(clicked is null ? [] : [clicked], _clicks);

        _clicks.Clear();
        _h.Press(Key.Enter);
        Assert.Equal(clicked == "Front" ? ["Front"] : [], _clicks);
    }

    [Fact]
    public void Enter_presses_the_default_button_until_Tab_gives_another_the_focus()
    {
        Button a = null!;
        _h.LoadScene("Keys", s =>
        {
            var root = UiFixture.Canvas(s, "Canvas");
            a = UiFixture.Button(root, "A", 100, 100, 100, 100, _clicks);
            UiFixture.Button(root, "B", 300, 100, 100, 100, _clicks).IsDefault = true;
            UiFixture.Button(root, "Hidden", 500, 100, 100, 100, _clicks).GameObject.SetActive(false);
            UiFixture.Button(root, "Off", 700, 100, 100, 100, _clicks).Interactable = false;
            UiFixture.Button(root, "C", 900, 100, 100, 100, _clicks);
        });

        _h.Press(Key.Enter);
        _h.Press(Key.Space);
        Assert.Equal(["B", "B"], _clicks);

        _clicks.Clear();
        _h.Press(Key.Tab);
        Assert.True(a.HasKeyboardFocus);
        _h.Press(Key.Enter);
        _h.Press(Key.Tab);
        _h.Press(Key.Tab);
        _h.Press(Key.Enter);
        _h.Press(Key.Tab);
        _h.Press(Key.Space);
        Assert.Equal(["A", "C", "A"], _clicks);

        // Pointing anywhere takes the focus away from the keyboard again.
        _clicks.Clear();
        _h.ClickAt(Outside);
        _h.Press(Key.Enter);
        Assert.Equal(["B"], _clicks);
    }

    [Fact]
    public void Presses_releases_and_moves_that_all_come_before_one_frame_runs_each_count_in_order()
    {
        Button ok = null!;
        _h.LoadScene("Burst", s => ok = UiFixture.Button(UiFixture.Canvas(s, "Canvas"), "Ok", 100, 100, 200, 100, _clicks));
        var over = new Vector2(200, 150);
        var input = _h.Engine.Input;

        // Two quick clicks, then a press that moves a little before the frame: the press is not lost to the move.
        input.SetTouch(0, over, TouchPhase.Began);
        input.SetTouch(0, over, TouchPhase.Ended);
        input.SetTouch(0, over, TouchPhase.Began);
        input.SetTouch(0, over, TouchPhase.Ended);
        input.SetTouch(0, over, TouchPhase.Began);
        input.SetTouch(0, over + new Vector2(5, 0), TouchPhase.Moved);
        _h.Frames(8);
        Assert.Equal(["Ok", "Ok"], _clicks);
        Assert.True(ok.IsPressed);

        input.SetTouch(0, over, TouchPhase.Ended);
        _h.Frames(1);
        Assert.Equal(["Ok", "Ok", "Ok"], _clicks);
    }

    [Fact]
    public void A_button_that_draws_nothing_itself_takes_clicks_over_its_area_and_the_focus()
    {
        Button bare = null!;
        _h.LoadScene("Bare", s =>
        {
            var root = UiFixture.Canvas(s, "Canvas");
            UiFixture.Button(root, "First", 100, 100, 100, 100, _clicks);
            bare = UiFixture.Rect(root, "Bare", 300, 100, 200, 100).GameObject.AddComponent<Button>();
            bare.OnClick += () => _clicks.Add("Bare");
            // Its look is a label and a face that let hits through, as a switch of the options has.
            var face = bare.GameObject.CreateChild("Face");
            face.AddComponent<RectTransform>().Stretch();
            face.AddComponent(new Image { RaycastTarget = false });
            var caption = bare.GameObject.CreateChild("Text");
            caption.AddComponent<RectTransform>().Stretch();
            caption.AddComponent(new Text { Value = "オフ" });
        });

        _h.ClickAt(new Vector2(400, 150));
        Assert.Equal(["Bare"], _clicks);

        _h.Press(Key.Tab);
        _h.Press(Key.Tab);
        Assert.True(bare.HasKeyboardFocus);
        Assert.True(bare.IsEnterTarget);
        _h.Press(Key.Enter);
        Assert.Equal(["Bare", "Bare"], _clicks);
    }

    [Fact]
    public void Enter_marks_one_button_at_a_time_and_it_is_the_one_Enter_presses()
    {
        Button a = null!, ok = null!, close = null!;
        GameObject dialog = null!;
        _h.LoadScene("Marks", s =>
        {
            var root = UiFixture.Canvas(s, "Canvas");
            a = UiFixture.Button(root, "A", 100, 100, 100, 100, _clicks);
            ok = UiFixture.Button(root, "Ok", 300, 100, 100, 100, _clicks);
            ok.IsDefault = true;
            dialog = UiFixture.Canvas(s, "Dialog", sortOrder: 5);
            dialog.GetComponent<Canvas>()!.Modal = true;
            close = UiFixture.Button(dialog, "Close", 600, 100, 100, 100, _clicks);
            close.IsDefault = true;
            dialog.SetActive(false);
        });

        Button[] all = [a, ok, close];
        Button? Marked() => Assert.Single(all, b => b.IsEnterTarget);

        Assert.Same(ok, Marked());
        _h.Press(Key.Tab);
        Assert.Same(a, Marked());

        // A dialog over the focused button takes Enter: its default button wears the mark and is pressed.
        dialog.SetActive(true);
        _h.Frames(1);
        Assert.Same(close, Marked());
        _h.Press(Key.Enter);
        Assert.Equal(["Close"], _clicks);
    }

    [Theory]
    [InlineData(Key.F2, "Hint")]
    [InlineData(Key.F11, "Screen")]
    [InlineData(Key.F12, "Debug")]
    public void A_function_key_presses_the_visible_button_it_is_the_shortcut_of(Key key, string clicked)
    {
        _h.LoadScene("Shortcuts", s =>
        {
            var root = UiFixture.Canvas(s, "Canvas");
            UiFixture.Button(root, "Hint", 100, 100, 100, 100, _clicks).Shortcut = Key.F2;
            UiFixture.Button(root, "Screen", 300, 100, 100, 100, _clicks).Shortcut = Key.F11;
            UiFixture.Button(root, "Debug", 500, 100, 100, 100, _clicks).Shortcut = Key.F12;

            // Drawn above the visible one with the same key, but hidden.
            var hidden = UiFixture.Button(root, "HiddenHint", 700, 100, 100, 100, _clicks);
            hidden.Shortcut = Key.F2;
            hidden.GameObject.SetActive(false);
        });

        _h.Press(key);

        Assert.Equal([clicked], _clicks);
    }
}
