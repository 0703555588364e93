using System.Numerics;

namespace KotobaTide.Engine.Input;

/// <summary>Buttons of a game controller, by their place (A is the bottom face button).</summary>
public enum PadButton
{
    A,
    B,
    X,
    Y,
    LeftShoulder,
    RightShoulder,
    Start,
    Select,
    Up,
    Down,
    Left,
    Right,
}

/// <summary>
/// The first game controller as data for the current frame: buttons pressed, released and held, and
/// the right stick. The host reports changes; they take effect at the start of the next frame.
/// </summary>
public sealed class GamepadState
{
    private readonly List<PadButton> _pressed = [];
    private readonly List<PadButton> _released = [];
    private readonly List<PadButton> _pendingPressed = [];
    private readonly List<PadButton> _pendingReleased = [];
    private readonly bool[] _held = new bool[Enum.GetValues<PadButton>().Length];
    private Vector2 _pendingRightStick;

    /// <summary>True while a controller is plugged in.</summary>
    public bool IsConnected { get; set; }

    /// <summary>True from the first controller input until the mouse or the keyboard is used again: hints then name the controller's buttons.</summary>
    public bool InUse { get; internal set; }

    /// <summary>The right stick, each axis from -1 to 1, up positive.</summary>
    public Vector2 RightStick { get; private set; }

    public IReadOnlyList<PadButton> Pressed => _pressed;

    public bool WasPressed(PadButton button) => _pressed.Contains(button);

    public bool WasReleased(PadButton button) => _released.Contains(button);

    public bool IsHeld(PadButton button) => _held[(int)button];

    /// <summary>Reports a button going down.</summary>
    public void Press(PadButton button) => _pendingPressed.Add(button);

    /// <summary>Reports a button coming up.</summary>
    public void Release(PadButton button) => _pendingReleased.Add(button);

    /// <summary>Reports where the right stick stands.</summary>
    public void SetRightStick(Vector2 value) => _pendingRightStick = value;

    /// <summary>Takes a press away from the rest of the frame (its handler used it).</summary>
    public void Consume(PadButton button) => _pressed.Remove(button);

    internal bool BeginFrame()
    {
        var any = _pendingPressed.Count > 0 || _pendingReleased.Count > 0 || _pendingRightStick != RightStick;
        _pressed.AddRange(_pendingPressed);
        _released.AddRange(_pendingReleased);
        foreach (var b in _pendingPressed)
        {
            _held[(int)b] = true;
        }

        foreach (var b in _pendingReleased)
        {
            _held[(int)b] = false;
        }

        _pendingPressed.Clear();
        _pendingReleased.Clear();
        RightStick = _pendingRightStick;
        return any;
    }

    internal void EndFrame()
    {
        _pressed.Clear();
        _released.Clear();
    }
}
