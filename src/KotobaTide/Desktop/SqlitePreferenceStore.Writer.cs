using System.Globalization;
using Microsoft.Data.Sqlite;
using Log = KotobaTide.Engine.Diagnostics.Debug;

namespace KotobaTide.Desktop;

public sealed partial class SqlitePreferenceStore
{
    /// <summary>How long one statement waits for another program's lock before the writer tries again later.</summary>
    private static readonly TimeSpan BusyTimeout = TimeSpan.FromMilliseconds(250);

    private static readonly TimeSpan FirstRetryDelay = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan LongestRetryDelay = TimeSpan.FromSeconds(2);

    private const int MaxBatch = 256;

    private SqliteCommand? _setInt;
    private SqliteCommand? _setText;
    private bool _retrying;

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
                lock (_gate)
                {
                    while (_queue.Count == 0 && !_closing)
                    {
                        Monitor.Wait(_gate);
                    }

                    if (_queue.Count == 0)
                    {
                        return;
                    }

                    batch.Clear();
                    while (_queue.Count > 0 && batch.Count < MaxBatch)
                    {
                        batch.Add(_queue.Dequeue());
                    }
                }

                if (!Attempt(() => Apply(batch)))
                {
                    return;
                }

                lock (_gate)
                {
                    _saved = batch[^1].Number;
                    Monitor.PulseAll(_gate);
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
            catch (SqliteException e)
            {
                var (retry, problem) = Classify(e);
                SetProblem(problem);
                if (!retry)
                {
                    return false;
                }

                _retrying = true;
                lock (_gate)
                {
                    if (_closing && DateTime.UtcNow >= _closeDeadline)
                    {
                        return false;
                    }

                    Monitor.Wait(_gate, delay);
                }

                delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, LongestRetryDelay.Ticks));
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
        Execute(connection, "PRAGMA journal_mode = WAL;");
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

    private void Apply(List<PendingWrite> batch)
    {
        if (_logWrites)
        {
            foreach (var write in batch)
            {
                Log.Log("Saving " + write.Describe());
            }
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

        if (_logWrites)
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
