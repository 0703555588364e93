using KotobaTide.Engine.Input;
using Raylib_cs;

namespace KotobaTide.Hosting;

/// <summary>
/// Which game key a key of the window stands for: Enter on either keyboard part, editing keys, arrows,
/// the function keys, M (Ctrl+M mutes instead). Kept apart from the window so it can be checked without one.
/// </summary>
internal static class KeyMap
{
    private static readonly (KeyboardKey Key, Key EngineKey, bool Repeats)[] Keys =
    [
        (KeyboardKey.Enter, Key.Enter, false),
        (KeyboardKey.KpEnter, Key.Enter, false),
        (KeyboardKey.Backspace, Key.Backspace, true),
        (KeyboardKey.Escape, Key.Escape, false),
        (KeyboardKey.Tab, Key.Tab, true),
        (KeyboardKey.Space, Key.Space, false),
        (KeyboardKey.Left, Key.Left, true),
        (KeyboardKey.Right, Key.Right, true),
        (KeyboardKey.Up, Key.Up, true),
        (KeyboardKey.Down, Key.Down, true),
        (KeyboardKey.F2, Key.F2, false),
        (KeyboardKey.F3, Key.F3, false),
        (KeyboardKey.F4, Key.F4, false),
        (KeyboardKey.F5, Key.F5, false),
        (KeyboardKey.F11, Key.F11, false),
        (KeyboardKey.F12, Key.F12, false),
    ];

    /// <summary>The keys that repeat while held (editing and moving), with the game key each repeats.</summary>
    public static readonly (KeyboardKey Key, Key EngineKey)[] Repeating =
        [.. Keys.Where(k => k.Repeats).Select(k => (k.Key, k.EngineKey))];

    /// <summary>The game key a press of <paramref name="pressed"/> gives, with Ctrl held or not; null for a key the game does not take.</summary>
    public static Key? ForPress(KeyboardKey pressed, bool control)
    {
        if (pressed == KeyboardKey.M)
        {
            return control ? Key.Mute : Key.M;
        }

        foreach (var (key, engineKey, _) in Keys)
        {
            if (key == pressed)
            {
                return engineKey;
            }
        }

        return null;
    }

    /// <summary>Ctrl+V pastes the clipboard.</summary>
    public static bool IsPaste(KeyboardKey pressed, bool control) => pressed == KeyboardKey.V && control;

    /// <summary>F12 saves a screenshot (the program's own key, beside the game's F12).</summary>
    public static bool IsCapture(KeyboardKey pressed) => pressed == KeyboardKey.F12;
}
