using System.Globalization;

namespace KotobaTide.Game.Keyboard;

/// <summary>
/// Live romaji to hiragana conversion for the answer field, as a Japanese IME does in hiragana mode.
/// Latin letters that may still become kana wait in <see cref="Pending"/> (the field shows them as
/// unconfirmed); everything settled is in <see cref="Committed"/>.
/// </summary>
/// <remarks>
/// Only lower-case latin letters, the apostrophe and the table's symbols are converted; upper-case and
/// full-width forms of them count as those. Anything else (kana or kanji from a real IME, digits,
/// spaces) passes through unchanged. Letters still pending when such text arrives are kept as latin,
/// so <c>k</c> followed by <c>猫</c> reads <c>k猫</c>.
/// </remarks>
public sealed class RomajiComposer : KotobaTide.Engine.UI.ITextComposer
{
    private readonly int _maxLength;

    public string Committed { get; private set; } = "";

    /// <summary>Lower-case latin letters and symbols that have not turned into kana yet.</summary>
    public string Pending { get; private set; } = "";

    public string Text => Committed + Pending;

    /// <summary>Most characters <see cref="Text"/> may hold, counted as the player sees them; 0 for no limit.</summary>
    public int MaxLength
    {
        get => _maxLength;
        init
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _maxLength = value;
        }
    }

    /// <summary>
    /// Feeds typed or pasted characters. A character that would take the text past
    /// <see cref="MaxLength"/> is refused, and so is the rest of the text after it.
    /// </summary>
    public void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var rest = text.AsSpan();
        while (!rest.IsEmpty)
        {
            var length = StringInfo.GetNextTextElementLength(rest);
            if (!TryType(rest[..length]))
            {
                return;
            }

            rest = rest[length..];
        }
    }

    /// <summary>Deletes the last pending letter, or when none is pending the last committed character.</summary>
    public void Backspace()
    {
        if (Pending.Length > 0)
        {
            Pending = Pending[..^1];
        }
        else if (Committed.Length > 0)
        {
            Committed = Committed[..LastCharacterStart(Committed)];
        }
    }

    /// <summary>
    /// Settles the field on Enter: a pending lone n becomes ん, any other pending letters stay latin.
    /// Returns the final text, which is then all committed.
    /// </summary>
    public string Submit()
    {
        Committed += Pending == "n" ? "ん" : Pending;
        Pending = "";
        return Committed;
    }

    /// <summary>Drops the pending letters (Esc) and keeps the committed text.</summary>
    public void ClearPending() => Pending = "";

    /// <summary>Replaces the whole field with already settled text, cut to <see cref="MaxLength"/>.</summary>
    public void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Committed = MaxLength > 0 && LengthOf(text) > MaxLength
            ? new StringInfo(text).SubstringByTextElements(0, MaxLength)
            : text;
        Pending = "";
    }

    private bool TryType(ReadOnlySpan<char> character)
    {
        var (committed, pending) = (Committed, Pending);
        if (character.Length == 1 && RomajiTable.IsKey(Fold(character[0])))
        {
            Pending += Fold(character[0]);
            Resolve();
        }
        else
        {
            Committed = string.Concat(Committed, Pending, character);
            Pending = "";
        }

        if (MaxLength == 0 || LengthOf(Text) <= MaxLength)
        {
            return true;
        }

        (Committed, Pending) = (committed, pending);
        return false;
    }

    // Settles pending letters from the front until what is left could still grow into a spelling.
    private void Resolve()
    {
        var settled = "";
        var letters = Pending;
        while (letters.Length > 0 && !RomajiTable.CanGrow(letters))
        {
            var (kana, used) = SettleHead(letters);
            settled += kana;
            letters = letters[used..];
        }

        Committed += settled;
        Pending = letters;
    }

    // Letters that can grow no further: the longest spelling at their start wins; failing that,
    // a doubled consonant gives っ, an n before a consonant gives ん, and the letter after either
    // stays to start the next syllable; a letter that starts nothing is kept as latin.
    private static (string Kana, int Used) SettleHead(string letters)
    {
        for (var length = Math.Min(letters.Length, RomajiTable.LongestSpelling); length > 0; length--)
        {
            if (RomajiTable.TryGetKana(letters[..length], out var kana))
            {
                return (kana, length);
            }
        }

        if (letters.Length > 1)
        {
            if (letters[0] == letters[1] && RomajiTable.DoublingConsonants.Contains(letters[0], StringComparison.Ordinal))
            {
                return ("っ", 1);
            }

            if (letters[0] == 'n' && !RomajiTable.KeepsN.Contains(letters[1], StringComparison.Ordinal))
            {
                return ("ん", 1);
            }
        }

        return (letters[..1], 1);
    }

    // Full-width latin and symbols (ａ, Ｋ, －) sit at a fixed offset from their ASCII forms.
    private static char Fold(char c)
    {
        if (c is >= '\uFF01' and <= '\uFF5E')
        {
            c = (char)(c - 0xFEE0);
        }

        return c is >= 'A' and <= 'Z' ? (char)(c + ('a' - 'A')) : c;
    }

    private static int LengthOf(string text) => new StringInfo(text).LengthInTextElements;

    private static int LastCharacterStart(string text)
    {
        var start = 0;
        var rest = text.AsSpan();
        while (true)
        {
            var length = StringInfo.GetNextTextElementLength(rest);
            if (length == rest.Length)
            {
                return start;
            }

            start += length;
            rest = rest[length..];
        }
    }
}
