/*
 * Checks the preference store contract: integers and texts kept by key, defaults for absent keys,
 * and values that outlive the store. Tests fed by StoreKinds run against both the SQLite and the
 * in-memory store through OpenStore, so the two must behave alike. The rest use SQLite alone,
 * since they depend on files: reopening, copying an open database, odd key texts and two writers
 * at once. Each test disposes its stores before Dispose deletes the folder.
 */
using KotobaTide.Desktop;
using KotobaTide.Engine.Core;
using KotobaTide.Game;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Platform;

namespace KotobaTide.Tests.Desktop;

public sealed class SqlitePreferenceStoreTests : IDisposable
{
    /// <summary>
    /// Only the name is made here. The store creates the folder itself when it opens the database.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kotobatide-prefs-" + Guid.NewGuid().ToString("N"));

    private string DatabasePath => Path.Combine(_folder, "prefs.db");

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    public static TheoryData<string> StoreKinds => new() { "sqlite", "memory" };

    [Theory]
    [MemberData(nameof(StoreKinds))]
    public void Integers_and_texts_under_one_key_name_stay_apart(string kind)
    {
        // The owner is null for the in-memory store, and a using declaration accepts null, so one
        // body serves both kinds.
        using var owner = OpenStore(kind, out var store);

        store.SetInt(PrefKeys.CoinNum, 120);
        store.SetString(PrefKeys.CoinNum.Name, "百二十");

        Assert.Equal(120, store.GetInt(PrefKeys.CoinNum));
        Assert.Equal("百二十", store.GetString(PrefKeys.CoinNum.Name));

        store.SetString(PrefKeys.PlayerName, "たろう");
        // The key holds only a text, so reading it as an integer gives the caller's -5. The
        // reverse below gives an empty text, or "none" when that is passed.
        Assert.Equal(-5, store.GetInt(PrefKeys.PlayerName.Name, -5));
        store.SetInt(PrefKeys.KeyNum, 2);
        Assert.Equal("", store.GetString(PrefKeys.KeyNum.Name));
        Assert.Equal("none", store.GetString(PrefKeys.KeyNum.Name, "none"));
    }

    [Theory]
    [MemberData(nameof(StoreKinds))]
    public void A_key_never_written_reads_as_the_callers_default_and_is_not_there(string kind)
    {
        using var owner = OpenStore(kind, out var store);

        // A typed key brings its own default, here 1 and "あなた". Passing just the Name loses that,
        // and the text read falls back to empty.
        Assert.Equal(1, store.GetInt(PrefKeys.TournamentNum));
        Assert.Equal("あなた", store.GetString(PrefKeys.PlayerName));
        Assert.Equal("", store.GetString(PrefKeys.Q_history.Name));
        // Reading a default must not store it, so the keys are still absent after the reads above.
        Assert.False(store.HasKey(PrefKeys.TournamentNum));
        Assert.False(store.HasKey(PrefKeys.PlayerName));
    }

    [Theory]
    [MemberData(nameof(StoreKinds))]
    public void Each_write_replaces_the_whole_value_and_makes_the_key_present(string kind)
    {
        using var owner = OpenStore(kind, out var store);

        store.SetInt(PrefKeys.NowIslandID, 3);
        store.SetInt(PrefKeys.NowIslandID, int.MinValue);
        store.SetString(PrefKeys.PlayerName, "とても長い名前");
        store.SetString(PrefKeys.PlayerName, "");

        Assert.Equal(int.MinValue, store.GetInt(PrefKeys.NowIslandID));
        // An empty text is a stored value: it must not turn into the key's default "あなた", and
        // HasKey must still find it.
        Assert.Equal("", store.GetString(PrefKeys.PlayerName));
        Assert.True(store.HasKey(PrefKeys.NowIslandID));
        Assert.True(store.HasKey(PrefKeys.PlayerName));
        // Key names are case-sensitive.
        Assert.False(store.HasKey("nowislandid"));
    }

    [Fact]
    public void Values_survive_closing_and_reopening_the_file()
    {
        // The block disposes the first store before the file is opened again, so the values can
        // only come from disk.
        using (var store = new SqlitePreferenceStore(DatabasePath))
        {
            store.SetInt(PrefKeys.CoinNum, int.MaxValue);
            store.SetInt(PrefKeys.GetChara(12), 1);
            store.SetString(PrefKeys.PlayerName, "あなた😀");
        }

        using var reopened = new SqlitePreferenceStore(DatabasePath);

        Assert.Equal(int.MaxValue, reopened.GetInt(PrefKeys.CoinNum));
        Assert.Equal(1, reopened.GetInt(PrefKeys.GetChara(12)));
        Assert.Equal("あなた😀", reopened.GetString(PrefKeys.PlayerName.Name));
    }

    [Fact]
    public void A_write_is_on_disk_once_the_store_has_flushed()
    {
        using var store = new SqlitePreferenceStore(DatabasePath);
        store.SetInt(PrefKeys.AnsweredCount, 41);
        store.SetString(PrefKeys.Q_history.Name, "AAEAAAD/////");
        // Flush returns true only if the writes were saved within the time given; without this
        // wait the copy below could miss them.
        Assert.True(store.Flush(TimeSpan.FromSeconds(30)));

        // Copy the files while the store is still open, as a killed process would leave them.
        var snapshot = Path.Combine(_folder, "snapshot");
        Directory.CreateDirectory(snapshot);
        foreach (var file in Directory.GetFiles(_folder, "prefs.db*"))
        {
            // The -shm file is only an index that SQLite rebuilds from the -wal file. The -wal
            // file must be copied, because recent commits may be there and not yet in prefs.db.
            if (!file.EndsWith("-shm", StringComparison.Ordinal))
            {
                File.Copy(file, Path.Combine(snapshot, Path.GetFileName(file)));
            }
        }

        using var recovered = new SqlitePreferenceStore(Path.Combine(snapshot, "prefs.db"));
        Assert.Equal(41, recovered.GetInt(PrefKeys.AnsweredCount));
        Assert.Equal("AAEAAAD/////", recovered.GetString(PrefKeys.Q_history.Name));
    }

    [Fact]
    public void The_data_folder_is_created_when_missing()
    {
        var path = Path.Combine(_folder, "nested", "data", "prefs.db");

        using (var store = new SqlitePreferenceStore(path))
        {
            store.SetInt(PrefKeys.IAC_INIT_APP_OPEN, 1);
        }

        Assert.True(File.Exists(path));
    }

    [Theory]
    [InlineData("it's")]
    [InlineData("say \"hi\"")]
    [InlineData("x'); DROP TABLE int_prefs; --")]
    [InlineData("a;b;c")]
    [InlineData("")]
    [InlineData("キー")]
    public void Any_key_text_is_stored_as_given(string key)
    {
        using var store = new SqlitePreferenceStore(DatabasePath);
        // An unrelated value written first shows at the end that no key text harmed the table or
        // another row.
        store.SetInt(PrefKeys.CoinNum, 7);

        store.SetInt(key, 5);
        // The value carries a quote and a comment mark too, so values are tested as well as keys.
        store.SetString(key, key + "'; --");

        Assert.Equal(5, store.GetInt(key, 0));
        Assert.Equal(key + "'; --", store.GetString(key));
        Assert.True(store.HasKey(key));
        Assert.Equal(7, store.GetInt(PrefKeys.CoinNum));
    }

    [Fact]
    public async Task Two_copies_of_the_game_writing_at_once_lose_no_write()
    {
        const int writesEach = 100;
        // Both threads wait here until the other arrives, so opening the database is contested as
        // well as writing.
        using var start = new Barrier(2);

        void Play(string prefix)
        {
            start.SignalAndWait();
            using var store = new SqlitePreferenceStore(DatabasePath);
            Assert.False(store.IsReadOnly, "copy " + prefix + " opened the file read-only: " + store.Problem);
            for (var i = 0; i < writesEach; i++)
            {
                store.SetInt(prefix + i, i);
                store.SetString(prefix + "Text" + i, prefix + i);
                // Each copy must see its own write at once, even while the other is writing.
                Assert.Equal(i, store.GetInt(prefix + i, -1));
            }

            // Close reports whether everything was saved; Dispose at the end of the scope would
            // give no such answer.
            Assert.True(store.Close(), "copy " + prefix + " closed with writes not saved: " + store.Problem);
        }

        // Own threads, so the two copies start together however small the thread pool is.
        Task Copy(string prefix) => Task.Factory.StartNew(() => Play(prefix), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        // Awaiting both rethrows a failed assertion from either thread, which would otherwise go
        // unnoticed.
        await Task.WhenAll(Copy("A"), Copy("B"));

        using var check = new SqlitePreferenceStore(DatabasePath);
        foreach (var prefix in new[] { "A", "B" })
        {
            for (var i = 0; i < writesEach; i++)
            {
                // The prefixes keep the keys apart, so each copy's 100 integers and 100 texts must
                // all be present.
                Assert.Equal(i, check.GetInt(prefix + i, -1));
                Assert.Equal(prefix + i, check.GetString(prefix + "Text" + i));
            }
        }
    }

    [Fact]
    public void PrefsUtility_lists_go_through_the_store_the_host_sets()
    {
        var game = GameSession.Of(new GameEngine());
        using (var store = new SqlitePreferenceStore(DatabasePath))
        {
            // PrefsUtility takes no store argument; it reaches the one set on the game session.
            // That is why the reopened store must be set again before loading.
            game.Store = store;
            PrefsUtility.SaveList(PrefKeys.Q_history, [12, 0, 33]);
        }

        using var reopened = new SqlitePreferenceStore(DatabasePath);
        game.Store = reopened;
        Assert.Equal([12, 0, 33], PrefsUtility.LoadList(PrefKeys.Q_history));
    }

    /// <summary>
    /// Gives the store to use through the out parameter and returns what the caller must dispose:
    /// the same SQLite store, or null for the in-memory one.
    /// </summary>
    private SqlitePreferenceStore? OpenStore(string kind, out IPreferenceStore store)
    {
        if (kind == "memory")
        {
            store = new MemoryPreferenceStore();
            return null;
        }

        var sqlite = new SqlitePreferenceStore(DatabasePath);
        store = sqlite;
        return sqlite;
    }
}
