using KotobaTide.Engine.Core;

namespace KotobaTide.Engine.UI;

/// <summary>
/// Routes input to the interface: pointer hits in drawing order (the topmost element wins),
/// button clicks on release over the pressed button, typed text to the focused field, and keys to the
/// focused element first, climbing outward until a handler takes them (Tab moves the focus between
/// buttons, Enter or Space presses). Each concern has its own file.
/// </summary>
public sealed partial class UiSystem
{
    private readonly GameEngine _engine;

    internal UiSystem(GameEngine engine) => _engine = engine;

    /// <summary>Raised by every button press, whatever pressed it (a click, a touch, Enter, a shortcut key): one place for its sound.</summary>
    public event Action<Button>? ButtonPressed;

    /// <summary>Raised for every key that edits a field (typed text or Backspace), also while the field holds typing for a moment.</summary>
    public event Action<InputField>? KeyTyped;

    internal void RaiseButtonPressed(Button button) => ButtonPressed?.Invoke(button);

    /// <summary>How much larger than designed every label is drawn (a reading aid); labels still shrink to fit their boxes.</summary>
    public float TextScale { get; set; } = 1f;

    internal void ProcessInput()
    {
        DropLostFocus();
        ProcessPad();
        UpdateHover(_engine.Input.PointerPosition);
        ProcessTouches();
        RouteTyping();
        RouteKeys();
    }
}
