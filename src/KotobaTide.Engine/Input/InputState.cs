using System.Numerics;

namespace KotobaTide.Engine.Input;

/// <summary>Phase of a touch in the current frame.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}

/// <summary>One finger (the mouse is finger 0), at a position in pixels from the bottom left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>Keys the game and its interface react to.</summary>
public enum Key
{
    Enter,
    Backspace,
    Escape,
    Tab,
    Space,
    Left,
    Right,
    Up,
    Down,
    F2,
    F3,
    F4,
    F5,
    F11,
    F12,

    /// <summary>The M key on its own (mutes when no field takes the letter).</summary>
    M,

    /// <summary>Ctrl+M: mutes even while a field is being typed in.</summary>
    Mute,
}

/// <summary>
/// Input of the current frame as data: touches with ids and phases, typed text and pressed keys.
/// The host fills it before each frame; tests inject into it the same way.
/// </summary>
public sealed class InputState
{
    private readonly List<Touch> _touches = [];
    private readonly List<Key> _pressed = [];
    private string _typed = "";
    private readonly List<Touch> _pendingTouches = [];
    private readonly List<Touch> _deferredTouches = [];
    private readonly List<int> _deferredFingers = [];
    private readonly List<Key> _pendingKeys = [];
    private readonly System.Text.StringBuilder _pendingTyped = new();

    /// <summary>Touches of the current frame, the longest-held first.</summary>
    public IReadOnlyCollection<Touch> Touches => _touches;

    /// <summary>Number of touches of the current frame.</summary>
    public int TouchCount => _touches.Count;

    /// <summary>The touch at <paramref name="index"/> in the order the fingers went down (0 is the longest-held).</summary>
    public Touch GetTouch(int index) => _touches[index];

    /// <summary>Keys pressed for the current frame.</summary>
    public IReadOnlyList<Key> PressedKeys => _pressed;

    internal List<Touch> TouchValues => _touches;
    internal List<Key> PressedKeyList => _pressed;

    /// <summary>Text typed for the current frame.</summary>
    public string TypedText => _typed;

    /// <summary>The first game controller.</summary>
    public GamepadState Pad { get; } = new();

    /// <summary>Where the pointer is, for hover feedback (null: unknown).</summary>
    public Vector2? PointerPosition { get; set; }

    /// <summary>Reports a touch; it takes effect at the start of the next frame.</summary>
    public void SetTouch(int fingerId, Vector2 position, TouchPhase phase)
    {
        _pendingTouches.Add(new Touch(fingerId, position, phase));
        PointerPosition = position;
    }

    /// <summary>The finger a controller presses with (on the kana keyboard); its touches keep the controller in use.</summary>
    public const int PadFingerId = 9;

    /// <summary>Reports typed text for the next frame.</summary>
    public void Type(string text) => _pendingTyped.Append(text);

    /// <summary>
    /// Reports a paste (Ctrl+V) for the next frame: the first line of <paramref name="text"/> arrives as typed
    /// text, so the field it goes to filters and limits it exactly as what is typed.
    /// </summary>
    public void Paste(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        var end = text.AsSpan().IndexOfAny('\r', '\n');
        _pendingTyped.Append(end < 0 ? text : text[..end]);
    }

    /// <summary>Reports a key press for the next frame.</summary>
    public void Press(Key key) => _pendingKeys.Add(key);

    public bool WasPressed(Key key) => _pressed.Contains(key);

    internal void BeginFrame()
    {
        _deferredFingers.Clear();
        var padUsed = Pad.BeginFrame();
        var othersUsed = _pendingKeys.Count > 0 || _pendingTyped.Length > 0 || _pendingTouches.Exists(static t => t.FingerId != PadFingerId);
        if (padUsed || othersUsed)
        {
            Pad.InUse = padUsed && !othersUsed;
        }

        for (var i = 0; i < _pendingTouches.Count; i++)
        {
            var t = _pendingTouches[i];
            var index = IndexOfFinger(t.FingerId);
            if (_deferredFingers.Contains(t.FingerId) || index >= 0 && _touches[index].Phase is TouchPhase.Began or TouchPhase.Ended)
            {
                // A finger went down or up in this frame already (a quick tap, two clicks before one frame ran, a press
                // and a drag): what follows gets the next frames, in order, so every press and release is seen once.
                _deferredTouches.Add(t);
                _deferredFingers.Add(t.FingerId);
                continue;
            }

            if (index < 0)
            {
                _touches.Add(t);
            }
            else
            {
                _touches[index] = t;
            }
        }

        _pendingTouches.Clear();
        _pendingTouches.AddRange(_deferredTouches);
        _deferredTouches.Clear();
        _pressed.AddRange(_pendingKeys);
        _pendingKeys.Clear();
        _typed = _pendingTyped.ToString();
        _pendingTyped.Clear();
    }

    internal void EndFrame()
    {
        Pad.EndFrame();
        if (_touches.Count == 0)
        {
            _pressed.Clear();
            _typed = "";
            return;
        }

        for (var i = _touches.Count - 1; i >= 0; i--)
        {
            if (_touches[i].Phase == TouchPhase.Ended)
            {
                _touches.RemoveAt(i);
            }
            else
            {
                _touches[i] = _touches[i] with { Phase = TouchPhase.Stationary };
            }
        }

        _pressed.Clear();
        _typed = "";
    }

    private int IndexOfFinger(int fingerId)
    {
        for (var i = 0; i < _touches.Count; i++)
        {
            if (_touches[i].FingerId == fingerId)
            {
                return i;
            }
        }

        return -1;
    }
}
