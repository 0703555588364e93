using System.Numerics;
using System.Text;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Input;
using Raylib_cs;

namespace KotobaTide.Hosting;

/// <summary>What the program itself does with a frame's keys (F11 is the game's: it changes the full-screen option).</summary>
internal readonly record struct HostKeys(bool Capture);

/// <summary>
/// Hands the window's input to the engine before each frame: the mouse as finger 0, further touch
/// points as fingers 1 and up, typed characters, and the keys the game reacts to (with key repeat
/// for editing and arrows). Positions go to the engine in pixels from the bottom left.
/// </summary>
internal sealed class InputBridge
{
    private static readonly (GamepadButton Raw, PadButton Button)[] PadButtons =
    [
        (GamepadButton.RightFaceDown, PadButton.A),
        (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X),
        (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder),
        (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.MiddleLeft, PadButton.Select),
        (GamepadButton.LeftFaceUp, PadButton.Up),
        (GamepadButton.LeftFaceDown, PadButton.Down),
        (GamepadButton.LeftFaceLeft, PadButton.Left),
        (GamepadButton.LeftFaceRight, PadButton.Right),
    ];

    private readonly LeftStickSteps _leftStick = new();

    /// <summary>False while the game's scripted controller plays: it fills the controller's state itself.</summary>
    public bool ReadsController { get; init; } = true;
    private readonly Dictionary<int, (int Finger, Vector2 Position)> _touches = [];
    private readonly HashSet<int> _seen = [];
    private readonly List<int> _gone = [];
    private readonly StringBuilder _typed = new();
    private readonly MouseButtonEvent[] _buttonEvents = new MouseButtonEvent[64];
    private Vector2 _lastMouse;
    private bool _mouseDown;

    /// <summary>
    /// Catches quick clicks through the window library's own button callback once the window is open
    /// (see <see cref="MouseButtonHook"/>); without it the button is read from its polled state.
    /// </summary>
    public static bool HookButtons()
    {
        if (MouseButtonHook.TryInstall(out var problem))
        {
            return true;
        }

        KotobaTide.Engine.Diagnostics.Debug.LogWarning("Quick clicks between two frames may be missed: " + problem + ".");
        return false;
    }

    public HostKeys Feed(GameEngine engine, int screenHeight)
    {
        var input = engine.Input;
        var raw = Raylib.GetMousePosition();
        var mouse = new Vector2(raw.X, screenHeight - raw.Y);
        input.PointerPosition = mouse;

        if (MouseButtonHook.IsInstalled)
        {
            var n = MouseButtonHook.Drain(_buttonEvents);
            FeedButtonEvents(input, _buttonEvents.AsSpan(0, n), screenHeight, ref _mouseDown);
            if (n == 0 && _mouseDown && mouse != _lastMouse)
            {
                input.SetTouch(0, mouse, TouchPhase.Moved);
            }
        }
        else
        {
            var pressedNow = Raylib.IsMouseButtonPressed(MouseButton.Left);
            if (pressedNow)
            {
                input.SetTouch(0, mouse, TouchPhase.Began);
            }

            if (Raylib.IsMouseButtonReleased(MouseButton.Left))
            {
                input.SetTouch(0, mouse, TouchPhase.Ended);
            }
            else if (!pressedNow && Raylib.IsMouseButtonDown(MouseButton.Left) && mouse != _lastMouse)
            {
                input.SetTouch(0, mouse, TouchPhase.Moved);
            }
        }

        _lastMouse = mouse;
        FeedTouchPoints(engine, screenHeight);
        if (ReadsController)
        {
            FeedGamepad(input.Pad);
        }

        _typed.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (Rune.IsValid(c) && !Rune.IsControl(new Rune(c)))
            {
                _typed.Append(char.ConvertFromUtf32(c));
            }
        }

        if (_typed.Length > 0)
        {
            input.Type(_typed.ToString());
        }

        // The library's queue of pressed keys also holds a key pressed and let go between two frames.
        var capture = false;
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var pressed = (KeyboardKey)code;
            capture |= KeyMap.IsCapture(pressed);
            var control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
            FeedKey(input, pressed, control, static () => Raylib.GetClipboardText_());
        }

        foreach (var (key, engineKey) in KeyMap.Repeating)
        {
            if (Raylib.IsKeyPressedRepeat(key))
            {
                input.Press(engineKey);
            }
        }

        return new HostKeys(capture);
    }

    /// <summary>
    /// Hands the caught presses and releases of the left button to the engine in the order they came, each
    /// at the position it came at (window pixels, turned to pixels from the bottom left).
    /// </summary>
    internal static void FeedButtonEvents(InputState input, ReadOnlySpan<MouseButtonEvent> events, int screenHeight, ref bool down)
    {
        foreach (var e in events)
        {
            var at = new Vector2(e.Position.X, screenHeight - e.Position.Y);
            if (e.Pressed && !down)
            {
                input.SetTouch(0, at, TouchPhase.Began);
                down = true;
            }
            else if (!e.Pressed && down)
            {
                input.SetTouch(0, at, TouchPhase.Ended);
                down = false;
            }
        }
    }

    /// <summary>One key from the window's queue of pressed keys: the game's keys, Ctrl+M (mute) and Ctrl+V (paste).</summary>
    internal static void FeedKey(InputState input, KeyboardKey pressed, bool control, Func<string?> clipboard)
    {
        if (KeyMap.ForPress(pressed, control) is { } key)
        {
            input.Press(key);
        }

        if (KeyMap.IsPaste(pressed, control))
        {
            input.Paste(clipboard());
        }
    }

    /// <summary>The first controller: its buttons, the left stick as the directions, the right stick as it stands.</summary>
    private void FeedGamepad(GamepadState pad)
    {
        pad.IsConnected = Raylib.IsGamepadAvailable(0);
        if (!pad.IsConnected)
        {
            return;
        }

        foreach (var (raw, button) in PadButtons)
        {
            if (Raylib.IsGamepadButtonPressed(0, raw))
            {
                pad.Press(button);
            }

            if (Raylib.IsGamepadButtonReleased(0, raw))
            {
                pad.Release(button);
            }
        }

        // The window library's y axes point down; the engine's point up.
        var left = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        if (_leftStick.Step(left, Raylib.GetTime()) is { } step)
        {
            pad.Press(step);
            pad.Release(step);
        }

        var right = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
        pad.SetRightStick(right.Length() < LeftStickSteps.DeadZone ? Vector2.Zero : right);
    }

    /// <summary>Touch screens report every finger; the first one is already the mouse.</summary>
    private void FeedTouchPoints(GameEngine engine, int screenHeight)
    {
        var count = Raylib.GetTouchPointCount();
        if (count <= 1 && _touches.Count == 0)
        {
            return;
        }

        var seen = _seen;
        seen.Clear();
        for (var i = 1; i < count; i++)
        {
            var id = Raylib.GetTouchPointId(i);
            var raw = Raylib.GetTouchPosition(i);
            var position = new Vector2(raw.X, screenHeight - raw.Y);
            seen.Add(id);
            if (_touches.TryGetValue(id, out var known))
            {
                if (known.Position != position)
                {
                    engine.Input.SetTouch(known.Finger, position, TouchPhase.Moved);
                    _touches[id] = (known.Finger, position);
                }
            }
            else
            {
                var finger = FreeFinger();
                _touches[id] = (finger, position);
                engine.Input.SetTouch(finger, position, TouchPhase.Began);
            }
        }

        _gone.Clear();
        foreach (var (id, (finger, position)) in _touches)
        {
            if (!seen.Contains(id))
            {
                engine.Input.SetTouch(finger, position, TouchPhase.Ended);
                _gone.Add(id);
            }
        }

        foreach (var id in _gone)
        {
            _touches.Remove(id);
        }
    }

    private int FreeFinger()
    {
        var finger = 1;
        while (_touches.Values.Any(t => t.Finger == finger))
        {
            finger++;
        }

        return finger;
    }
}
