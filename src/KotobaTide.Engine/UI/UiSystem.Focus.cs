using System.Numerics;
using KotobaTide.Engine.Core;

namespace KotobaTide.Engine.UI;

/// <summary>Focus: the field being edited, the button the keyboard rings, and the field that typing goes to while none is focused.</summary>
public sealed partial class UiSystem
{
    private readonly List<Button> _enterScratch = [];
    private InputField? _leftByTab;

    public InputField? FocusedField { get; internal set; }

    /// <summary>The field whose edit ended last; it may keep what is typed until it opens again.</summary>
    public InputField? LastEndedField { get; internal set; }

    public Button? FocusedButton { get; private set; }

    /// <summary>Drops a focus whose element went away, was hidden or can no longer be used.</summary>
    private void DropLostFocus()
    {
        if (FocusedField is { } f && (f.GameObject.IsDestroyed || !f.IsActiveAndEnabled))
        {
            FocusedField = null;
        }

        // A field whose panel was hidden keeps no keys: Enter belongs to the panel now on screen.
        if (FocusedField is { CanTakeInput: false } hidden)
        {
            hidden.DeactivateInputField();
        }

        if (FocusedButton is { } fb && (fb.GameObject.IsDestroyed || !fb.IsUsable))
        {
            FocusedButton = null;
        }
    }

    /// <summary>
    /// The button that Enter (or Space) presses now: the one with the keyboard focus, else the topmost
    /// usable default button; none while a field takes the keys.
    /// </summary>
    public Button? EnterTarget()
    {
        if (FocusedField is { IsActiveAndEnabled: true } && !IsModalShown())
        {
            return null;
        }

        FillUsableButtons(_enterScratch);
        Button? target = null;
        if (FocusedButton is { } focused && _enterScratch.Contains(focused))
        {
            target = focused;
        }
        else
        {
            for (var i = _enterScratch.Count - 1; i >= 0 && target is null; i--)
            {
                if (_enterScratch[i].IsDefault)
                {
                    target = _enterScratch[i];
                }
            }
        }

        _enterScratch.Clear();
        return target;
    }

    /// <summary>
    /// Whether a letter typed now goes to a field (the focused one, one that opens on typing, or one that
    /// holds it until it opens) rather than being free for a key command such as M.
    /// </summary>
    public bool TakesTyping()
    {
        if (IsModalShown())
        {
            return false;
        }

        return FocusedField is { IsActiveAndEnabled: true } || FieldOpenedByTyping() is not null || HoldingField() is not null;
    }

    /// <summary>The field that keeps what is typed while no field has the focus: switched off after an edit, or claiming the typing.</summary>
    private InputField? HoldingField()
    {
        if (LastEndedField is { HoldsTypingWhileClosed: true, CanTakeInput: true } closed)
        {
            return closed;
        }

        var fields = _engine.ActiveComponentList<InputField>();
        for (var i = 0; i < fields.Count; i++)
        {
            if (fields[i] is { ClaimsTyping: true, IsActiveAndEnabled: true } f && !f.GameObject.IsDestroyed)
            {
                return f;
            }
        }

        return null;
    }

    /// <summary>
    /// Tab in a field moves the focus on to the buttons. A field that claims the typing keeps its edit open
    /// (an answer is not sent by Tab) and the next letter typed brings the focus back to it; any other field
    /// ends its edit as a click elsewhere does.
    /// </summary>
    internal void LeaveByTab(InputField field)
    {
        if (field.ClaimsTyping)
        {
            field.DeactivateInputField();
            _leftByTab = field;
        }
        else
        {
            field.EndEdit();
        }

        MoveFocus();
    }

    private InputField? FieldOpenedByTyping()
    {
        if (_leftByTab is { } left)
        {
            if (left.CanTakeInput && !left.GameObject.IsDestroyed && !left.IsFocused)
            {
                return left;
            }

            _leftByTab = null;
        }

        var fields = _engine.ActiveComponentList<InputField>();
        for (var i = 0; i < fields.Count; i++)
        {
            if (fields[i] is { OpensOnTyping: true, CanTakeInput: true } f && !f.GameObject.IsDestroyed)
            {
                return f;
            }
        }

        return null;
    }

    /// <summary>The topmost usable default button, pressed by Enter when no button has the focus.</summary>
    public Button? DefaultButton()
    {
        FillUsableButtons(_defaultScratch);
        Button? found = null;
        for (var i = _defaultScratch.Count - 1; i >= 0 && found is null; i--)
        {
            if (_defaultScratch[i].IsDefault)
            {
                found = _defaultScratch[i];
            }
        }

        _defaultScratch.Clear();
        return found;
    }

    private readonly List<Button> _defaultScratch = [];

    private void MoveFocus()
    {
        var buttons = UsableButtons();
        if (buttons.Count == 0)
        {
            FocusedButton = null;
            return;
        }

        var index = FocusedButton is null ? -1 : buttons.IndexOf(FocusedButton);
        FocusedButton = buttons[(index + 1) % buttons.Count];
    }
}
