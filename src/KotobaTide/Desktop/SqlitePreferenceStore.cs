using KotobaTide.Game.Platform;
using Microsoft.Data.Sqlite;

namespace KotobaTide.Desktop;

/// <summary>
/// The preference store of the desktop game: one SQLite file in the data folder, integers and texts
/// in tables of their own. Every write is its own committed statement, so it is on disk when the
/// call returns and outlives a killed process; several copies of the game may share the file.
/// Like the store of any device, it is used from the game's main thread only.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    // A second copy of the game holds the write lock only for one short statement at a time;
    // waiting this long for it is far more than enough and still ends a wait on a stuck lock.
    private const string BusyTimeoutPragma = "PRAGMA busy_timeout = 5000;";

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _getInt;
    private readonly SqliteCommand _setInt;
    private readonly SqliteCommand _getText;
    private readonly SqliteCommand _setText;
    private readonly SqliteCommand _hasKey;
    private bool _disposed;

    public SqlitePreferenceStore(string databasePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(databasePath);
        var fullPath = Path.GetFullPath(databasePath);
        if (Path.GetDirectoryName(fullPath) is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
        }

        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = fullPath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Without pooling, disposing the store really closes the file.
            Pooling = false,
        }.ToString();

        _connection = new SqliteConnection(connectionString);
        try
        {
            _connection.Open();
            Execute(BusyTimeoutPragma);
            Execute("PRAGMA journal_mode = WAL;");
            // FULL syncs the log at every commit, so a write also survives a power cut, not only a
            // killed process (for which NORMAL would do in WAL mode). The game writes a handful of
            // keys per match, so the cost of the sync is never felt.
            Execute("PRAGMA synchronous = FULL;");
            Execute("CREATE TABLE IF NOT EXISTS int_prefs (key TEXT PRIMARY KEY, value INTEGER NOT NULL);");
            Execute("CREATE TABLE IF NOT EXISTS text_prefs (key TEXT PRIMARY KEY, value TEXT NOT NULL);");

            _getInt = Prepare("SELECT value FROM int_prefs WHERE key = $key;");
            _setInt = Prepare(
                "INSERT INTO int_prefs (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value;",
                SqliteType.Integer);
            _getText = Prepare("SELECT value FROM text_prefs WHERE key = $key;");
            _setText = Prepare(
                "INSERT INTO text_prefs (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value;",
                SqliteType.Text);
            _hasKey = Prepare(
                "SELECT EXISTS (SELECT 1 FROM int_prefs WHERE key = $key) OR EXISTS (SELECT 1 FROM text_prefs WHERE key = $key);");
        }
        catch
        {
            _connection.Dispose();
            throw;
        }
    }

    public int GetInt(string key, int defaultValue) =>
        Query(_getInt, key) is long value ? unchecked((int)value) : defaultValue;

    public void SetInt(string key, int value) => Write(_setInt, key, value);

    public string GetString(string key, string defaultValue) =>
        Query(_getText, key) as string ?? defaultValue;

    public string GetString(string key) => GetString(key, string.Empty);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(_setText, key, value);
    }

    public bool HasKey(string key) => Query(_hasKey, key) is long found && found != 0;

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _getInt.Dispose();
        _setInt.Dispose();
        _getText.Dispose();
        _setText.Dispose();
        _hasKey.Dispose();
        _connection.Dispose();
    }

    private object? Query(SqliteCommand command, string key)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(key);
        command.Parameters["$key"].Value = key;
        return command.ExecuteScalar();
    }

    private void Write(SqliteCommand command, string key, object value)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(key);
        command.Parameters["$key"].Value = key;
        command.Parameters["$value"].Value = value;
        command.ExecuteNonQuery();
    }

    private void Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private SqliteCommand Prepare(string sql, SqliteType? valueType = null)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.Parameters.Add("$key", SqliteType.Text);
        if (valueType is { } type)
        {
            command.Parameters.Add("$value", type);
        }

        command.Prepare();
        return command;
    }
}
