using KotobaTide.Engine.Diagnostics;

namespace KotobaTide.Network;

/// <summary>Outside text made safe for one log line: quoted, shortened, control characters replaced.</summary>
internal static class LogText
{
    public static string Quote(string? text) => Debug.Quote(text);
}
