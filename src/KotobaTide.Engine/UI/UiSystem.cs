using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Input;

namespace KotobaTide.Engine.UI;

/// <summary>
/// Routes input to the interface: pointer hits in drawing order (the topmost element wins),
/// button clicks on release over the pressed button, typed text and editing keys to the focused
/// field, and keyboard play (Tab moves the focus between buttons, Enter or Space presses).
/// </summary>
public sealed partial class UiSystem
{
    private readonly GameEngine _engine;
    private readonly Dictionary<int, PressState> _presses = [];
    private readonly List<Canvas> _screenCanvases = [];
    private readonly List<GameObject> _objectScratch = [];
    private readonly List<Button> _enterScratch = [];
    private readonly List<Touch> _touches = [];

    internal UiSystem(GameEngine engine) => _engine = engine;

    /// <summary>Raised by every button press, whatever pressed it (a click, a touch, Enter, a shortcut key): one place for its sound.</summary>
    public event Action<Button>? ButtonPressed;

    /// <summary>Raised for every key that edits a field (typed text or Backspace), also while the field holds typing for a moment.</summary>
    public event Action<InputField>? KeyTyped;

    internal void RaiseButtonPressed(Button button) => ButtonPressed?.Invoke(button);

    public InputField? FocusedField { get; internal set; }

    /// <summary>The field whose edit ended last; it may keep what is typed until it opens again.</summary>
    public InputField? LastEndedField { get; internal set; }

    /// <summary>How much larger than designed every label is drawn (a reading aid); labels still shrink to fit their boxes.</summary>
    public float TextScale { get; set; } = 1f;
    public Button? FocusedButton { get; private set; }

    /// <summary>Screen-space canvases in drawing order (lowest sort order first).</summary>
    public IEnumerable<Canvas> ScreenCanvases() =>
        _engine.ActiveComponentsOfType<Canvas>()
            .Where(c => c.RenderMode == CanvasRenderMode.ScreenSpace && c.IsActiveAndEnabled && c.Transform.Parent is null)
            .OrderBy(c => c.SortOrder);

    /// <summary>
    /// The screen-space canvases in drawing order (lowest sort order first, ties in scene order), in a
    /// list this system keeps and refills on each call: read it before the next call, never change it.
    /// </summary>
    public List<Canvas> ScreenCanvasList()
    {
        _screenCanvases.Clear();
        var all = _engine.ActiveComponentList<Canvas>();
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.RenderMode == CanvasRenderMode.ScreenSpace && c.IsActiveAndEnabled && c.Transform.Parent is null)
            {
                // Insertion keeps equal sort orders in scene order, as a stable sort does.
                var at = _screenCanvases.Count;
                while (at > 0 && _screenCanvases[at - 1].SortOrder > c.SortOrder)
                {
                    at--;
                }

                _screenCanvases.Insert(at, c);
            }
        }

        return _screenCanvases;
    }

    /// <summary>
    /// Whether a modal canvas shows now. The focused field beneath it then takes no typing and keeps its
    /// edit when the modal canvas is pressed, as under a full-window ad.
    /// </summary>
    public bool IsModalShown()
    {
        var canvases = ScreenCanvasList();
        for (var i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].Modal)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether a modal canvas shows above the screen canvas that holds <paramref name="obj"/> (its keys then go to the modal one).</summary>
    public bool IsUnderModal(GameObject obj)
    {
        var root = obj.Transform;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }

        var canvases = ScreenCanvasList();
        var above = false;
        for (var i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].GameObject == root.GameObject)
            {
                above = true;
            }
            else if (above && canvases[i].Modal)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Fills <paramref name="into"/> with what <see cref="DrawOrder"/> yields, without allocating.</summary>
    public static void FillDrawOrder(Canvas canvas, List<Graphic> into)
    {
        into.Clear();
        AddDrawOrder(canvas.GameObject, into);
    }

    private static void AddDrawOrder(GameObject obj, List<Graphic> into)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed || obj.Transform.LocalScale.X == 0 || obj.Transform.LocalScale.Y == 0)
        {
            return;
        }

        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { Enabled: true } g)
            {
                into.Add(g);
            }
        }

        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            AddDrawOrder(children[i].GameObject, into);
        }
    }

    /// <summary>Every visible graphic of a canvas in drawing order: parents before children, siblings in order.</summary>
    public static IEnumerable<Graphic> DrawOrder(Canvas canvas)
    {
        var stack = new Stack<GameObject>();
        stack.Push(canvas.GameObject);
        while (stack.Count > 0)
        {
            var obj = stack.Pop();
            if (!obj.ActiveSelf || obj.IsDestroyed || obj.Transform.LocalScale.X == 0 || obj.Transform.LocalScale.Y == 0)
            {
                continue;
            }

            foreach (var c in obj.Components)
            {
                if (c is Graphic g && g.Enabled)
                {
                    yield return g;
                }
            }

            var children = obj.Transform.Children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                stack.Push(children[i].GameObject);
            }
        }
    }

    /// <summary>
    /// The topmost element under a point (pixels from the bottom left) that takes pointer hits: one with a
    /// graphic that is a raycast target, or a button (its rectangle is its area, drawn or not).
    /// </summary>
    public GameObject? HitTest(Vector2 point)
    {
        var canvases = ScreenCanvasList();
        if (CanUseKeptLists(canvases))
        {
            return HitTestKept(point, canvases);
        }

        GameObject? hit = null;
        foreach (var canvas in canvases)
        {
            if (canvas.Modal)
            {
                // Nothing below a modal canvas takes a press, not even where the canvas draws nothing.
                hit = null;
            }

            FillObjectOrder(canvas, _objectScratch);
            foreach (var obj in _objectScratch)
            {
                if (TakesHits(obj) && obj.GetComponent<RectTransform>() is { } rect && rect.ScreenRect.Contains(point.X, point.Y) && GroupsBlock(obj))
                {
                    hit = obj;
                }
            }
        }

        _objectScratch.Clear();
        return hit;
    }

    /// <summary>
    /// <see cref="HitTest"/> over the kept list of objects that carry a graphic or a button instead of a walk
    /// of every canvas: the same answer (the last hit of the highest canvas from the topmost modal one up),
    /// found from the top down, so the search stops at the first hit.
    /// </summary>
    private GameObject? HitTestKept(Vector2 point, List<Canvas> canvases)
    {
        var candidates = HitCandidates();
        var lowest = TopmostModal(canvases);
        var highest = -1;
        _candidateCanvas.Clear();
        for (var i = 0; i < candidates.Count; i++)
        {
            var canvas = IndexOfRoot(_candidateRoots[i], canvases);
            _candidateCanvas.Add(canvas);
            highest = Math.Max(highest, canvas);
        }

        for (var canvas = highest; canvas >= lowest; canvas--)
        {
            for (var i = candidates.Count - 1; i >= 0; i--)
            {
                var obj = candidates[i];
                if (_candidateCanvas[i] == canvas && TakesHits(obj) && obj.GetComponent<RectTransform>() is { } rect
                    && rect.ScreenRect.Contains(point.X, point.Y) && IsReached(obj) && GroupsBlock(obj))
                {
                    return obj;
                }
            }
        }

        return null;
    }

    private readonly List<int> _candidateCanvas = [];

    /// <summary>Every button that can be pressed now, in drawing order.</summary>
    public List<Button> UsableButtons()
    {
        var result = new List<Button>();
        FillUsableButtons(result);
        return result;
    }

    /// <summary>
    /// Fills <paramref name="into"/> with what <see cref="UsableButtons"/> returns, without allocating once it has grown:
    /// the buttons of the topmost modal canvas and those above it, whether their object draws a graphic or not.
    /// </summary>
    public void FillUsableButtons(List<Button> into)
    {
        into.Clear();
        var canvases = ScreenCanvasList();
        if (CanUseKeptLists(canvases))
        {
            FillUsableButtonsKept(into, canvases);
            return;
        }

        foreach (var canvas in canvases)
        {
            if (canvas.Modal)
            {
                into.Clear();
            }

            FillObjectOrder(canvas, _objectScratch);
            foreach (var obj in _objectScratch)
            {
                var components = obj.ComponentList;
                for (var i = 0; i < components.Count; i++)
                {
                    if (components[i] is Button { IsUsable: true } b && !into.Contains(b))
                    {
                        into.Add(b);
                    }
                }
            }
        }

        _objectScratch.Clear();
    }

    /// <summary><see cref="FillUsableButtons"/> from the engine's kept list of buttons, canvas by canvas, each in walk order.</summary>
    private void FillUsableButtonsKept(List<Button> into, List<Canvas> canvases)
    {
        var buttons = _engine.ActiveComponentList<Button>();
        RefreshKeptRoots();
        _buttonCanvas.Clear();
        for (var i = 0; i < buttons.Count; i++)
        {
            _buttonCanvas.Add(IndexOfRoot(_buttonRoots[i], canvases));
        }

        for (var canvas = TopmostModal(canvases); canvas < canvases.Count; canvas++)
        {
            for (var i = 0; i < buttons.Count; i++)
            {
                if (_buttonCanvas[i] == canvas && buttons[i].IsUsable && IsReached(buttons[i].GameObject))
                {
                    into.Add(buttons[i]);
                }
            }
        }
    }

    private readonly List<int> _buttonCanvas = [];
    private readonly List<GameObject> _hitCandidates = [];
    private int _keptRootsVersion = -1;

    /// <summary>
    /// Whether the kept lists can stand in for a walk of the canvases: they match the objects as they are,
    /// and no two screen canvases share a root object (a walk would visit its objects twice).
    /// </summary>
    private bool CanUseKeptLists(List<Canvas> canvases)
    {
        if (!_engine.KeptListsCurrent)
        {
            return false;
        }

        for (var i = 1; i < canvases.Count; i++)
        {
            for (var j = 0; j < i; j++)
            {
                if (canvases[i].GameObject == canvases[j].GameObject)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>The objects with a graphic or a button, in walk order, kept until the engine's lists are refreshed.</summary>
    private List<GameObject> HitCandidates()
    {
        RefreshKeptRoots();
        return _hitCandidates;
    }

    /// <summary>
    /// Refills, once per refresh of the engine's lists, the objects that may take hits and the root object of
    /// each of them and of each live button (roots change only with the structure the lists follow).
    /// </summary>
    private void RefreshKeptRoots()
    {
        if (_keptRootsVersion == _engine.KeptListsVersion)
        {
            return;
        }

        _hitCandidates.Clear();
        _candidateRoots.Clear();
        var components = _engine.KeptComponents;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic or Button)
            {
                var obj = components[i].GameObject;
                if (_hitCandidates.Count == 0 || _hitCandidates[^1] != obj)
                {
                    _hitCandidates.Add(obj);
                    _candidateRoots.Add(RootOf(obj));
                }
            }
        }

        _buttonRoots.Clear();
        var buttons = _engine.ActiveComponentList<Button>();
        for (var i = 0; i < buttons.Count; i++)
        {
            _buttonRoots.Add(RootOf(buttons[i].GameObject));
        }

        _keptRootsVersion = _engine.KeptListsVersion;
    }

    private readonly List<GameObject> _candidateRoots = [];
    private readonly List<GameObject> _buttonRoots = [];

    private static GameObject RootOf(GameObject obj)
    {
        var t = obj.Transform;
        while (t.Parent is not null)
        {
            t = t.Parent;
        }

        return t.GameObject;
    }

    private static int IndexOfRoot(GameObject root, List<Canvas> canvases)
    {
        for (var i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].GameObject == root)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The index of the topmost modal canvas (nothing below it takes a press), or 0.</summary>
    private static int TopmostModal(List<Canvas> canvases)
    {
        for (var i = canvases.Count - 1; i > 0; i--)
        {
            if (canvases[i].Modal)
            {
                return i;
            }
        }

        return 0;
    }

    /// <summary>Whether a walk of its canvas reaches <paramref name="obj"/>: every object from its root down to it shown, not destroyed and not squashed to nothing.</summary>
    private static bool IsReached(GameObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (!t.GameObject.ActiveSelf || t.GameObject.IsDestroyed || t.LocalScale.X == 0 || t.LocalScale.Y == 0)
            {
                return false;
            }
        }

        return true;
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

    /// <summary>The visible objects of a canvas in drawing order: parents before children, siblings in order.</summary>
    private static void FillObjectOrder(Canvas canvas, List<GameObject> into)
    {
        into.Clear();
        AddObjectOrder(canvas.GameObject, into);
    }

    private static void AddObjectOrder(GameObject obj, List<GameObject> into)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed || obj.Transform.LocalScale.X == 0 || obj.Transform.LocalScale.Y == 0)
        {
            return;
        }

        into.Add(obj);
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            AddObjectOrder(children[i].GameObject, into);
        }
    }

    /// <summary>An element takes pointer hits through a graphic that is a raycast target, or as a button.</summary>
    private static bool TakesHits(GameObject obj)
    {
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { Enabled: true, RaycastTarget: true } or Button { Enabled: true })
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The centre of an element in pixels, where a test or the autoplayer presses it.</summary>
    public static Vector2 CenterOf(RectTransform rect)
    {
        var r = rect.ScreenRect;
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    /// <summary>True unless a canvas group above blocks the element, is not interactable, or is faded out.</summary>
    internal static bool GroupsAllow(GameObject obj) => !AnyGroup(obj, g => !g.Interactable || !g.BlocksRaycasts || g.Alpha <= 0.01f);

    /// <summary>True unless a canvas group above makes the element non-interactable (its fade does not matter).</summary>
    internal static bool GroupsInteractable(GameObject obj) => !AnyGroup(obj, g => !g.Interactable || !g.BlocksRaycasts);

    internal static bool IsVisible(GameObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (!t.GameObject.ActiveSelf || t.LocalScale.X == 0 || t.LocalScale.Y == 0)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>True unless a canvas group above lets pointer hits through (interactable or not).</summary>
    private static bool GroupsBlock(GameObject obj) => !AnyGroup(obj, g => !g.BlocksRaycasts || g.Alpha <= 0.01f);

    private static bool AnyGroup(GameObject obj, Func<CanvasGroup, bool> test)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<CanvasGroup>() is { } g && test(g))
            {
                return true;
            }
        }

        return false;
    }

    internal void ProcessInput()
    {
        var input = _engine.Input;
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

        ProcessPad();
        UpdateHover(input.PointerPosition);
        _touches.Clear();
        _touches.AddRange(input.TouchValues);
        foreach (var touch in _touches)
        {
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    PointerDown(touch);
                    break;
                case TouchPhase.Moved:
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

        var keys = input.PressedKeyList;
        foreach (var key in keys)
        {
            if (key is >= Key.F2 and <= Key.F12)
            {
                UsableButtons().LastOrDefault(b => b.Shortcut == key)?.Click();
            }
        }

        if (FocusedField is null && input.TypedText.Length > 0 && !IsModalShown() && FieldOpenedByTyping() is { } opened)
        {
            opened.ActivateInputField();
        }

        if (FocusedField is { } field && !IsModalShown())
        {
            if (input.TypedText.Length > 0)
            {
                field.TypeText(input.TypedText);
                KeyTyped?.Invoke(field);
            }

            foreach (var key in keys)
            {
                switch (key)
                {
                    case Key.Backspace:
                        field.Backspace();
                        KeyTyped?.Invoke(field);
                        break;
                    case Key.Escape:
                        field.Escape();
                        break;
                    case Key.Enter:
                        field.EndEdit();
                        return;
                }
            }

            return;
        }

        if (!IsModalShown() && HoldingField() is { } closed)
        {
            // The field is switched off for a moment (after a refusal): what is typed now waits for it.
            if (input.TypedText.Length > 0)
            {
                closed.Hold(input.TypedText);
                KeyTyped?.Invoke(closed);
            }

            if (input.WasPressed(Key.Backspace))
            {
                closed.HoldBackspace();
                KeyTyped?.Invoke(closed);
            }
        }

        foreach (var key in keys)
        {
            switch (key)
            {
                case Key.Tab:
                    MoveFocus();
                    break;
                case Key.Enter:
                case Key.Space:
                    PressFocusedOrDefault();
                    break;
            }
        }
    }

    private void PressFocusedOrDefault() => EnterTarget()?.Click();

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

    private InputField? FieldOpenedByTyping()
    {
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

    private void UpdateHover(Vector2? pointer)
    {
        var hovered = pointer is { } p ? HitTest(p)?.GetComponentInParent<Button>() : null;
        var buttons = _engine.ActiveComponentList<Button>();
        for (var i = 0; i < buttons.Count; i++)
        {
            if (!buttons[i].GameObject.IsDestroyed)
            {
                buttons[i].IsHovered = buttons[i] == hovered && buttons[i].Interactable;
            }
        }
    }

    private void PointerDown(Touch touch)
    {
        var hit = HitTest(touch.Position);
        var button = hit?.GetComponentInParent<Button>();
        var field = hit?.GetComponentInParent<InputField>();
        var trigger = hit?.GetComponentInParent<EventTrigger>();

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
        if (!_presses.Remove(touch.FingerId, out var state))
        {
            return;
        }

        state.Trigger?.RaiseUp(new PointerEventData(touch.FingerId, touch.Position, state.PressPosition));
        if (state.Button is { } button)
        {
            button.IsPressed = false;
            var over = HitTest(touch.Position)?.GetComponentInParent<Button>();
            if (over == button)
            {
                button.Click();
            }
        }
    }

    private sealed record PressState(Button? Button, EventTrigger? Trigger, Vector2 PressPosition);
}
