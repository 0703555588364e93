/*
 * Drives native mouse and clipboard input through MouseButtonHook and InputBridge into headless
 * engine harnesses, then checks what the interface received. The first test compares addresses in
 * the loaded window library. The others feed input by hand, run frames so the engine handles it,
 * and read the result from click lists or text fields. Hook events sit in static storage, so a
 * test has to drain it before recording its own.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using KotobaTide.Engine.Input;
using KotobaTide.Engine.UI;
using KotobaTide.Hosting;
using KotobaTide.Tests.Arena;
using KotobaTide.Tests.Engine;
using Raylib_cs;

namespace KotobaTide.Tests.Desktop;

/// <summary>The window's mouse clicks that come between two frames, and Ctrl+V, on their way from the window library to the game.</summary>
public sealed class QuickClickAndPasteTests
{
    [Fact]
    public void The_shipped_window_library_names_its_button_callback_setter_where_its_exports_confirm_the_addresses()
    {
        Assert.True(MouseButtonHook.TryFindLibrary(out var path, out var loadBase, out var problem), problem);

        var symbols = ElfSymbols.Read(path, "glfwSetMouseButtonCallback", "GetWindowHandle", "PollInputEvents");

        Assert.True(symbols.ContainsKey("glfwSetMouseButtonCallback"), "the setter is in the symbol table");
        var library = NativeLibrary.Load(path);
        // An exported function can be looked up at run time, so its real address must equal load
        // base plus symbol table offset. That agreement backs the same sum for the setter, which
        // is only looked up in the table.
        foreach (var exported in new[] { "GetWindowHandle", "PollInputEvents" })
        {
            Assert.Equal(NativeLibrary.GetExport(library, exported), loadBase + (nint)symbols[exported]);
        }
    }

    [Fact]
    public void A_press_and_release_caught_between_two_frames_click_the_button_under_them_each_time()
    {
        var h = new EngineHarness();
        var clicks = new List<string>();
        h.LoadScene("Quick", s => UiFixture.Button(UiFixture.Canvas(s, "Canvas"), "Ok", 100, 100, 200, 100, clicks));
        var events = new MouseButtonEvent[8];
        var down = false;

        // Window pixels from the top left: (200, 570) is (200, 150) from the bottom left, over the button.
        MouseButtonHook.Drain(events);
        MouseButtonHook.Record(true, new Vector2(200, 570));
        MouseButtonHook.Record(false, new Vector2(200, 570));
        MouseButtonHook.Record(true, new Vector2(210, 570));
        MouseButtonHook.Record(false, new Vector2(210, 570));
        var n = MouseButtonHook.Drain(events);
        // The window height of 720 turns y around: 720 - 570 = 150. All four events arrive in one
        // feed, and the last release leaves down false.
        InputBridge.FeedButtonEvents(h.Engine.Input, events.AsSpan(0, n), 720, ref down);
        h.Frames(5);

        Assert.Equal(4, n);
        Assert.False(down);
        Assert.Equal(["Ok", "Ok"], clicks);
    }

    [Theory]
    [InlineData(true, "たろう\nじろう", "たろう")]
    [InlineData(true, "ta\u200Bro\u202Eu", "たろう")]
    [InlineData(true, "あいうえおかきくけこ", "あいうえおかきく")]
    [InlineData(false, "たろう", "")]
    public void Ctrl_V_pastes_the_first_line_into_the_name_field_through_the_typing_filter(bool control, string clipboard, string expected)
    {
        using var m = new MatchHarness();
        var name = m.Game.nameTextInput;
        m.Harness.Click(name.GetComponent<RectTransform>()!);
        Assert.True(name.IsFocused);
        name.Text = "";

        InputBridge.FeedKey(m.Harness.Engine.Input, KeyboardKey.V, control, () => clipboard);
        m.Harness.Frames(1);

        // Pending is added because kana not yet committed stay outside Text. In the third row ten
        // kana are cut to eight.
        Assert.Equal(expected, name.Text + name.Pending);
    }

    [Fact]
    public void Ctrl_V_pastes_romaji_into_the_answer_field_as_kana_and_Enter_answers_it()
    {
        using var m = new MatchHarness();
        m.StartMatch();
        m.Harness.Seconds(0.4);
        var word = m.Input.getAnswerANSWER_()!.First(w => w.Length >= 3);

        // The trailing line end must not submit the word; the answer counts only after the Enter
        // press below.
        InputBridge.FeedKey(m.Harness.Engine.Input, KeyboardKey.V, control: true, () => Romaji.From(word) + "\r\n");
        m.Harness.Frames(1);
        Assert.Equal(word, m.Input.inputField.Text + m.Input.inputField.Pending);
        m.Harness.Press(Key.Enter);

        Assert.Equal([word], m.Input.alreadyAnswer);
    }
}
