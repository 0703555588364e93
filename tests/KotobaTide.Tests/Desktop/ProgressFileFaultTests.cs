/*
 * Puts SqlitePreferenceStore in front of progress files that are broken, foreign, protected,
 * locked or deleted. Unusable files must make the constructor throw and stay untouched. Unwritable
 * ones are played from memory with the lost writes counted. Locked or deleted ones must be saved
 * in the end. The store answers reads from memory and writes in the background, so tests call
 * Flush or dispose it before looking at the disk, and they look through separate connections from
 * Open. MakeUnusable builds the bad files and Snapshot proves nothing changed.
 */
using KotobaTide.Desktop;
using KotobaTide.Engine.Diagnostics;
using KotobaTide.Game.Foundation;
using Microsoft.Data.Sqlite;

namespace KotobaTide.Tests.Desktop;

/// <summary>Progress files the game did not leave as it expects: damaged, foreign, read-only, locked.</summary>
public sealed class ProgressFileFaultTests : IDisposable
{
    /// <summary>
    /// Limit for waits that should succeed, long enough for a slow machine. Waits that are expected
    /// to fail use spans between 20 milliseconds and 2 seconds instead.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly string _folder = Directory.CreateTempSubdirectory("kotobatide-faults-").FullName;

    private string DatabasePath => Path.Combine(_folder, "progress.db");

    public void Dispose()
    {
        // Both calls run after every test, also where nothing was protected or no database exists,
        // so Lift has to accept that. The folder comes first, and deletion has to wait until
        // protection and pooled connections are gone.
        WriteProtection.Lift(_folder);
        WriteProtection.Lift(DatabasePath);
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData("garbage text")]
    [InlineData("a few bytes")]
    [InlineData("a SQLite file cut short")]
    [InlineData("a SQLite header and then noise")]
    [InlineData("another program's database")]
    [InlineData("another program's stamp on our tables")]
    [InlineData("our store from a newer game")]
    [InlineData("a folder")]
    public void A_file_the_game_cannot_use_is_refused_with_one_line_naming_it_and_left_exactly_as_it_was(string what)
    {
        MakeUnusable(what);
        // Taken after MakeUnusable has closed its connections, so a later difference is the work
        // of the refused opening.
        var before = Snapshot();

        var refused = Assert.Throws<ProgressFileException>(() => new SqlitePreferenceStore(DatabasePath));

        Assert.Contains(DatabasePath, refused.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', refused.Message);
        Assert.Contains("--data-dir", refused.Message, StringComparison.Ordinal);
        // A pooled connection left by the failed opening could still hold the file or its side
        // files while the second snapshot is taken.
        SqliteConnection.ClearAllPools();
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void A_store_of_the_first_layout_without_a_stamp_is_taken_as_ours_keeps_its_values_and_is_stamped()
    {
        // Builds the old layout by hand. SQLite leaves application_id and user_version at 0 when
        // nobody sets them, and that is what having no stamp means here.
        using (var old = Open(DatabasePath))
        {
            Sql(old, "CREATE TABLE int_prefs (key TEXT PRIMARY KEY, value INTEGER NOT NULL);"
                + "CREATE TABLE text_prefs (key TEXT PRIMARY KEY, value TEXT NOT NULL);"
                + "INSERT INTO int_prefs VALUES ('CoinNum', 250); INSERT INTO text_prefs VALUES ('PlayerName', 'はなこ');");
        }

        using (var store = new SqlitePreferenceStore(DatabasePath))
        {
            Assert.Equal(250, store.GetInt(PrefKeys.CoinNum));
            Assert.Equal("はなこ", store.GetString(PrefKeys.PlayerName.Name));
            store.SetInt(PrefKeys.KeyNum, 2);
        }

        // The store is disposed by now, so this reads what reached the disk. SQLite integers
        // arrive as long, hence the casts and the 2L.
        using var check = Open(DatabasePath);
        Assert.Equal((long)SqlitePreferenceStore.ApplicationId, Scalar(check, "PRAGMA application_id;"));
        Assert.Equal((long)SqlitePreferenceStore.SchemaVersion, Scalar(check, "PRAGMA user_version;"));
        Assert.Equal(2L, Scalar(check, "SELECT value FROM int_prefs WHERE key = 'KeyNum';"));
    }

    /// <summary>
    /// Whole numbers that do not fit an int go to the nearest limit, and other kinds count as
    /// missing. 4294967297 is 2^32 + 1, whose low 32 bits are just 1, so a plain cast would turn it
    /// into one coin without a sign of trouble.
    /// </summary>
    [Theory]
    [InlineData("99999999999", int.MaxValue, "outside the range")]
    [InlineData("-99999999999", int.MinValue, "outside the range")]
    [InlineData("4294967297", int.MaxValue, "outside the range")]
    [InlineData("'abc'", -1, "a text of 3 characters")]
    [InlineData("1.5", -1, "the fraction 1.5")]
    [InlineData("x'00ff'", -1, "2 bytes of binary data")]
    public void A_stored_number_of_the_wrong_size_or_kind_is_never_cut_to_its_low_bits_and_is_logged(string sqlValue, int expected, string logged)
    {
        // Creates the tables and a healthy neighbour, KeyNum, to show later that one bad row does
        // not spoil the others. CoinNum has no row yet, so the plain INSERT below does not hit the
        // primary key.
        using (var store = new SqlitePreferenceStore(DatabasePath))
        {
            store.SetInt(PrefKeys.KeyNum, 1);
        }

        using (var edit = Open(DatabasePath))
        {
            // An INTEGER column in SQLite is only a preference: text that is no number, fractions
            // and binary data are stored as they are. That is how such values can get in.
            Sql(edit, $"INSERT INTO int_prefs VALUES ('CoinNum', {sqlValue});");
        }

        // Must exist before the store is reopened to catch messages from its loading.
        using var log = new MemoryLogSink();
        using var reopened = new SqlitePreferenceStore(DatabasePath);

        // The fallback of -1 separates the two outcomes. A clamped number is returned and has its
        // key, while a value of the wrong kind gives the fallback and HasKey is false.
        Assert.Equal(expected, reopened.GetInt(PrefKeys.CoinNum.Name, -1));
        Assert.Equal(expected != -1, reopened.HasKey(PrefKeys.CoinNum));
        Assert.Single(log.Lines, l => l.Contains("\"CoinNum\"", StringComparison.Ordinal) && l.Contains(logged, StringComparison.Ordinal));
        Assert.Equal(1, reopened.GetInt(PrefKeys.KeyNum));
    }

    [Fact]
    public void A_read_only_file_is_played_on_without_saving_and_says_so_once()
    {
        using (var store = new SqlitePreferenceStore(DatabasePath))
        {
            store.SetInt(PrefKeys.CoinNum, 300);
        }

        // Protected only after the first store is disposed, so the 300 is already in the file.
        WriteProtection.Apply(DatabasePath);
        var before = Snapshot();
        using var log = new MemoryLogSink();

        using (var store = new SqlitePreferenceStore(DatabasePath))
        {
            Assert.True(store.IsReadOnly);
            Assert.Equal(300, store.GetInt(PrefKeys.CoinNum));
            store.SetInt(PrefKeys.CoinNum, 350);
            store.SetString(PrefKeys.PlayerName, "たろう");
            // The new values come from memory, since the file cannot take them. Both writes, the
            // number and the text, count as unsaved.
            Assert.Equal(350, store.GetInt(PrefKeys.CoinNum));
            Assert.Equal("たろう", store.GetString(PrefKeys.PlayerName.Name));
            Assert.Contains("read-only", store.Problem, StringComparison.Ordinal);
            Assert.Equal(2, store.UnsavedWrites);
        }

        // Two writes were lost, yet the file is named in a single log line.
        Assert.Single(log.Lines, l => l.Contains(DatabasePath, StringComparison.Ordinal));
        // SQLite may leave its empty side files beside a read-only database; the database itself is untouched.
        Assert.Equal(before[DatabasePath], Snapshot()[DatabasePath]);
    }

    [Fact]
    public void A_healthy_store_in_a_folder_that_takes_no_new_files_is_read_as_it_is_and_played_on_without_saving()
    {
        using (var store = new SqlitePreferenceStore(DatabasePath))
        {
            store.SetInt(PrefKeys.CoinNum, 300);
            store.SetString(PrefKeys.PlayerName, "はなこ");
        }

        // Idle connections could keep SQLite's side files in the folder, and once it is protected
        // those could no longer be removed. The store has to be read without making new ones.
        SqliteConnection.ClearAllPools();
        WriteProtection.Apply(_folder);
        var before = Snapshot();

        using (var store = new SqlitePreferenceStore(DatabasePath))
        {
            Assert.True(store.IsReadOnly);
            Assert.Equal(300, store.GetInt(PrefKeys.CoinNum));
            Assert.Equal("はなこ", store.GetString(PrefKeys.PlayerName.Name));
            store.SetInt(PrefKeys.CoinNum, 350);
            Assert.Equal(350, store.GetInt(PrefKeys.CoinNum));
            Assert.Contains("folder that cannot be written", store.Problem, StringComparison.Ordinal);
            Assert.Equal(1, store.UnsavedWrites);
        }

        // Stricter than for a read-only file: here not even a side file may appear.
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void A_healthy_store_on_a_read_only_mount_is_read_as_it_is_and_played_on_without_saving()
    {
        var source = Path.Combine(_folder, "source");
        Directory.CreateDirectory(source);
        using (var store = new SqlitePreferenceStore(Path.Combine(source, "progress.db")))
        {
            store.SetInt(PrefKeys.KeyNum, 2);
        }

        SqliteConnection.ClearAllPools();
        // Disposed after the store declared below, because using declarations end in reverse
        // order. The mount is therefore free when it is taken down, and gone before the folder is
        // deleted.
        using var mount = ReadOnlyMount.TryCreate(source, Path.Combine(_folder, "mounted"));
        // Where the system does not allow such a mount the test ends here without checking the
        // store.
        if (mount is null)
        {
            return;
        }

        using var readOnly = new SqlitePreferenceStore(Path.Combine(mount.Path, "progress.db"));
        Assert.True(readOnly.IsReadOnly);
        Assert.Equal(2, readOnly.GetInt(PrefKeys.KeyNum));
        Assert.Contains("takes no writes", readOnly.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_read_only_folder_without_a_store_plays_on_in_memory_and_says_so()
    {
        // Comes before the store is opened, so the database cannot be created and the value below
        // can live only in memory.
        WriteProtection.Apply(_folder);

        using var store = new SqlitePreferenceStore(DatabasePath);
        store.SetInt(PrefKeys.TournamentNum, 2);

        Assert.True(store.IsReadOnly);
        Assert.Equal(2, store.GetInt(PrefKeys.TournamentNum));
        Assert.NotNull(store.Problem);
        Assert.False(File.Exists(DatabasePath));
    }

    [Fact]
    public void While_another_program_locks_the_file_writes_wait_in_order_and_are_saved_when_it_lets_go()
    {
        using var store = new SqlitePreferenceStore(DatabasePath);
        store.SetInt(PrefKeys.CoinNum, 1);
        // Gets the first write onto the disk before the lock, so what waits afterwards is just the
        // writes made under it.
        Assert.True(store.Flush(Patience));

        using (var other = Open(DatabasePath))
        {
            // Holds the write lock from outside the store. The 39 numbers and the name set below
            // have to queue up, while reads go on from memory.
            Sql(other, "BEGIN EXCLUSIVE;");
            for (var coins = 2; coins <= 40; coins++)
            {
                store.SetInt(PrefKeys.CoinNum, coins);
            }

            store.SetString(PrefKeys.PlayerName, "じろう");

            Assert.Equal(40, store.GetInt(PrefKeys.CoinNum));
            // False means the wait ran out with writes still pending. They are kept for later and
            // not dropped.
            Assert.False(store.Flush(TimeSpan.FromSeconds(2)));
            Assert.Contains("locked by another program", store.Problem, StringComparison.Ordinal);
            Sql(other, "ROLLBACK;");
        }

        // The other program has let go, so the queue can drain. Problem returns to null and the
        // count to zero once everything is saved.
        Assert.True(store.Flush(Patience));
        Assert.Null(store.Problem);
        Assert.Equal(0, store.UnsavedWrites);
        using var check = Open(DatabasePath);
        // 40 was set last. Had the waiting writes been applied out of order, a smaller number
        // could have remained.
        Assert.Equal(40L, Scalar(check, "SELECT value FROM int_prefs WHERE key = 'CoinNum';"));
        Assert.Equal("じろう", Scalar(check, "SELECT value FROM text_prefs WHERE key = 'PlayerName';"));
    }

    [Fact]
    public void A_store_another_program_holds_locked_while_the_game_opens_it_is_reported_as_locked_not_damaged()
    {
        // A store of the first layout still keeps its rollback journal, where a writer shuts readers out.
        using (var old = Open(DatabasePath))
        {
            Sql(old, "CREATE TABLE int_prefs (key TEXT PRIMARY KEY, value INTEGER NOT NULL);"
                + "CREATE TABLE text_prefs (key TEXT PRIMARY KEY, value TEXT NOT NULL);");
        }

        using var other = Open(DatabasePath);
        // With a rollback journal this transaction also blocks reading, so the constructor cannot
        // even look at the tables. It must blame the lock and not the content.
        Sql(other, "BEGIN EXCLUSIVE; INSERT INTO int_prefs VALUES ('CoinNum', 1);");

        var refused = Assert.Throws<ProgressFileException>(() => new SqlitePreferenceStore(DatabasePath));

        Assert.Contains("locked by another program", refused.Message, StringComparison.Ordinal);
        // Released only after the constructor has given up, so the lock covers the whole attempt
        // to open.
        Sql(other, "ROLLBACK;");
    }

    [Fact]
    public void Closing_while_the_file_stays_locked_gives_up_after_its_wait_and_counts_what_was_not_saved()
    {
        // The short CloseWait bounds how long Dispose goes on trying. There is no using here,
        // because the counters are read after the store is closed.
        var store = new SqlitePreferenceStore(DatabasePath) { CloseWait = TimeSpan.FromMilliseconds(300) };
        // Lets any work from opening finish, so the two writes below are the only ones that can be
        // left over.
        Assert.True(store.Flush(Patience));
        using var other = Open(DatabasePath);
        Sql(other, "BEGIN EXCLUSIVE;");

        store.SetInt(PrefKeys.CoinNum, 77);
        store.SetInt(PrefKeys.KeyNum, 3);
        store.Dispose();

        Assert.Equal(2, store.UnsavedWrites);
        Assert.NotNull(store.Problem);
    }

    [Fact]
    public void A_batch_that_keeps_failing_is_logged_once_however_often_it_is_tried()
    {
        // With logWrites on, saves are logged by number. CoinNum is set to 1, 2, 3 and so on up to
        // 30, one write each, so the value and the write's number agree.
        using var store = new SqlitePreferenceStore(DatabasePath, logWrites: true);
        store.SetInt(PrefKeys.CoinNum, 1);
        Assert.True(store.Flush(Patience));
        using var log = new MemoryLogSink();

        using (var other = Open(DatabasePath))
        {
            Sql(other, "BEGIN EXCLUSIVE;");
            store.SetInt(PrefKeys.CoinNum, 2);
            // Waits until write 2 has failed on its own, before more writes can join it.
            WaitForProblem(store);
            for (var coins = 3; coins <= 30; coins++)
            {
                store.SetInt(PrefKeys.CoinNum, coins);
                // Gives the store 28 short chances to try again, any of which could repeat a log
                // line if failures were logged per try.
                Assert.False(store.Flush(TimeSpan.FromMilliseconds(40)));
            }

            Sql(other, "ROLLBACK;");
        }

        Assert.True(store.Flush(Patience));
        // The space after the number keeps "#2 " from matching "#20 ". Write 2 began the failing
        // and write 30 is the last one, and each may be announced once.
        Assert.Single(log.Lines, l => l.Contains("Saving #2 ", StringComparison.Ordinal));
        Assert.Single(log.Lines, l => l.Contains("Saving #30 ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_write_waits_out_its_delay_and_new_writes_do_not_wake_it_only_closing_does()
    {
        // An hour is far longer than the test, so a second try can happen only if something wakes
        // the writer early.
        var store = new SqlitePreferenceStore(DatabasePath) { FirstRetryDelay = TimeSpan.FromHours(1), LongestRetryDelay = TimeSpan.FromHours(1) };
        store.SetInt(PrefKeys.CoinNum, 1);
        Assert.True(store.Flush(Patience));

        using (var other = Open(DatabasePath))
        {
            Sql(other, "BEGIN EXCLUSIVE;");
            store.SetInt(PrefKeys.CoinNum, 2);
            WaitForProblem(store);
            for (var coins = 3; coins <= 30; coins++)
            {
                store.SetInt(PrefKeys.CoinNum, coins);
                Assert.False(store.Flush(TimeSpan.FromMilliseconds(20)));
            }

            // After 28 more writes and as many calls to Flush there is still the one failed try,
            // so neither of them cuts the delay short.
            Assert.Equal(1, store.FailedTries);
            Sql(other, "ROLLBACK;");
        }

        // Closing does not sit out the hour. It tries at once, and as the lock is gone the pending
        // 30 is saved without a further failure.
        Assert.True(store.Close());
        Assert.Equal(1, store.FailedTries);
        using var check = Open(DatabasePath);
        Assert.Equal(30L, Scalar(check, "SELECT value FROM int_prefs WHERE key = 'CoinNum';"));
    }

    /// <summary>
    /// The rows delete the database with both side files, the database alone and the write-ahead
    /// log alone. Losing just the log matters too, because recent commits may exist only there.
    /// </summary>
    [Theory]
    [InlineData("progress.db", "progress.db-wal", "progress.db-shm")]
    [InlineData("progress.db")]
    [InlineData("progress.db-wal")]
    public void A_store_deleted_while_the_game_runs_is_made_again_with_everything_the_game_holds(params string[] deleted)
    {
        var store = new SqlitePreferenceStore(DatabasePath);
        store.SetInt(PrefKeys.CoinNum, 500);
        store.SetString(PrefKeys.PlayerName, "はなこ");
        store.SetInt(PrefKeys.TournamentNum, 4);
        // Everything is on the disk before the deletion, so no pending write can bring the old
        // values back.
        Assert.True(store.Flush(Patience));

        foreach (var name in deleted)
        {
            File.Delete(Path.Combine(_folder, name));
        }

        // Only CoinNum changes after the deletion. The name and the tournament number can return
        // to the file only if the store writes out all it holds.
        store.SetInt(PrefKeys.CoinNum, 650);
        Assert.True(store.Flush(Patience));
        // A further write shows that the newly made file also takes ordinary saves.
        store.SetInt(PrefKeys.KeyNum, 2);
        store.Dispose();
        Assert.Equal(0, store.UnsavedWrites);

        // Without this the reopened store might get an idle connection that still points to the
        // deleted file.
        SqliteConnection.ClearAllPools();
        using var reopened = new SqlitePreferenceStore(DatabasePath);
        Assert.Equal(650, reopened.GetInt(PrefKeys.CoinNum));
        Assert.Equal("はなこ", reopened.GetString(PrefKeys.PlayerName.Name));
        Assert.Equal(4, reopened.GetInt(PrefKeys.TournamentNum));
        Assert.Equal(2, reopened.GetInt(PrefKeys.KeyNum));
    }

    [Fact]
    public void A_store_deleted_while_nothing_is_written_is_made_again_when_the_game_closes()
    {
        var store = new SqlitePreferenceStore(DatabasePath);
        store.SetInt(PrefKeys.CoinNum, 80);
        Assert.True(store.Flush(Patience));
        File.Delete(DatabasePath);
        File.Delete(DatabasePath + "-wal");

        // Nothing was written since the deletion, so closing itself has to notice the missing file
        // and write the 80 again.
        store.Dispose();
        Assert.Equal(0, store.UnsavedWrites);

        SqliteConnection.ClearAllPools();
        using var reopened = new SqlitePreferenceStore(DatabasePath);
        Assert.Equal(80, reopened.GetInt(PrefKeys.CoinNum));
    }

    /// <summary>
    /// Returns once the store has reported a failed write, or fails the test after Patience. The
    /// caller must already have queued a write that cannot succeed. The result of Flush is ignored,
    /// as it serves only as a short wait between looks.
    /// </summary>
    private static void WaitForProblem(SqlitePreferenceStore store)
    {
        var until = DateTime.UtcNow + Patience;
        while (store.Problem is null && DateTime.UtcNow < until)
        {
            store.Flush(TimeSpan.FromMilliseconds(20));
        }

        Assert.NotNull(store.Problem);
    }

    [Fact]
    public void The_data_folder_is_held_by_one_copy_of_the_game_at_a_time()
    {
        Assert.True(DataFolder.TryLock(_folder, out var first));
        using (first)
        {
            // The lock also shuts out a second attempt from the same process, which gets false and
            // a null holder.
            Assert.False(DataFolder.TryLock(_folder, out var second));
            Assert.Null(second);
        }

        // Disposing the first holder is enough to free the folder for the next one.
        Assert.True(DataFolder.TryLock(_folder, out var again));
        again?.Dispose();
    }

    /// <summary>
    /// Creates the fault named by what at the database's path. Names must match the rows of the
    /// theory, since an unknown one falls through to the folder case.
    /// </summary>
    private void MakeUnusable(string what)
    {
        switch (what)
        {
            case "garbage text":
                // About 9,200 bytes, well past SQLite's header of 100 bytes, so the file is
                // refused for its content and not for being short.
                File.WriteAllText(DatabasePath, string.Concat(Enumerable.Repeat("not a database at all; ", 400)));
                break;
            case "a few bytes":
                // These six bytes begin like SQLite's header but stop before its 16-byte signature
                // is complete.
                File.WriteAllBytes(DatabasePath, "SQLite"u8.ToArray());
                break;
            case "a SQLite file cut short":
                {
                    using (var store = new SqlitePreferenceStore(DatabasePath))
                    {
                        // 400 texts of 200 characters at three bytes each make about 240,000
                        // bytes. Cutting to a third keeps a valid header but loses many of the
                        // pages it counts on.
                        for (var i = 0; i < 400; i++)
                        {
                            store.SetString("Key" + i, new string('あ', 200));
                        }
                    }

                    var bytes = File.ReadAllBytes(DatabasePath);
                    File.WriteAllBytes(DatabasePath, bytes[..(bytes.Length / 3)]);
                    break;
                }

            case "a SQLite header and then noise":
                {
                    var bytes = new byte[8192];
                    // The fixed seed gives the same noise in every run. The 16-byte signature is
                    // copied over it afterwards, so only the start looks like SQLite.
                    new Random(3).NextBytes(bytes);
                    "SQLite format 3\0"u8.CopyTo(bytes);
                    File.WriteAllBytes(DatabasePath, bytes);
                    break;
                }

            case "another program's database":
                using (var other = Open(DatabasePath))
                {
                    // Sound SQLite without a stamp, like the game's first layout, so only the
                    // tables show that it is not ours.
                    Sql(other, "CREATE TABLE contacts (name TEXT, phone TEXT); INSERT INTO contacts VALUES ('Aiko', '03-1234');");
                }

                break;
            case "another program's stamp on our tables":
                using (var other = Open(DatabasePath))
                {
                    // The tables are those of the first layout, but an application_id of 1234
                    // names another owner. The stamp has to outweigh the matching tables.
                    Sql(other, "PRAGMA application_id = 1234; CREATE TABLE int_prefs (key TEXT PRIMARY KEY, value INTEGER NOT NULL);"
                        + "CREATE TABLE text_prefs (key TEXT PRIMARY KEY, value TEXT NOT NULL);");
                }

                break;
            case "our store from a newer game":
                using (var store = new SqlitePreferenceStore(DatabasePath))
                {
                    store.SetInt(PrefKeys.CoinNum, 5);
                }

                using (var newer = Open(DatabasePath))
                {
                    // One above the version this game knows. The content is otherwise a store the
                    // game has just made.
                    Sql(newer, $"PRAGMA user_version = {SqlitePreferenceStore.SchemaVersion + 1};");
                }

                break;
            default:
                // The inner folder keeps the path from being empty, so replacing or clearing it
                // would show in the snapshot.
                Directory.CreateDirectory(Path.Combine(DatabasePath, "inside"));
                break;
        }

        // The stores used above may leave pooled connections. Closing them settles the files
        // before the first snapshot.
        SqliteConnection.ClearAllPools();
    }

    /// <summary>Every file of the folder with its bytes, so a test sees any change, new file or removal.</summary>
    private Dictionary<string, string> Snapshot() =>
        Directory.EnumerateFileSystemEntries(_folder, "*", SearchOption.AllDirectories)
            .ToDictionary(p => p, p => File.Exists(p) ? Convert.ToHexString(File.ReadAllBytes(p)) : "folder");

    /// <summary>
    /// Without pooling, disposing really closes the connection, which also drops its locks and any
    /// open transaction. The lock tests depend on that.
    /// </summary>
    private static SqliteConnection Open(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    /// <summary>
    /// The text may hold several statements separated by semicolons, and they run in order on the
    /// given connection. A BEGIN therefore stays open until a later call or the end of the
    /// connection.
    /// </summary>
    private static void Sql(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Gives the first column of the first row, or null when there is no row. Whole numbers come as
    /// long, so they are compared with values such as 40L.
    /// </summary>
    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
