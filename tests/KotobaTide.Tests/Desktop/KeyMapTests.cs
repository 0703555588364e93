/*
 * Checks how window keys turn into the keys the game knows, including how Ctrl changes them, which
 * ones repeat while held, and which ones paste or capture. Most of this questions the key map
 * directly. The last test goes further and feeds a press through the input bridge into a running
 * engine, where a component records what the game receives.
 */
using KotobaTide.Engine.Input;
using KotobaTide.Hosting;
using Raylib_cs;

namespace KotobaTide.Tests.Desktop;

/// <summary>The window's keys as the game sees them, without a window.</summary>
public sealed class KeyMapTests
{
    /// <summary>
    /// Each row holds the window key, whether Ctrl is down, and the game key, with null for a press
    /// the game does not receive. Ctrl turns M into Mute but leaves F5 and Tab as they are, and
    /// both Enter keys give the same game key.
    /// </summary>
    public static TheoryData<KeyboardKey, bool, Key?> Presses => new()
    {
        { KeyboardKey.F2, false, Key.F2 },
        { KeyboardKey.F3, false, Key.F3 },
        { KeyboardKey.F4, false, Key.F4 },
        { KeyboardKey.F5, false, Key.F5 },
        { KeyboardKey.F5, true, Key.F5 },
        { KeyboardKey.F11, false, Key.F11 },
        { KeyboardKey.F12, false, Key.F12 },
        { KeyboardKey.M, false, Key.M },
        { KeyboardKey.M, true, Key.Mute },
        { KeyboardKey.Enter, false, Key.Enter },
        { KeyboardKey.KpEnter, false, Key.Enter },
        { KeyboardKey.Escape, false, Key.Escape },
        { KeyboardKey.Tab, false, Key.Tab },
        { KeyboardKey.Tab, true, Key.Tab },
        { KeyboardKey.Backspace, false, Key.Backspace },
        { KeyboardKey.Space, false, Key.Space },
        { KeyboardKey.Up, false, Key.Up },
        { KeyboardKey.Left, false, Key.Left },
        { KeyboardKey.V, false, null },
        { KeyboardKey.V, true, null },
        { KeyboardKey.A, false, null },
        { KeyboardKey.F1, false, null },
        { KeyboardKey.F6, false, null },
        { KeyboardKey.Kp5, false, null },
        { KeyboardKey.LeftControl, false, null },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_pressed_key_gives_its_game_key(KeyboardKey pressed, bool control, Key? expected) =>
        Assert.Equal(expected, KeyMap.ForPress(pressed, control));

    [Fact]
    public void Only_editing_and_arrow_keys_repeat_while_held()
    {
        // The comparison covers order as well as content, so reordering the repeating keys also
        // fails here.
        Assert.Equal(
            [KeyboardKey.Backspace, KeyboardKey.Tab, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down],
            KeyMap.Repeating.Select(r => r.Key));
        // A held key must repeat as the same game key that its first press gave, so the two tables
        // have to agree.
        Assert.All(KeyMap.Repeating, r => Assert.Equal(KeyMap.ForPress(r.Key, false), r.EngineKey));
    }

    /// <summary>
    /// V pastes only together with Ctrl. F12 is marked as a capture here and also reaches the game
    /// as a key of its own in the table above.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.V, true, true, false)]
    [InlineData(KeyboardKey.V, false, false, false)]
    [InlineData(KeyboardKey.F12, false, false, true)]
    [InlineData(KeyboardKey.F11, false, false, false)]
    [InlineData(KeyboardKey.M, true, false, false)]
    public void Ctrl_V_pastes_and_F12_captures(KeyboardKey pressed, bool control, bool paste, bool capture)
    {
        Assert.Equal(paste, KeyMap.IsPaste(pressed, control));
        Assert.Equal(capture, KeyMap.IsCapture(pressed));
    }

    [Theory]
    [InlineData(false, Key.M)]
    [InlineData(true, Key.Mute)]
    public void M_reaches_the_game_as_M_and_with_Ctrl_as_mute_only(bool control, Key expected)
    {
        var h = new KotobaTide.Tests.Engine.EngineHarness();
        var seen = h.LoadScene("Keys", scene => scene.Create("Keys").AddComponent<KeysSeen>()).Find("Keys")!.GetComponent<KeysSeen>()!;
        // The press is fed before the frame runs, so that the component's update finds it among
        // the pressed keys.
        InputBridge.FeedKey(h.Engine.Input, KeyboardKey.M, control, () => null);
        h.Frames(1);

        // The list must hold exactly one key. With Ctrl that rules out a plain M arriving beside
        // Mute, which would set off two actions.
        Assert.Equal([expected], seen.Keys);
    }

    /// <summary>
    /// Gathers the pressed keys of each update, so a key delivered twice would show up twice.
    /// </summary>
    private sealed class KeysSeen : KotobaTide.Engine.Core.Component
    {
        public List<Key> Keys { get; } = [];

        public override void Update() => Keys.AddRange(Engine.Input.PressedKeys);
    }
}
