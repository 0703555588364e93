/*
 * Starts the program as a child process on a temporary data folder that was spoiled, locked or
 * write-protected beforehand, then judges it by exit code, standard output and standard error.
 * StopsWithExit4 prepares the folder and holds the expectations for both the headless and the
 * windowed runs, which differ only in the delegate that starts the process. The last test instead
 * lets the game run and makes its saving fail. Whatever blocks the program has to stay held until
 * the process has ended.
 */
using KotobaTide.Desktop;
using KotobaTide.Game.Foundation;
using Microsoft.Data.Sqlite;

namespace KotobaTide.Tests.Desktop;

/// <summary>The real program on a data folder that is not as it expects.</summary>
public sealed class ProgramFaultTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kotobatide-program-").FullName;

    private string ProgressPath => Path.Combine(_folder, DesktopProgram.ProgressFileName);

    public void Dispose()
    {
        // Protection is lifted and idle pooled connections are closed first, since either could
        // stop the folder from being deleted.
        WriteProtection.Lift(ProgressPath);
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData("garbage", "is damaged")]
    [InlineData("folder", "is a folder")]
    [InlineData("foreign", "belongs to another program")]
    [InlineData("second copy", "Another copy")]
    public void A_data_folder_the_game_cannot_use_stops_it_with_exit_4_and_one_clear_line(string what, string said)
    {
        StopsWithExit4(what, said, args => ProgramProcess.Run(["--headless", .. args]));
    }

    /// <summary>With a window, the window opens while the game is set up; a set-up that fails closes it and stops the same way.</summary>
    [XServerTheory]
    [InlineData("garbage", "is damaged")]
    [InlineData("second copy", "Another copy")]
    public void With_a_window_a_data_folder_the_game_cannot_use_stops_it_the_same_way(string what, string said)
    {
        // Lives until the method returns, so the display outlasts the program drawn on it.
        using var server = VirtualXServer.Start();
        StopsWithExit4(what, said, args => ProgramProcess.RunOnDisplay(server.Display, args));
    }

    /// <summary>
    /// Prepares the fault named by what, then requires exit code 4, nothing on standard output, a
    /// single error line holding both said and the folder's path, and a progress file with the same
    /// bytes as before.
    /// </summary>
    private void StopsWithExit4(string what, string said, Func<string[], (int Code, string Output, string Error)> run)
    {
        IDisposable? otherCopy = null;
        switch (what)
        {
            case "garbage":
                File.WriteAllText(ProgressPath, "{\"coins\": 120}");
                break;
            case "folder":
                Directory.CreateDirectory(ProgressPath);
                break;
            case "foreign":
                // A valid SQLite database with a table that is not the game's. Without pooling the
                // file is really closed before the program starts.
                using (var other = new SqliteConnection($"Data Source={ProgressPath};Pooling=False"))
                {
                    other.Open();
                    using var command = other.CreateCommand();
                    command.CommandText = "CREATE TABLE notes (body TEXT);";
                    command.ExecuteNonQuery();
                }

                break;
            default:
                // The test plays the other copy by holding the folder's lock itself.
                Assert.True(DataFolder.TryLock(_folder, out otherCopy));
                break;
        }

        // Null when there is no file, as for the folder and the second copy. The comparison at the
        // end then also shows that the refused run created none.
        var before = File.Exists(ProgressPath) ? File.ReadAllBytes(ProgressPath) : null;
        // Keeps the lock during the run. In the other cases the variable is null, which using
        // accepts.
        using (otherCopy)
        {
            var (code, output, error) = run(["--quit-after", "5", "--data-dir", _folder]);

            Assert.Equal(4, code);
            Assert.Equal("", output);
            var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(said, line, StringComparison.Ordinal);
            Assert.Contains(_folder, line, StringComparison.Ordinal);
        }

        Assert.Equal(before, File.Exists(ProgressPath) ? File.ReadAllBytes(ProgressPath) : null);
    }

    [Theory]
    [InlineData("read-only")]
    [InlineData("locked")]
    public void A_run_whose_progress_did_not_reach_the_file_says_so_and_does_not_end_like_a_saved_one(string what)
    {
        // Disposed before the fault is set up, so the program finds a healthy store and fails only
        // when it saves.
        using (var store = new SqlitePreferenceStore(ProgressPath))
        {
            store.SetInt(PrefKeys.CoinNum, 10);
        }

        SqliteConnection? locker = null;
        if (what == "read-only")
        {
            WriteProtection.Apply(ProgressPath);
        }
        else
        {
            // The lock lasts as long as this connection's open transaction, so it is disposed only
            // after the program has ended.
            locker = new SqliteConnection($"Data Source={ProgressPath};Pooling=False");
            locker.Open();
            using var command = locker.CreateCommand();
            command.CommandText = "BEGIN EXCLUSIVE;";
            command.ExecuteNonQuery();
        }

        using (locker)
        {
            var (code, output, error) = ProgramProcess.Run("--headless", "--autoplay", "--quit-after", "30", "--data-dir", _folder);

            Assert.Equal(DesktopProgram.ProgressNotSaved, code);
            Assert.DoesNotContain("Stopped after", output, StringComparison.Ordinal);
            Assert.Contains("Progress NOT saved", error, StringComparison.Ordinal);
            Assert.Contains(what == "locked" ? "locked by another program" : "read-only", error, StringComparison.Ordinal);
            // Lines of a .NET stack trace begin this way, so the player must get a message and not
            // an exception dump.
            Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
        }
    }
}
