using KotobaTide.Engine.Core;
using KotobaTide.Engine.Input;

namespace KotobaTide.Engine.UI;

/// <summary>
/// A one-line text field. While focused it takes typed text and the editing keys; editing ends on Enter
/// or when the field loses focus, and then <see cref="OnEndEdit"/> reports the text.
/// </summary>
public sealed class InputField : Component, IKeyHandler
{
    private readonly System.Text.StringBuilder _held = new();
    private ITextComposer _composer = new PlainTextComposer();

    public event Action<string>? OnEndEdit;
    public event Action<string>? OnValueChanged;

    public Text? TextComponent { get; set; }
    public Text? Placeholder { get; set; }
    public int CharacterLimit { get; set; }
    public bool Interactable { get; set; } = true;
    public bool IsFocused { get; private set; }

    /// <summary>
    /// Keeps what is typed while the field is shown but switched off after an edit ended, and types it
    /// in when the field opens again (setting <see cref="Text"/> drops it).
    /// </summary>
    public bool HoldsTypingWhileClosed { get; set; }

    /// <summary>
    /// While set, letters typed when no field has the focus belong to this field even while it is hidden
    /// (a match's answer between two turns): they wait for it as after <see cref="HoldsTypingWhileClosed"/>,
    /// and no key shortcut reads them as a command.
    /// </summary>
    public bool ClaimsTyping { get; set; }

    /// <summary>A letter typed while no field has the focus opens this field (shown and editable) and goes in: no click first.</summary>
    public bool OpensOnTyping { get; set; }

    /// <summary>Text typed while the field was switched off, waiting for it to open.</summary>
    public string HeldText => _held.ToString();

    /// <summary>True while typed text waits for the field to open.</summary>
    public bool HasHeldText => _held.Length > 0;

    /// <summary>True when the field is shown and can be edited: active, interactable and not hidden by its panel.</summary>
    public bool CanTakeInput => Interactable && IsActiveAndEnabled && UiSystem.GroupsInteractable(GameObject) && UiSystem.IsVisible(GameObject);

    /// <summary>Caret position in characters of the shown text.</summary>
    public int CaretPosition => Text.Length + _composer.Pending.Length;

    /// <summary>Whether the edit that ended last ended by Enter (or the controller's A), not by a click elsewhere or Tab.</summary>
    public bool EndedByEnter { get; private set; }

    /// <summary>Number of edits that ended, for tests and diagnostics.</summary>
    public int EndEditCount { get; private set; }

    public ITextComposer Composer
    {
        get => _composer;
        set
        {
            var text = Text;
            _composer = value;
            _composer.SetText(text);
        }
    }

    /// <summary>The confirmed text of the field.</summary>
    public string Text
    {
        get => _composer.Committed;
        set
        {
            _held.Clear();
            _composer.SetText(value);
            Refresh();
        }
    }

    public string Pending => _composer.Pending;

    /// <summary>Gives the field the keyboard focus and starts editing; a hidden or blocked field stays as it is.</summary>
    public void ActivateInputField()
    {
        if (!CanTakeInput)
        {
            return;
        }

        if (Engine.Ui.FocusedField is { } other && other != this)
        {
            other.EndEdit();
        }

        IsFocused = true;
        Engine.Ui.FocusedField = this;
        if (_held.Length > 0)
        {
            var held = _held.ToString();
            _held.Clear();
            TypeText(held);
        }

        Refresh();
    }

    public void Select() => ActivateInputField();

    /// <summary>Ends editing without reporting (the game took the field away).</summary>
    public void DeactivateInputField()
    {
        if (Engine.Ui.FocusedField == this)
        {
            Engine.Ui.FocusedField = null;
        }

        IsFocused = false;
        Refresh();
    }

    public override void OnDisable()
    {
        if (IsFocused)
        {
            DeactivateInputField();
        }
    }

    public override void Update() => Refresh();

    /// <summary>
    /// The editing keys while the field is being edited: Backspace, Esc (which drops unconfirmed letters, and
    /// with none to drop goes on outward, to the pause), Enter (ends the edit) and Tab (on to the buttons).
    /// </summary>
    public bool OnKeyDown(Key key)
    {
        // Under a modal canvas the field keeps its edit but takes no keys, as it takes no typing.
        if (Engine.Ui.FocusedField != this || Engine.Ui.IsModalShown())
        {
            return false;
        }

        switch (key)
        {
            case Key.Backspace:
                Backspace();
                Engine.Ui.RaiseKeyTyped(this);
                return true;
            case Key.Escape:
                var dropped = _composer.Pending.Length > 0;
                Escape();
                return dropped;
            case Key.Enter:
                EndEdit(byEnter: true);
                Engine.Ui.EndedEditByEnter();
                return true;
            case Key.Tab:
                Engine.Ui.LeaveByTab(this);
                return true;
            default:
                return false;
        }
    }

    internal void TypeText(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var length = 1;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                length = 2;
            }
            else if (!IsTypable(text[i]))
            {
                continue;
            }

            if (CharacterLimit > 0 && _composer.Committed.Length + _composer.Pending.Length + length > CharacterLimit)
            {
                break;
            }

            _composer.Type(text.Substring(i, length));
            i += length - 1;
        }

        Changed();
    }

    /// <summary>
    /// Control characters, invisible format marks (bidirectional overrides, zero-width spaces) and
    /// halves of a surrogate pair never reach the text: they cannot be seen, only confuse what is shown.
    /// </summary>
    public static bool IsTypable(char ch) =>
        !char.IsControl(ch) && !char.IsSurrogate(ch) && char.GetUnicodeCategory(ch) != System.Globalization.UnicodeCategory.Format;

    internal void Hold(string text) => _held.Append(text);

    internal void HoldBackspace()
    {
        if (_held.Length > 0)
        {
            _held.Length--;
        }
    }

    internal void Backspace()
    {
        _composer.Backspace();
        Changed();
    }

    internal void Escape()
    {
        _composer.ClearPending();
        Changed();
    }

    /// <summary>Ends the edit as Enter or a click elsewhere does.</summary>
    internal void EndEdit(bool byEnter = false)
    {
        if (!IsFocused)
        {
            return;
        }

        EndedByEnter = byEnter;

        var text = _composer.Submit();
        if (CharacterLimit > 0 && text.Length > CharacterLimit)
        {
            text = text[..(char.IsHighSurrogate(text[CharacterLimit - 1]) ? CharacterLimit - 1 : CharacterLimit)];
            _composer.SetText(text);
        }

        DeactivateInputField();
        _held.Clear();
        Engine.Ui.LastEndedField = this;
        EndEditCount++;
        OnEndEdit?.Invoke(text);
    }

    private void Changed()
    {
        Refresh();
        OnValueChanged?.Invoke(Text);
    }

    private void Refresh()
    {
        if (TextComponent is not null)
        {
            TextComponent.Value = _composer.Committed;
            TextComponent.PendingSuffix = _composer.Pending;
        }

        if (Placeholder is not null)
        {
            Placeholder.GameObject.SetActive(_composer.Committed.Length == 0 && _composer.Pending.Length == 0 && !IsFocused);
        }
    }
}
