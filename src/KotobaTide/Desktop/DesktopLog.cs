using System.Globalization;
using KotobaTide.Engine.Diagnostics;

namespace KotobaTide.Desktop;

/// <summary>
/// Where the game's debug log goes on the desktop: every line to the log file when one is given,
/// errors also to the error stream.
/// </summary>
internal sealed class DesktopLog : IDisposable
{
    private readonly object _gate = new();
    private readonly StreamWriter? _file;
    private readonly TextWriter _errors;
    private readonly IDisposable _registration;

    public DesktopLog(string? logFile, TextWriter errors)
    {
        _errors = errors;
        if (logFile is not null)
        {
            if (Path.GetDirectoryName(logFile) is { Length: > 0 } folder)
            {
                Directory.CreateDirectory(folder);
            }

            var stream = new FileStream(logFile, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            _file = new StreamWriter(stream) { AutoFlush = true };
        }

        _registration = Debug.AddSink(Write);
    }

    public void Dispose()
    {
        _registration.Dispose();
        lock (_gate)
        {
            _file?.Dispose();
        }
    }

    private void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            _file?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {Label(level)} {message}"));
            if (level == LogLevel.Error)
            {
                _errors.WriteLine("error: " + message);
            }
        }
    }

    private static string Label(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warn]",
        LogLevel.Error => "[error]",
        _ => "[info]",
    };
}
