using KotobaTide.Engine.Core;

namespace KotobaTide.Engine.UI;

/// <summary>A clickable element with hover and press feedback on its target graphic.</summary>
public sealed class Button : Component
{
    public event Action? OnClick;

    public bool Interactable { get; set; } = true;
    public Graphic? TargetGraphic { get; set; }

    /// <summary>Pressed by Enter when no other button has the keyboard focus.</summary>
    public bool IsDefault { get; set; }

    /// <summary>Key that presses this button while it is visible (besides Enter for the default button).</summary>
    public Input.Key? Shortcut { get; set; }

    /// <summary>Pressing this button leaves the focused field's edit open instead of ending it (and so submitting it).</summary>
    public bool KeepsFieldEditing { get; set; }

    /// <summary>
    /// True when Enter would press this button now: it has the focus, or it is the topmost usable default
    /// and no other button has it (see <see cref="UiSystem.EnterTarget"/>). One button at a time.
    /// </summary>
    public bool IsEnterTarget => (IsDefault || HasKeyboardFocus) && IsUsable && Engine.Ui.EnterTarget() == this;

    public Color NormalTint { get; set; } = Color.White;
    public Color HoverTint { get; set; } = new(1.08f, 1.08f, 1.08f);
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.7f);

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }
    public bool HasKeyboardFocus => Engine.Ui.FocusedButton == this;

    public long ClickCount { get; private set; }

    /// <summary>True when the button can be pressed now: visible, interactable and not blocked by a canvas group.</summary>
    public bool IsUsable => IsActiveAndEnabled && Interactable && UiSystem.GroupsAllow(GameObject) && UiSystem.IsVisible(GameObject);

    /// <summary>Presses the button as a click or the keyboard would.</summary>
    public void Click()
    {
        if (!IsUsable)
        {
            return;
        }

        ClickCount++;
        OnClick?.Invoke();

        // After the press's own work, so that a press that changes the volume is heard at the new one.
        Engine.Ui.RaiseButtonPressed(this);
    }

    public override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    public override void Update()
    {
        if (TargetGraphic is null)
        {
            return;
        }

        TargetGraphic.Tint = !Interactable ? DisabledTint
            : IsPressed ? PressedTint
            : IsHovered || HasKeyboardFocus ? HoverTint
            : NormalTint;
    }
}
