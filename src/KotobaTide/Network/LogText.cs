using System.Text;

namespace KotobaTide.Network;

/// <summary>Outside text made safe for one log line: quoted, shortened, control characters replaced.</summary>
internal static class LogText
{
    private const int MaxLength = 200;

    public static string Quote(string? text)
    {
        if (text is null)
        {
            return "(none)";
        }

        var shown = new StringBuilder(Math.Min(text.Length, MaxLength) + 3).Append('"');
        foreach (var c in text.Length > MaxLength ? text[..MaxLength] : text)
        {
            shown.Append(char.IsControl(c) ? '?' : c);
        }

        return shown.Append(text.Length > MaxLength ? "…\"" : "\"").ToString();
    }
}
