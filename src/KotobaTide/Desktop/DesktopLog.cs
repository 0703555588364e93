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
    private readonly string? _path;
    private readonly TextWriter _errors;
    private StreamWriter? _file;
    private readonly IDisposable _registration;

    public DesktopLog(string? logFile, TextWriter errors)
    {
        _errors = errors;
        _path = logFile;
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
            try
            {
                _file?.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                _file = null;
            }
        }
    }

    /// <summary>Writes one line; a log file that stops taking lines (a full disk, a file that takes no writes) is said once and left, and the game plays on.</summary>
    private void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (_file is not null)
            {
                try
                {
                    _file.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {Label(level)} {message}"));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
                {
                    GiveUpFile(e);
                }
            }

            if (level == LogLevel.Error)
            {
                _errors.WriteLine("error: " + message);
            }
        }
    }

    private void GiveUpFile(Exception e)
    {
        var file = _file;
        _file = null;
        _errors.WriteLine($"The log file {_path} cannot be written ({e.Message}); the game plays on without it.");
        try
        {
            // What is still buffered cannot be written either; closing may say so once more.
            file?.Dispose();
        }
        catch (Exception again) when (again is IOException or UnauthorizedAccessException or NotSupportedException)
        {
        }
    }

    private static string Label(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warn]",
        LogLevel.Error => "[error]",
        _ => "[info]",
    };
}
