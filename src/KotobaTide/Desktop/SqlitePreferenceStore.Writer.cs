using System.Globalization;
using Microsoft.Data.Sqlite;
using Log = KotobaTide.Engine.Diagnostics.Debug;

namespace KotobaTide.Desktop;

public sealed partial class SqlitePreferenceStore
{
    /// <summary>How long one statement waits for another program's lock before the writer tries again later.</summary>
    private static readonly TimeSpan BusyTimeout = TimeSpan.FromMilliseconds(250);

    /// <summary>How often an idle writer looks whether the file is still there.</summary>
    private static readonly TimeSpan PresenceCheck = TimeSpan.FromSeconds(1);

    private const int MaxBatch = 256;

    private SqliteCommand? _setInt;
    private SqliteCommand? _setText;
    private bool _retrying;
    private long _loggedUpTo;
    private bool _keepsLog;
    private int _failedTries;

    /// <summary>Tries of a write or of preparing the file that failed so far.</summary>
    internal int FailedTries => Volatile.Read(ref _failedTries);

    /// <summary>The wait after the first failed write; it doubles with every further failure up to <see cref="LongestRetryDelay"/>.</summary>
    public TimeSpan FirstRetryDelay { get; init; } = TimeSpan.FromMilliseconds(100);

    /// <summary>The longest wait between two tries of a write that fails.</summary>
    public TimeSpan LongestRetryDelay { get; init; } = TimeSpan.FromSeconds(2);

    private void WriterLoop()
    {
        try
        {
            if (!Attempt(PrepareFile))
            {
                return;
            }

            var batch = new List<PendingWrite>(MaxBatch);
            while (true)
            {
                bool idle;
                lock (_gate)
                {
                    if (_queue.Count == 0 && !_closing)
                    {
                        Monitor.Wait(_gate, PresenceCheck);
                    }

                    idle = _queue.Count == 0;
                    if (idle && _closing && !Vanished())
                    {
                        return;
                    }

                    batch.Clear();
                    while (_queue.Count > 0 && batch.Count < MaxBatch)
                    {
                        batch.Add(_queue.Dequeue());
                    }
                }

                if (batch.Count > 0)
                {
                    if (!Attempt(() => Apply(batch, _logWrites)))
                    {
                        return;
                    }

                    lock (_gate)
                    {
                        _saved = Math.Max(_saved, batch[^1].Number);
                        Monitor.PulseAll(_gate);
                    }
                }

                // A commit into a file that was deleted meanwhile lands nowhere anyone will read.
                if (Vanished() && !Attempt(WriteAllAgain))
                {
                    return;
                }
            }
        }
        finally
        {
            _setInt?.Dispose();
            _setText?.Dispose();
            lock (_gate)
            {
                _writerStopped = true;
                _queue.Clear();
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>The file or its write-ahead log, which stays beside it while the file is open, is gone: deleted by someone else.</summary>
    private bool Vanished() => !File.Exists(FilePath) || (_keepsLog && !File.Exists(FilePath + "-wal"));

    /// <summary>
    /// Makes the file anew and writes every value the game holds into it in one transaction: after the
    /// store was deleted under the running game, nothing of this run or of the runs before is lost.
    /// </summary>
    private void WriteAllAgain()
    {
        _setInt?.Dispose();
        _setText?.Dispose();
        _setInt = null;
        _setText = null;
        _connection!.Dispose();
        if (Path.GetDirectoryName(FilePath) is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
        }

        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = WritingLockSeconds,
        }.ToString());
        _connection = connection;
        connection.Open();
        Execute(connection, string.Create(CultureInfo.InvariantCulture, $"PRAGMA busy_timeout = {(int)BusyTimeout.TotalMilliseconds};"));
        _needsStamp = true;
        PrepareFile();

        List<PendingWrite> everything;
        long upTo;
        lock (_gate)
        {
            everything = new List<PendingWrite>(_ints.Count + _texts.Count);
            everything.AddRange(_ints.Select(pair => new PendingWrite(pair.Key, pair.Value, null)));
            everything.AddRange(_texts.Select(pair => new PendingWrite(pair.Key, 0, pair.Value)));
            upTo = _queued;
            // Every write waiting is in the values taken; it need not be made again.
            _queue.Clear();
        }

        Log.LogWarning(string.Create(CultureInfo.InvariantCulture,
            $"The progress file {FilePath} was deleted while the game ran; writing all {everything.Count} values the game holds (up to #{upTo}) into a new one."));
        if (everything.Count > 0)
        {
            Apply(everything, logEach: false);
        }

        _loggedUpTo = Math.Max(_loggedUpTo, upTo);
        lock (_gate)
        {
            _saved = Math.Max(_saved, upTo);
            Monitor.PulseAll(_gate);
        }

        Log.Log(string.Create(CultureInfo.InvariantCulture, $"Saved up to #{upTo} into the new progress file."));
    }

    /// <summary>Runs a step until it succeeds; false when the file cannot take writes any more, or the store closed while waiting.</summary>
    private bool Attempt(Action step)
    {
        var delay = FirstRetryDelay;
        while (true)
        {
            try
            {
                step();
                if (_retrying)
                {
                    _retrying = false;
                    SetProblem(null);
                    Log.Log($"The progress file {FilePath} takes writes again; the progress kept meanwhile is saved.");
                }

                return true;
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
            {
                var (retry, problem) = e is SqliteException sqlite
                    ? Classify(sqlite)
                    : (true, $"The progress file {FilePath} cannot be made again ({e.Message}); the game keeps your progress and tries again.");
                Interlocked.Increment(ref _failedTries);
                SetProblem(problem);
                if (!retry || !WaitBeforeRetry(delay))
                {
                    return false;
                }

                _retrying = true;
                delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, LongestRetryDelay.Ticks));
            }
        }
    }

    /// <summary>
    /// Waits out the delay before the next try, whatever else is written meanwhile; closing ends the wait
    /// once for a last try at once, and at the close deadline no try is left: false.
    /// </summary>
    private bool WaitBeforeRetry(TimeSpan delay)
    {
        lock (_gate)
        {
            var closingAlready = _closing;
            var wakeAt = DateTime.UtcNow + delay;
            while (true)
            {
                var now = DateTime.UtcNow;
                if (_closing && now >= _closeDeadline)
                {
                    return false;
                }

                if (_closing && !closingAlready)
                {
                    return true;
                }

                var until = _closing && _closeDeadline < wakeAt ? _closeDeadline : wakeAt;
                if (until <= now)
                {
                    return true;
                }

                Monitor.Wait(_gate, until - now);
            }
        }
    }

    private (bool Retry, string Problem) Classify(SqliteException e) => (e.SqliteErrorCode & 0xFF) switch
    {
        SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_LOCKED => (true,
            $"The progress file {FilePath} is locked by another program, so your latest progress is not saved yet; the game keeps it and saves it once the file is free."),
        SQLitePCL.raw.SQLITE_FULL => (true,
            $"The disk of the progress file {FilePath} is full, so your latest progress is not saved yet; free some space and the game saves it."),
        SQLitePCL.raw.SQLITE_IOERR => (true,
            $"The progress file {FilePath} cannot be written just now ({e.Message}); the game keeps your progress and tries again."),
        SQLitePCL.raw.SQLITE_CORRUPT or SQLitePCL.raw.SQLITE_NOTADB => (false,
            $"The progress file {FilePath} is damaged, so this game is not being saved. Move it away to start with fresh progress."),
        _ => (false,
            $"The progress file {FilePath} cannot be written ({e.Message}), so this game is not being saved. Make the file and its folder writable to keep your progress."),
    };

    /// <summary>Write-ahead logging, full syncs, the two tables and this game's stamp; only ever done to a file recognised as ours.</summary>
    private void PrepareFile()
    {
        var connection = _connection!;
        using (var mode = connection.CreateCommand())
        {
            // A file system without shared memory keeps the rollback journal, which lives only during a write.
            mode.CommandText = "PRAGMA journal_mode = WAL;";
            _keepsLog = string.Equals(mode.ExecuteScalar() as string, "wal", StringComparison.OrdinalIgnoreCase);
        }

        // FULL syncs the log at every commit, so a write also survives a power cut, not only a killed process.
        Execute(connection, "PRAGMA synchronous = FULL;");
        using (var transaction = connection.BeginTransaction())
        {
            Execute(connection, $"CREATE TABLE IF NOT EXISTS {IntTable} (key TEXT PRIMARY KEY, value INTEGER NOT NULL);", transaction);
            Execute(connection, $"CREATE TABLE IF NOT EXISTS {TextTable} (key TEXT PRIMARY KEY, value TEXT NOT NULL);", transaction);
            if (_needsStamp)
            {
                Execute(connection, string.Create(CultureInfo.InvariantCulture, $"PRAGMA application_id = {ApplicationId};"), transaction);
                Execute(connection, string.Create(CultureInfo.InvariantCulture, $"PRAGMA user_version = {SchemaVersion};"), transaction);
            }

            transaction.Commit();
        }

        _setInt ??= Prepare(connection, $"INSERT INTO {IntTable} (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value;", SqliteType.Integer);
        _setText ??= Prepare(connection, $"INSERT INTO {TextTable} (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value;", SqliteType.Text);
    }

    /// <summary>Writes a batch in one transaction; each write is logged once, when it is first handed to SQLite, however often it is tried.</summary>
    private void Apply(List<PendingWrite> batch, bool logEach)
    {
        if (logEach)
        {
            foreach (var write in batch)
            {
                if (write.Number > _loggedUpTo)
                {
                    Log.Log("Saving " + write.Describe());
                }
            }

            _loggedUpTo = Math.Max(_loggedUpTo, batch[^1].Number);
        }

        using (var transaction = _connection!.BeginTransaction())
        {
            foreach (var write in batch)
            {
                var command = write.Text is null ? _setInt! : _setText!;
                command.Transaction = transaction;
                command.Parameters["$key"].Value = write.Key;
                command.Parameters["$value"].Value = write.Text is { } text ? text : write.Number32;
                command.ExecuteNonQuery();
            }

            transaction.Commit();
        }

        if (logEach)
        {
            Log.Log(string.Create(CultureInfo.InvariantCulture, $"Saved up to #{batch[^1].Number}"));
        }
    }

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }

    private static SqliteCommand Prepare(SqliteConnection connection, string sql, SqliteType valueType)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Parameters.Add("$key", SqliteType.Text);
        command.Parameters.Add("$value", valueType);
        command.Prepare();
        return command;
    }
}
