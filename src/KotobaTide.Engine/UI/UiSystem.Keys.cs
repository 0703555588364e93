using KotobaTide.Engine.Core;
using KotobaTide.Engine.Input;

namespace KotobaTide.Engine.UI;

/// <summary>
/// Key routing. Each key pressed this frame goes, until a handler returns true: to the focused element (the
/// field being edited, else the button the keyboard rings) and up its parents; then to the other handlers on
/// the screen canvases, topmost first and none beneath a modal canvas, and the interface's own keys (Tab,
/// Enter and Space, the shortcut keys, Backspace for a field that holds typing); last to the handlers outside
/// any screen canvas. Typed text goes to the focused field (or the one typing opens or that holds it) before.
/// </summary>
public sealed partial class UiSystem
{
    private readonly List<Canvas> _keyCanvases = [];
    private readonly List<Button> _shortcutScratch = [];

    /// <summary>Set once Enter ended an edit in this frame: the keys after it were typed for the field, they press no button.</summary>
    private bool _keysAfterEnter;

    /// <summary>The keys after the Enter that ends an edit, in the same frame, press no button and reach no field that holds typing.</summary>
    internal void EndedEditByEnter() => _keysAfterEnter = true;

    internal void RaiseKeyTyped(InputField field) => KeyTyped?.Invoke(field);

    private void RouteTyping()
    {
        // Read every frame, typed or not: the canvas list it keeps then grows with the scene, not in one go in a busy frame.
        var modal = IsModalShown();
        var typed = _engine.Input.TypedText;
        if (typed.Length == 0 || modal)
        {
            return;
        }

        if (FocusedField is null && FieldOpenedByTyping() is { } opened)
        {
            // Typing goes back to the field: the keys are its again, no button keeps the focus.
            opened.ActivateInputField();
            FocusedButton = null;
        }

        if (FocusedField is { } field)
        {
            field.TypeText(typed);
            KeyTyped?.Invoke(field);
        }
        else if (HoldingField() is { } closed)
        {
            // The field is switched off for a moment (after a refusal): what is typed now waits for it.
            closed.Hold(typed);
            KeyTyped?.Invoke(closed);
        }
    }

    private void RouteKeys()
    {
        _keysAfterEnter = false;
        var keys = _engine.Input.PressedKeyList;
        for (var i = 0; i < keys.Count; i++)
        {
            RouteKey(keys[i]);
        }
    }

    /// <summary>Sends one key along its route; true when a handler took it.</summary>
    private bool RouteKey(Key key)
    {
        var focus = KeyFocus();
        for (var t = focus?.Transform; t is not null; t = t.Parent)
        {
            if (OfferTo(t.GameObject, key))
            {
                return true;
            }
        }

        // A handler may show or hide a canvas: the route keeps the canvases the key started with.
        _keyCanvases.Clear();
        _keyCanvases.AddRange(ScreenCanvasList());
        var handled = false;
        for (var i = _keyCanvases.Count - 1; i >= 0 && !handled; i--)
        {
            handled = OfferToHandlersUnder(_keyCanvases[i].GameObject, focus, key);
            if (_keyCanvases[i].Modal)
            {
                break;
            }
        }

        _keyCanvases.Clear();
        return handled || InterfaceKey(key) || OfferToHandlersUnder(null, null, key);
    }

    /// <summary>
    /// Where a key starts: the field being edited, else the button the keyboard rings; none beneath a modal
    /// canvas (a field then keeps its edit but takes no keys, as under a full-window ad).
    /// </summary>
    private GameObject? KeyFocus()
    {
        if (FocusedField is { IsActiveAndEnabled: true } field && !IsModalShown())
        {
            return field.GameObject;
        }

        return FocusedButton is { GameObject.IsDestroyed: false } button && !IsUnderModal(button.GameObject) ? button.GameObject : null;
    }

    private static bool OfferTo(GameObject obj, Key key)
    {
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IKeyHandler handler and Component { IsActiveAndEnabled: true } && handler.OnKeyDown(key))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Offers the key to the handlers under the screen canvas <paramref name="canvas"/> (or, when null, to those
    /// outside every screen canvas) in scene order, leaving out those the focused element's route passed.
    /// </summary>
    private bool OfferToHandlersUnder(GameObject? canvas, GameObject? focus, Key key)
    {
        var handlers = _engine.ActiveComponentList<IKeyHandler>();
        for (var i = 0; i < handlers.Count; i++)
        {
            if (handlers[i] is not Component { IsActiveAndEnabled: true, GameObject: { IsDestroyed: false } obj })
            {
                continue;
            }

            var root = RootOf(obj);
            var onScreen = root.GetComponent<Canvas>() is { RenderMode: CanvasRenderMode.ScreenSpace };
            var here = canvas is null ? !onScreen : root == canvas && !IsOnRoute(obj, focus);
            if (here && handlers[i].OnKeyDown(key))
            {
                return true;
            }
        }

        return false;
    }

    private static GameObject RootOf(GameObject obj)
    {
        var t = obj.Transform;
        while (t.Parent is not null)
        {
            t = t.Parent;
        }

        return t.GameObject;
    }

    /// <summary>Whether <paramref name="obj"/> is the focused element or one of its parents.</summary>
    private static bool IsOnRoute(GameObject obj, GameObject? focus)
    {
        for (var t = focus?.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject == obj)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The interface's own keys on the screen: the buttons, the shortcuts and a field holding typing.</summary>
    private bool InterfaceKey(Key key)
    {
        switch (key)
        {
            case >= Key.F2 and <= Key.F12:
                return PressShortcut(key);
            case Key.Backspace when !_keysAfterEnter && !IsModalShown() && HoldingField() is { } closed:
                closed.HoldBackspace();
                KeyTyped?.Invoke(closed);
                return true;
            case Key.Tab when !_keysAfterEnter:
                MoveFocus();
                return true;
            case Key.Enter or Key.Space when !_keysAfterEnter && EnterTarget() is { } target:
                target.Click();
                return true;
            default:
                return false;
        }
    }

    /// <summary>Presses the topmost usable button that has <paramref name="key"/> for its shortcut.</summary>
    private bool PressShortcut(Key key)
    {
        FillUsableButtons(_shortcutScratch);
        Button? found = null;
        for (var i = _shortcutScratch.Count - 1; i >= 0 && found is null; i--)
        {
            if (_shortcutScratch[i].Shortcut == key)
            {
                found = _shortcutScratch[i];
            }
        }

        _shortcutScratch.Clear();
        found?.Click();
        return found is not null;
    }
}
