/*
 * Turns the frame's touches into button clicks, drag events and field edits. ProcessTouches sends
 * each touch on by its phase: PointerDown stores what the finger hit in _presses under its id,
 * moves look that entry up, and PointerUp removes it. Between press and release the entry alone
 * decides which button and trigger the finger belongs to, wherever it has moved.
 */
using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Input;

namespace KotobaTide.Engine.UI;

/// <summary>Pointer presses: a button clicks on release over the button it pressed; a press elsewhere ends the edit of the focused field.</summary>
public sealed partial class UiSystem
{
    private readonly Dictionary<int, PressState> _presses = [];
    private readonly List<Touch> _touches = [];

    private void ProcessTouches()
    {
        var input = _engine.Input;
        _touches.Clear();
        // Loops over a copy: the handlers called below may change the input's touches, which would
        // break a running foreach.
        _touches.AddRange(input.TouchValues);
        foreach (var touch in _touches)
        {
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    PointerDown(touch);
                    break;
                case TouchPhase.Moved:
                    // A finger with no recorded press drags nothing.
                    if (_presses.TryGetValue(touch.FingerId, out var moved))
                    {
                        moved.Trigger?.RaiseDrag(new PointerEventData(touch.FingerId, touch.Position, moved.PressPosition));
                    }

                    break;
                case TouchPhase.Ended:
                    PointerUp(touch);
                    break;
            }
        }
    }

    private void PointerDown(Touch touch)
    {
        var hit = HitTest(touch.Position);
        var button = hit?.GetComponentInParent<Button>();
        var field = hit?.GetComponentInParent<InputField>();
        var trigger = hit?.GetComponentInParent<EventTrigger>();

        // Dropped before the edit check below, so an unusable button cannot keep a field's edit
        // open through KeepsFieldEditing.
        if (button is not null && !button.IsUsable)
        {
            button = null;
        }

        if (FocusedField is { } focused && focused != field && !IsModalShown() && button is not { KeepsFieldEditing: true })
        {
            focused.EndEdit();
        }

        if (button is not null)
        {
            button.IsPressed = true;
        }

        // Comes after the old field's EndEdit, so one edit closes before the next opens.
        if (field is not null && field.Interactable && UiSystem.GroupsAllow(field.GameObject))
        {
            field.ActivateInputField();
        }

        FocusedButton = null;
        var state = new PressState(button, trigger, touch.Position);
        _presses[touch.FingerId] = state;
        trigger?.RaiseDown(new PointerEventData(touch.FingerId, touch.Position, touch.Position));
    }

    private void PointerUp(Touch touch)
    {
        // Removing while reading makes a second end of the same finger do nothing.
        if (!_presses.Remove(touch.FingerId, out var state))
        {
            return;
        }

        state.Trigger?.RaiseUp(new PointerEventData(touch.FingerId, touch.Position, state.PressPosition));
        if (state.Button is { } button)
        {
            button.IsPressed = false;
            // Tested afresh after RaiseUp: pressing A and releasing over B clears A's pressed look
            // and clicks neither.
            var over = HitTest(touch.Position)?.GetComponentInParent<Button>();
            if (over == button)
            {
                button.Click();
            }
        }
    }

    private sealed record PressState(Button? Button, EventTrigger? Trigger, Vector2 PressPosition);
}
