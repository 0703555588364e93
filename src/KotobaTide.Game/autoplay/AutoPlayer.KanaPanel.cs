using System.Numerics;
using KotobaTide.Engine.Diagnostics;
using KotobaTide.Engine.Input;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Topics;

namespace KotobaTide.Game.Autoplay;

/// <summary>Answers on the own kana keyboard when a match offers it: real touches on its keys, one step a frame.</summary>
public sealed partial class AutoPlayer
{
    /// <summary>Game seconds between two steps of a gesture; a multi-tap run stays well inside the repeat window.</summary>
    private const double PanelStepSeconds = 0.04;

    private readonly Queue<(TouchPhase Phase, Vector2 At)> _panelSteps = [];
    private double _nextPanelStepAt;

    private static bool PanelOffered(InputManager input) =>
        input.OriginalKeyboardObj.ActiveInHierarchy && input.inputField.Text.Length == 0 && !input.inputField.IsFocused;

    /// <summary>Plays the next queued touch; true while a word is still being entered.</summary>
    private bool PlayPanelStep(double now)
    {
        if (_panelSteps.Count == 0)
        {
            return false;
        }

        if (now >= _nextPanelStepAt)
        {
            var (phase, at) = _panelSteps.Dequeue();
            Engine.Input.SetTouch(0, at, phase);
            _nextPanelStepAt = now + PanelStepSeconds;
            if (_panelSteps.Count == 0)
            {
                Wait(0.5);
            }
        }

        return true;
    }

    /// <summary>Queues the gestures that compose <paramref name="word"/> on the panel, then a press of its enter key.</summary>
    private void AnswerOnPanel(InputManager input, string word)
    {
        var multiTap = PlayerPrefs.GetInt(PrefKeys.UseOriginalTouchKeyboard) == 1;
        Debug.Log($"[auto] answer on the kana keyboard ({(multiTap ? "multi-tap" : "flick")}{(Hands is null ? "" : ", controller")}): {word}");
        if (Hands is { } hands && input.OriginalKeyboardObj.GetComponent<Keyboard.PadKanaKeys>() is { } keys)
        {
            hands.TypeOnPanel(keys, word, multiTap, showFirstFlick: !_flickShownInScene);
            _flickShownInScene = true;
            hands.PressPanelKey(keys, "EnterKeyBtn");
            return;
        }

        var panel = input.OriginalKeyboardObj.Transform;
        KanaPanelTyping.Compose(panel, word, multiTap, _panelSteps);
        KanaPanelTyping.Tap(panel, "EnterKeyBtn", _panelSteps);
    }
}
