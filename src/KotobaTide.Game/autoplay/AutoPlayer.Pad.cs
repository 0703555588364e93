using KotobaTide.Engine.Diagnostics;
using KotobaTide.Engine.Input;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Topics;

namespace KotobaTide.Game.Autoplay;

/// <summary>
/// The autoplayer with a controller alone: every press goes through <see cref="Hands"/> into the controller's
/// state (the focus walked to a button and A, the skills and the pass on their buttons, the answer typed on the
/// kana keyboard with the ring and the right stick); no key and no click.
/// </summary>
public sealed partial class AutoPlayer
{
    private bool _flickShownInScene;

    /// <summary>The controller's hands when the autoplayer plays with the controller alone; null: with the mouse and the keyboard.</summary>
    public PadHands? Hands { get; init; }

    private void PlayWithPad(double now, PadHands hands)
    {
        hands.Tick();
        if (!hands.Idle || now < _nextActionAt)
        {
            return;
        }

        var panelShown = InputManager.instance is { } shown && !Engine.Ui.IsModalShown() && shown.OriginalKeyboardObj.ActiveInHierarchy && !shown.isTurnBooked;
        if (panelShown && InputManager.instance is { } input && input.OriginalKeyboardObj.GetComponent<Keyboard.PadKanaKeys>() is { } keys)
        {
            if (input.inputField.Text.Length == 0 && input.inputField.Pending.Length == 0)
            {
                AnswerTurn(input);
                return;
            }

            // A word typed before a panel covered the keyboard is still in the field when the panel goes: it is sent.
            Debug.Log("[auto] send what the field holds");
            hands.PressPanelKey(keys, "EnterKeyBtn");
            Wait(0.5);
            return;
        }

        if (ButtonToPress(now) is { } choice)
        {
            hands.PressButton(choice);
            Wait(1.2);
        }
    }

    /// <summary>A key's command: with the controller, the button that does what the key does.</summary>
    private void PressKey(Key key)
    {
        if (Hands is null)
        {
            Engine.Input.Press(key);
        }
        else if (UiSystem.PadButtonFor(key) is { } button)
        {
            Hands.Tap(button);
        }
        else
        {
            Debug.LogWarning("[auto] no controller button does what " + key + " does");
        }
    }
}
