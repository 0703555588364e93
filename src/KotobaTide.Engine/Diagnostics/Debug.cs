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
    private static readonly AsyncLocal<LogScope?> CurrentScope = new();

    /// <summary>Adds a sink that receives every later line, whoever writes it; dispose the result to remove it.</summary>
    public static IDisposable AddSink(Action<LogLevel, string> sink)
    {
        lock (Sinks)
        {
            Sinks.Add(sink);
        }

        return new Removal(Sinks, sink);
    }

    /// <summary>
    /// Adds a sink that receives the later lines of the code running here alone: of this flow of calls,
    /// of the work it started since its engine was made (<see cref="BeginScope"/>) and of that work's
    /// awaits, but not of another flow, such as a test running side by side. Dispose the result to remove it.
    /// </summary>
    public static IDisposable AddLocalSink(Action<LogLevel, string> sink)
    {
        var sinks = Scope().Sinks;
        lock (sinks)
        {
            sinks.Add(sink);
        }

        return new Removal(sinks, sink);
    }

    /// <summary>
    /// Gives the code running here a log scope of its own when it has none, so that the work it starts
    /// from now on (threads, tasks) writes into the same scope; a local sink added later hears them too.
    /// Call it before starting a long-lived thread whose lines belong to its starter.
    /// </summary>
    public static void BeginScope() => Scope();

    private static LogScope Scope()
    {
        if (CurrentScope.Value is not { } scope)
        {
            scope = new LogScope();
            CurrentScope.Value = scope;
        }

        return scope;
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
        Deliver(Sinks, level, message);
        if (CurrentScope.Value is { } scope)
        {
            Deliver(scope.Sinks, level, message);
        }
    }

    private static void Deliver(List<Action<LogLevel, string>> list, LogLevel level, string message)
    {
        Action<LogLevel, string>[] sinks;
        lock (list)
        {
            if (list.Count == 0)
            {
                return;
            }

            sinks = [.. list];
        }

        foreach (var sink in sinks)
        {
            sink(level, message);
        }
    }

    /// <summary>The local sinks of one flow of calls and the work it started.</summary>
    private sealed class LogScope
    {
        public List<Action<LogLevel, string>> Sinks { get; } = [];
    }

    private sealed class Removal(List<Action<LogLevel, string>> list, Action<LogLevel, string> sink) : IDisposable
    {
        public void Dispose()
        {
            lock (list)
            {
                list.Remove(sink);
            }
        }
    }
}

/// <summary>Keeps the log lines of the code that made it (see <see cref="Debug.AddLocalSink"/>) in memory, for tests and for the on-screen log.</summary>
public sealed class MemoryLogSink : IDisposable
{
    private readonly IDisposable _registration;
    private readonly List<string> _lines = [];

    public MemoryLogSink()
    {
        _registration = Debug.AddLocalSink((_, line) =>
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
