using System.Diagnostics;
using System.Text.Json;
using KotobaTide.Game.Platform;
using Microsoft.Data.Sqlite;
using Log = KotobaTide.Engine.Diagnostics.Debug;

namespace KotobaTide.Desktop;

/// <summary>
/// The preference store of the desktop game: one SQLite file in the data folder, integers and texts
/// in tables of their own. The whole store is read into memory when it opens, so reads never touch
/// the disk; writes change the values in memory at once and go to the file on a background writer,
/// in the order they were made, each batch in its own committed transaction. A file that cannot be
/// written (read-only, locked by another program, a full disk) never holds up the game: the values
/// stay in memory and <see cref="Problem"/> says plainly that progress is not being saved.
/// A file that is not this game's store is never changed.
/// </summary>
public sealed partial class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    /// <summary>Marks a SQLite file as this game's store ("KTid").</summary>
    public const int ApplicationId = 0x4B54_6964;

    /// <summary>The layout of the tables; a file with a higher number was written by a newer game.</summary>
    public const int SchemaVersion = 1;

    private const string IntTable = "int_prefs";
    private const string TextTable = "text_prefs";

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly Queue<PendingWrite> _queue = new();
    private readonly Thread? _writer;
    private SqliteConnection? _connection;
    private readonly bool _logWrites;
    private bool _needsStamp;
    private long _queued;
    private long _saved;
    private bool _closing;
    private bool _writerStopped;
    private DateTime _closeDeadline;
    private volatile string? _problem;
    private bool _disposed;

    /// <summary>Opens the store at <paramref name="databasePath"/>, creating the file when there is none.</summary>
    /// <param name="databasePath">The SQLite file.</param>
    /// <param name="logWrites">
    /// Log every write as it is handed to SQLite ("Saving #n ...") and every commit ("Saved up to #n"),
    /// so a log shows exactly what is on disk.
    /// </param>
    /// <exception cref="ProgressFileException">The file is a folder, damaged, or not this game's store.</exception>
    public SqlitePreferenceStore(string databasePath, bool logWrites = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(databasePath);
        FilePath = Path.GetFullPath(databasePath);
        _logWrites = logWrites;
        CheckFileLooksLikeSqlite(FilePath);
        if (Path.GetDirectoryName(FilePath) is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
        }

        var connection = OpenConnection(FilePath, out var readOnly);
        if (connection is null)
        {
            IsReadOnly = true;
            SetProblem($"The progress file {FilePath} cannot be created, so this game is not being saved. Make the data folder writable, or start with --data-dir and another folder.");
            return;
        }

        string? readOnlyBecause = readOnly ? WhyReadOnly(FilePath) : null;
        try
        {
            try
            {
                var tables = Recognise(connection, FilePath, out _needsStamp);
                Load(connection, tables);
            }
            catch (SqliteException e) when (!IsLock(e) && !IsDamage(e))
            {
                // SQLite could not read the file where it lies: its folder takes none of the side files that
                // a file in write-ahead mode needs (a read-only folder or mount), or the disk is full.
                // The file is then read as it is on disk, without them, and nothing is written to it.
                connection.Dispose();
                connection = OpenUnchanging(FilePath);
                _ints.Clear();
                _texts.Clear();
                readOnly = true;
                readOnlyBecause = WhyReadOnly(FilePath) ?? (DiskIsFull(FilePath)
                    ? $"The disk of the progress file {FilePath} is full, so the file can only be read and this game is not being saved. Free some space and start again to keep your progress, or start with --data-dir and another folder."
                    : $"The progress file {FilePath} can only be read just now ({e.Message}), so this game is not being saved. Start again later to keep your progress, or start with --data-dir and another folder.");
                var tables = Recognise(connection, FilePath, out _needsStamp);
                Load(connection, tables);
                if (File.Exists(FilePath + "-wal") && new FileInfo(FilePath + "-wal").Length > 0)
                {
                    Log.LogWarning($"The progress file's log {FilePath}-wal holds changes that cannot be read where it lies; the progress saved before them is used.");
                }
            }
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw IsLock(e) ? LockedAtOpen(FilePath, e) : IsDamage(e) ? Damaged(FilePath, e) : Unreadable(FilePath, e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }

        if (readOnly)
        {
            connection.Dispose();
            IsReadOnly = true;
            SetProblem(readOnlyBecause);
            return;
        }

        connection.DefaultTimeout = WritingLockSeconds;
        _connection = connection;

        // The writer's lines belong to the code that opened the store, also for a log sink it adds later.
        KotobaTide.Engine.Diagnostics.Debug.BeginScope();
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "progress writer" };
        _writer.Start();
    }

    /// <summary>The full path of the SQLite file.</summary>
    public string FilePath { get; }

    /// <summary>The file is only read: nothing written during this run reaches it.</summary>
    public bool IsReadOnly { get; }

    /// <summary>A line for the player while changes are not reaching the file; null while all is saved or on its way.</summary>
    public string? Problem => _problem;

    /// <summary>How long <see cref="Dispose"/> keeps trying to save what is still waiting.</summary>
    public TimeSpan CloseWait { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Writes made so far that are not (yet) in the file.</summary>
    public long UnsavedWrites
    {
        get
        {
            lock (_gate)
            {
                return _queued - _saved;
            }
        }
    }

    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _ints.GetValueOrDefault(key, defaultValue);
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Enqueue(new PendingWrite(key, value, null));
    }

    public string GetString(string key, string defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _texts.GetValueOrDefault(key, defaultValue);
    }

    public string GetString(string key) => GetString(key, string.Empty);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        Enqueue(new PendingWrite(key, 0, value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _ints.ContainsKey(key) || _texts.ContainsKey(key);
    }

    /// <summary>Waits until every write made so far is in the file; false when that did not happen in time.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var until = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        lock (_gate)
        {
            var target = _queued;
            while (_saved < target && !_writerStopped)
            {
                var left = until - Stopwatch.GetTimestamp();
                if (left <= 0)
                {
                    return false;
                }

                Monitor.Wait(_gate, TimeSpan.FromSeconds((double)left / Stopwatch.Frequency));
            }

            return _saved >= target;
        }
    }

    /// <summary>Saves what is waiting (trying for at most <see cref="CloseWait"/>), then closes the file.</summary>
    public void Dispose() => Close();

    /// <summary>
    /// Saves what is waiting, trying for at most <see cref="CloseWait"/> in all, then closes the file;
    /// true when every write of the run reached it. Later calls wait no more and tell the same.
    /// </summary>
    public bool Close()
    {
        if (_disposed)
        {
            return UnsavedWrites == 0;
        }

        _disposed = true;
        if (_writer is null)
        {
            return UnsavedWrites == 0;
        }

        lock (_gate)
        {
            _closing = true;
            _closeDeadline = DateTime.UtcNow + CloseWait;
            Monitor.PulseAll(_gate);
        }

        // The writer gives up at the deadline; a statement already waiting on a lock ends with the busy timeout.
        if (_writer.Join(CloseWait + TimeSpan.FromSeconds(3)))
        {
            _connection!.Dispose();
        }

        return UnsavedWrites == 0;
    }

    /// <summary>The value goes into memory and its write into the queue together, so the writer always sees both or neither.</summary>
    private void Enqueue(PendingWrite write)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        lock (_gate)
        {
            if (write.Text is { } text)
            {
                _texts[write.Key] = text;
            }
            else
            {
                _ints[write.Key] = write.Number32;
            }

            _queued++;
            if (_writer is null || _writerStopped)
            {
                return;
            }

            _queue.Enqueue(write with { Number = _queued });
            Monitor.PulseAll(_gate);
        }
    }

    private void SetProblem(string? problem)
    {
        if (problem == _problem)
        {
            return;
        }

        _problem = problem;
        if (problem is not null)
        {
            Log.LogError(problem);
        }
    }

    private static ProgressFileException Damaged(string path, Exception? inner) => new(
        $"The progress file {path} is damaged or is not a ことばタイド progress file; it was left as it is. Move it away to start with fresh progress, or start with --data-dir and another folder.",
        inner);

    private static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) is SQLitePCL.raw.SQLITE_CORRUPT or SQLitePCL.raw.SQLITE_NOTADB or SQLitePCL.raw.SQLITE_FORMAT;

    private static ProgressFileException Unreadable(string path, Exception inner) => new(
        $"The progress file {path} cannot be read ({inner.Message}); it was left as it is. Give the game read access to it, or start with --data-dir and another folder.",
        inner);

    /// <summary>What keeps the game from writing the file, in a line for the player; null when nothing does.</summary>
    private static string? WhyReadOnly(string path)
    {
        if (!CanOpenForWriting(path, out var onReadOnlyDisk))
        {
            return onReadOnlyDisk
                ? $"The progress file {path} is read-only: it lies on a disk or mount that takes no writes, so this game is not being saved. Mount it writable to keep your progress, or start with --data-dir and another folder."
                : $"The progress file {path} is read-only, so this game is not being saved. Make the file writable to keep your progress.";
        }

        if (!FolderTakesFiles(path))
        {
            return $"The progress file {path} lies in a folder that cannot be written (read-only), so this game is not being saved. Make the folder writable to keep your progress, or start with --data-dir and another folder.";
        }

        return null;
    }

    /// <summary>
    /// The file read exactly as it is on disk: SQLite neither makes nor reads side files and takes no
    /// locks. Used only where the file cannot be read otherwise and nothing is written during the run.
    /// </summary>
    private static SqliteConnection OpenUnchanging(string path)
    {
        var uriPath = path.Replace("%", "%25", StringComparison.Ordinal).Replace("?", "%3f", StringComparison.Ordinal).Replace("#", "%23", StringComparison.Ordinal);
        if (OperatingSystem.IsWindows())
        {
            uriPath = "/" + uriPath.Replace('\\', '/');
        }

        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = "file:" + uriPath + "?immutable=1",
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            return connection;
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw IsDamage(e) ? Damaged(path, e) : Unreadable(path, e);
        }
    }

    private const int OpeningLockSeconds = 5;
    private const int WritingLockSeconds = 1;

    private static bool IsLock(SqliteException e) => (e.SqliteErrorCode & 0xFF) is SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_LOCKED;

    private static ProgressFileException LockedAtOpen(string path, Exception inner) => new(
        $"The progress file {path} is locked by another program, so it cannot be read; it was left as it is. Close that program and start the game again, or start with --data-dir and another folder.",
        inner);

    private static ProgressFileException NotOurs(string path) => new(
        $"The file {path} belongs to another program, so the game does not use or change it. Move it away to start with fresh progress, or start with --data-dir and another folder.");

    /// <summary>Refuses a folder or a file that does not begin like a SQLite database, before SQLite sees it.</summary>
    private static void CheckFileLooksLikeSqlite(string path)
    {
        if (Directory.Exists(path))
        {
            throw new ProgressFileException(
                $"The progress file {path} is a folder. Move the folder away, or start with --data-dir and another folder.");
        }

        if (!File.Exists(path))
        {
            return;
        }

        if (FileKind.NotAFile(path) is { } kind)
        {
            throw new ProgressFileException(
                $"The progress file {path} is {kind}; it was left as it is. Move it away, or start with --data-dir and another folder.");
        }

        var header = new byte[100];
        int length;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            length = file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ProgressFileException(
                $"The progress file {path} cannot be read ({e.Message}). Give the game read access to it, or start with --data-dir and another folder.", e);
        }

        // An empty file is an empty database to SQLite; anything else must carry its header.
        if (length != 0 && (length < header.Length || !header.AsSpan(0, 16).SequenceEqual("SQLite format 3\0"u8)))
        {
            throw Damaged(path, null);
        }
    }

    /// <summary>Read-write when the file (or its folder, for a new file) can be written, else read-only; null when there is no file and none can be made.</summary>
    private static SqliteConnection? OpenConnection(string path, out bool readOnly)
    {
        readOnly = !CanWrite(path);
        if (readOnly && !File.Exists(path))
        {
            return null;
        }

        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
            // Without pooling, disposing the store really closes the file.
            Pooling = false,
            // The whole time, in seconds, that a statement keeps retrying against another program's lock:
            // longer while the file is read at the start (another program's commit on a busy disk can take
            // a second or more), short once the writer has it.
            DefaultTimeout = OpeningLockSeconds,
        }.ToString());
        try
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = $"PRAGMA busy_timeout = {(int)BusyTimeout.TotalMilliseconds};";
            command.ExecuteNonQuery();
            return connection;
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw IsLock(e) ? LockedAtOpen(path, e) : Damaged(path, e);
        }
    }

    private static bool CanWrite(string path) => CanOpenForWriting(path, out _) && FolderTakesFiles(path);

    private static bool CanOpenForWriting(string path, out bool onReadOnlyDisk)
    {
        onReadOnlyDisk = false;
        if (!File.Exists(path))
        {
            return true;
        }

        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // EROFS on Linux and macOS.
            onReadOnlyDisk = !OperatingSystem.IsWindows() && (e.HResult == ReadOnlyFileSystem || e.InnerException?.HResult == ReadOnlyFileSystem);
            return false;
        }
    }

    private const int ReadOnlyFileSystem = 30;

    private static bool DiskIsFull(string path)
    {
        try
        {
            // SQLite needs some pages for its side files; a disk with less than that free is full to it.
            return new DriveInfo(Path.GetDirectoryName(path) ?? ".").AvailableFreeSpace < 64 * 1024;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>SQLite keeps its log files beside the database, so the folder must take new files too.</summary>
    private static bool FolderTakesFiles(string path)
    {
        var folder = Path.GetDirectoryName(path) ?? ".";
        var probeFile = Path.Combine(folder, "." + Path.GetFileName(path) + "-probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (new FileStream(probeFile, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Accepts a file stamped as this game's store, an empty database, or a store of the first
    /// unstamped layout (exactly the two tables); refuses everything else without writing to it.
    /// </summary>
    private static HashSet<string> Recognise(SqliteConnection connection, string path, out bool needsStamp)
    {
        var applicationId = Convert.ToInt32(Scalar(connection, "PRAGMA application_id;"), System.Globalization.CultureInfo.InvariantCulture);
        var userVersion = Convert.ToInt32(Scalar(connection, "PRAGMA user_version;"), System.Globalization.CultureInfo.InvariantCulture);
        var objects = new HashSet<string>(StringComparer.Ordinal);
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT name FROM sqlite_master WHERE name NOT LIKE 'sqlite_%';";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                objects.Add(reader.GetString(0));
            }
        }

        if (applicationId == ApplicationId)
        {
            if (userVersion > SchemaVersion)
            {
                throw new ProgressFileException(
                    $"The progress file {path} was written by a newer version of ことばタイド; it was left as it is. Play with that version, or start with --data-dir and another folder.");
            }

            needsStamp = userVersion < SchemaVersion;
            return objects;
        }

        var isEmpty = objects.Count == 0;
        var isFirstLayout = objects.SetEquals([IntTable, TextTable])
            && HasColumns(connection, IntTable) && HasColumns(connection, TextTable);
        if (applicationId != 0 || userVersion != 0 || !(isEmpty || isFirstLayout))
        {
            throw NotOurs(path);
        }

        needsStamp = true;
        return objects;
    }

    private static bool HasColumns(SqliteConnection connection, string table)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT group_concat(name, ',') FROM (SELECT name FROM pragma_table_info($table) ORDER BY cid);";
        command.Parameters.AddWithValue("$table", table);
        return command.ExecuteScalar() as string == "key,value";
    }

    private void Load(SqliteConnection connection, HashSet<string> tables)
    {
        if (tables.Contains(IntTable))
        {
            ReadRows(connection, IntTable, (key, value) =>
            {
                if (value is long number)
                {
                    _ints[key] = ToInt32(key, number);
                }
                else
                {
                    Log.LogWarning($"The stored whole number \"{key}\" holds {Describe(value)}; it reads as missing.");
                }
            });
        }

        if (tables.Contains(TextTable))
        {
            ReadRows(connection, TextTable, (key, value) =>
            {
                if (value is string text)
                {
                    _texts[key] = text;
                }
                else
                {
                    Log.LogWarning($"The stored text \"{key}\" holds {Describe(value)}; it reads as missing.");
                }
            });
        }
    }

    private static void ReadRows(SqliteConnection connection, string table, Action<string, object> row)
    {
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT key, value FROM {table};";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            if (!reader.IsDBNull(0) && reader.GetValue(0) is string key)
            {
                row(key, reader.GetValue(1));
            }
        }
    }

    /// <summary>A stored number beyond the 32-bit range reads as the nearest 32-bit number, never as its low bits.</summary>
    private static int ToInt32(string key, long value)
    {
        if (value is >= int.MinValue and <= int.MaxValue)
        {
            return (int)value;
        }

        var nearest = value < 0 ? int.MinValue : int.MaxValue;
        Log.LogWarning($"The stored number \"{key}\" is {value}, outside the range the game counts in; it reads as {nearest}.");
        return nearest;
    }

    private static string Describe(object value) => value switch
    {
        DBNull => "nothing (NULL)",
        byte[] bytes => $"{bytes.Length} bytes of binary data",
        double number => $"the fraction {number}",
        string text => $"a text of {text.Length} characters",
        long number => $"the number {number}",
        _ => value.GetType().Name,
    };

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static string Quote(string text) => JsonSerializer.Serialize(text);

    private readonly record struct PendingWrite(string Key, int Number32, string? Text)
    {
        public long Number { get; init; }

        public string Describe() => Text is null
            ? $"#{Number} int {Quote(Key)} = {Number32.ToString(System.Globalization.CultureInfo.InvariantCulture)}"
            : $"#{Number} text {Quote(Key)} = {Quote(Text)}";
    }
}
