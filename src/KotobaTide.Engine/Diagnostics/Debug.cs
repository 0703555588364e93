namespace KotobaTide.Engine.Diagnostics;

/// <summary>Severity of a debug log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The game's debug log. Lines go to every attached sink; with no sink they are dropped.
/// Tests attach a <see cref="MemoryLogSink"/> to assert on the lines the game writes.
/// </summary>
public static class Debug
{
    private static readonly List<Action<LogLevel, string>> Sinks = [];

    /// <summary>Adds a sink that receives every later line; dispose the result to remove it.</summary>
    public static IDisposable AddSink(Action<LogLevel, string> sink)
    {
        lock (Sinks)
        {
            Sinks.Add(sink);
        }

        return new Removal(sink);
    }

    /// <summary>Writes an information line.</summary>
    public static void Log(string message) => Write(LogLevel.Info, message);

    /// <summary>Writes a warning line.</summary>
    public static void LogWarning(string message) => Write(LogLevel.Warning, message);

    /// <summary>Writes an error line.</summary>
    public static void LogError(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// Text from outside the game (a server, a file) made safe for one log line: in double quotes,
    /// at most 200 characters, control characters replaced by '?', so it can never start a line of its own.
    /// </summary>
    public static string Quote(string? text)
    {
        const int maxLength = 200;
        if (text is null)
        {
            return "(none)";
        }

        var shown = new System.Text.StringBuilder(Math.Min(text.Length, maxLength) + 3).Append('"');
        foreach (var c in text.Length > maxLength ? text[..maxLength] : text)
        {
            shown.Append(char.IsControl(c) || c is '\u2028' or '\u2029' or '\u0085' ? '?' : c);
        }

        return shown.Append(text.Length > maxLength ? "…\"" : "\"").ToString();
    }

    private static void Write(LogLevel level, string message)
    {
        Action<LogLevel, string>[] sinks;
        lock (Sinks)
        {
            sinks = [.. Sinks];
        }

        foreach (var sink in sinks)
        {
            sink(level, message);
        }
    }

    private sealed class Removal(Action<LogLevel, string> sink) : IDisposable
    {
        public void Dispose()
        {
            lock (Sinks)
            {
                Sinks.Remove(sink);
            }
        }
    }
}

/// <summary>Keeps log lines in memory, for tests and for the on-screen log.</summary>
public sealed class MemoryLogSink : IDisposable
{
    private readonly IDisposable _registration;
    private readonly List<string> _lines = [];

    public MemoryLogSink()
    {
        _registration = Debug.AddSink((_, line) =>
        {
            lock (_lines)
            {
                _lines.Add(line);
            }
        });
    }

    /// <summary>A snapshot of the lines written since this sink was attached.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines];
            }
        }
    }

    public void Dispose() => _registration.Dispose();
}
