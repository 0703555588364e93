namespace KotobaTide.Engine.UI;

/// <summary>
/// Turns typed keys into the text of an input field. The plain composer appends what is typed;
/// a game can supply one that converts as an input method does.
/// </summary>
public interface ITextComposer
{
    /// <summary>Confirmed text.</summary>
    string Committed { get; }

    /// <summary>Typed letters not yet converted, shown as typed and marked unconfirmed.</summary>
    string Pending { get; }

    void Type(string text);

    void Backspace();

    /// <summary>Confirms what can be confirmed and returns the whole text (Enter).</summary>
    string Submit();

    /// <summary>Drops the unconfirmed letters (Escape).</summary>
    void ClearPending();

    void SetText(string text);
}

/// <summary>Appends typed text as it comes.</summary>
public sealed class PlainTextComposer : ITextComposer
{
    private string _text = "";

    public string Committed => _text;
    public string Pending => "";

    public void Type(string text) => _text += text;

    public void Backspace()
    {
        if (_text.Length > 0)
        {
            _text = _text[..^(char.IsLowSurrogate(_text[^1]) && _text.Length > 1 ? 2 : 1)];
        }
    }

    public string Submit() => _text;

    public void ClearPending()
    {
    }

    public void SetText(string text) => _text = text;
}
