/*
 * Starts the real program as a child process against a data folder prepared with pipes, odd
 * settings, unwritable places or a locked store. Each test case has its own temporary folder, sets
 * up the trouble there, runs the program to its end, and then judges it by exit code, standard
 * output and standard error. Where progress matters, the store is opened before the run to plant
 * known values or afterwards to read what survived. Cases that need an operating system feature or
 * tool that is absent return early and count as passed.
 */
using System.Diagnostics;
using KotobaTide.Desktop;
using KotobaTide.Game.Foundation;
using Microsoft.Data.Sqlite;

namespace KotobaTide.Tests.Desktop;

/// <summary>The real program, in its own process, given files that are not what it expects.</summary>
public sealed class HostileFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kotobatide-hostile-").FullName;

    private string DataDir => Path.Combine(_folder, "data");

    public HostileFileTests() => Directory.CreateDirectory(DataDir);

    public void Dispose()
    {
        // Pooled connections keep the database file open after their stores are disposed, and on
        // Windows an open file would make the deletion fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Trimming also removes the carriage return of Windows line ends, and blank lines are dropped,
    /// so a test can count messages by counting lines.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Theory]
    [InlineData("progress.db")]
    [InlineData("settings.json")]
    [InlineData("font")]
    public void A_named_pipe_in_place_of_a_file_is_refused_at_once_with_the_usual_message(string what)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        // For the font case the pipe is a font file that the settings point to. In the other cases
        // the pipe stands directly where the program expects its own file.
        var pipe = Path.Combine(DataDir, what == "font" ? "font.ttf" : what);
        MakeFifo(pipe);
        if (what == "font")
        {
            File.WriteAllText(SettingsFile.PathIn(DataDir), "{\"font\": \"" + pipe + "\"}");
        }

        // The font is only looked for when there is a window to draw in; without a display that ends with its own code.
        var (code, output, error) = what == "font"
            ? ProgramProcess.Run("--quit-after", "1", "--data-dir", DataDir)
            : ProgramProcess.Run("--headless", "--quit-after", "5", "--data-dir", DataDir);

        // Exactly one line may name the pipe, so the refusal has to be reported and may not be
        // repeated.
        var said = Assert.Single(Lines(error), l => l.Contains(pipe, StringComparison.Ordinal));
        Assert.Contains("not a file", said, StringComparison.Ordinal);
        // Lines of a .NET stack trace begin this way, so their absence shows that the player gets
        // a message and not an exception dump.
        Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
        // The consequence depends on the file. Without a usable progress store the program ends
        // before printing anything, bad settings fall back to the defaults and the run completes,
        // and a refused font only moves the search on to the system's fonts.
        switch (what)
        {
            case "progress.db":
                Assert.Equal(DesktopProgram.ProgressUnusable, code);
                Assert.Equal("", output);
                Assert.Contains("--data-dir", said, StringComparison.Ordinal);
                break;
            case "settings.json":
                Assert.Equal(0, code);
                Assert.Contains("using the default settings", said, StringComparison.Ordinal);
                Assert.Contains("Stopped after", output, StringComparison.Ordinal);
                break;
            default:
                Assert.Equal(DesktopProgram.NoWindow, code);
                Assert.Contains("system's Japanese fonts are tried instead", said, StringComparison.Ordinal);
                break;
        }
    }

    [Theory]
    [InlineData("/dev/full")]
    [InlineData("/proc/self/status")]
    public void A_log_file_that_takes_no_writes_is_said_once_on_standard_error_and_the_game_plays_on_and_saves(string log)
    {
        // Both paths exist only on Linux. The first can be opened but fails each write as if the
        // disk were full, and the second is a kernel file that takes no writes.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // Seeded, so the run is the same whatever the machine's load; the game time it reports stops short of
        // the 30 s the player sat through by the time full-window ads held the game.
        var (code, output, error) = ProgramProcess.Run("--headless", "--autoplay", "--seed", "1", "--quit-after", "30", "--data-dir", DataDir, "--log", log);

        Assert.Equal(0, code);
        Assert.Contains("Stopped after 29.7 s", output, StringComparison.Ordinal);
        var said = Assert.Single(Lines(error), l => l.Contains(log, StringComparison.Ordinal));
        Assert.Contains("cannot be written", said, StringComparison.Ordinal);
        Assert.Contains("plays on", said, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
        // Reading the store after the process has ended shows that progress reached the disk even
        // though the log could not be written.
        using var store = new SqlitePreferenceStore(Path.Combine(DataDir, DesktopProgram.ProgressFileName));
        Assert.Equal(1, store.GetInt(PrefKeys.GetChara(0)));
    }

    /// <summary>
    /// In the first row the valid false is followed by 5, so the complaint about a number proves
    /// that the last copy was read. The second row does the same inside a nested object, where true
    /// is followed by 3, and adds a name that differs from another only in case.
    /// </summary>
    [Theory]
    [InlineData("{\"largerText\": false, \"largerText\": 5}", "\"largerText\" takes true or false, not a number")]
    [InlineData("{\"largerText\": false, \"LargerText\": true, \"ads\": {\"off\": true, \"off\": 3}}", "\"ads.off\" takes true or false, not a number")]
    public void A_setting_given_twice_never_stops_the_game_and_its_last_copy_counts(string content, string said)
    {
        File.WriteAllText(SettingsFile.PathIn(DataDir), content);

        var (code, output, error) = ProgramProcess.Run("--headless", "--quit-after", "5", "--data-dir", DataDir);

        Assert.Equal(0, code);
        Assert.Contains("Stopped after 5.0 s", output, StringComparison.Ordinal);
        Assert.Contains(Lines(error), l => l.Contains(said, StringComparison.Ordinal));
        Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
        Assert.DoesNotContain("System.", error, StringComparison.Ordinal);
        // The program may complain about the settings but must leave the player's text exactly as
        // it was.
        Assert.Equal(content, File.ReadAllText(SettingsFile.PathIn(DataDir)));
    }

    /// <summary>
    /// Each row makes the same healthy store unwritable in another way, and the second value is the
    /// reason that the messages must give.
    /// </summary>
    [Theory]
    [InlineData("a read-only bind mount", "lies on a disk or mount that takes no writes")]
    [InlineData("a folder the player may not write", "lies in a folder that cannot be written")]
    [InlineData("a full disk", "is full")]
    public void A_healthy_store_that_cannot_be_written_is_played_on_without_saving_and_the_message_says_why(string what, string said)
    {
        var healthy = Path.Combine(_folder, "healthy");
        Directory.CreateDirectory(healthy);
        using (var store = new SqlitePreferenceStore(Path.Combine(healthy, DesktopProgram.ProgressFileName)))
        {
            // A known amount, written while the store can still be written, to compare with after
            // the run.
            store.SetInt(PrefKeys.CoinNum, 321);
        }

        File.WriteAllText(SettingsFile.PathIn(healthy), "{}");
        // Closes the database file for good before its folder is mounted, locked down or copied.
        SqliteConnection.ClearAllPools();
        ReadOnlyMount? mount = null;
        string dataDir;
        (int Code, string Output, string Error) run;
        // The empty last argument is a slot for the data folder, which each case fills in once it
        // knows where the store will lie.
        var args = new[] { "--headless", "--autoplay", "--quit-after", "20", "--data-dir", "" };
        switch (what)
        {
            case "a read-only bind mount":
                mount = ReadOnlyMount.TryCreate(healthy, Path.Combine(_folder, "mounted"));
                if (mount is null)
                {
                    return;
                }

                dataDir = mount.Path;
                args[^1] = dataDir;
                run = ProgramProcess.Run(args);
                break;
            case "a folder the player may not write":
                // The administrator writes through every permission, so the program then runs as an ordinary user.
                if (OperatingSystem.IsWindows() || (Environment.IsPrivilegedProcess && !ReadOnlyMount.Run("setpriv", "--version")))
                {
                    return;
                }

                dataDir = healthy;
                args[^1] = dataDir;
                if (Environment.IsPrivilegedProcess)
                {
                    // Mode 755 lets other users pass through the temporary folder, which is
                    // created for its owner alone. Without it the ordinary user could not reach
                    // the store at all, and the run would fail for another reason.
                    File.SetUnixFileMode(_folder, (UnixFileMode)0b111_101_101);
                    ReadOnlyMount.Run("chown", "-R", $"{ProgramProcess.OrdinaryUser}:{ProgramProcess.OrdinaryUser}", healthy);
                }

                // Mode 555 takes the write permission from everyone, the owner included, while the
                // files can still be read. The finally block gives it back, since the folder must
                // be writable again to be deleted.
                File.SetUnixFileMode(healthy, (UnixFileMode)0b101_101_101);
                try
                {
                    run = ProgramProcess.RunAsOrdinaryUser(_folder, args);
                }
                finally
                {
                    File.SetUnixFileMode(healthy, (UnixFileMode)0b111_101_101);
                }

                break;
            default:
                mount = ReadOnlyMount.TrySmallDisk(Path.Combine(_folder, "small"), 256);
                if (mount is null)
                {
                    return;
                }

                dataDir = mount.Path;
                // The store is copied before the disk is filled, because afterwards there would be
                // no room for it.
                foreach (var file in Directory.GetFiles(healthy))
                {
                    File.Copy(file, Path.Combine(dataDir, Path.GetFileName(file)));
                }

                FillUp(Path.Combine(dataDir, "filler"));
                args[^1] = dataDir;
                run = ProgramProcess.Run(args);
                break;
        }

        // The mount stays in place until the results are checked and is released before the store
        // is opened again. In the case without a mount the variable is null, which a using
        // statement accepts.
        using (mount)
        {
            var (code, output, error) = run;
            Assert.Equal(DesktopProgram.ProgressNotSaved, code);
            Assert.DoesNotContain("Stopped after", output, StringComparison.Ordinal);
            // A store that merely cannot be written must not be described as broken, or a player
            // might throw away good progress.
            Assert.DoesNotContain("damaged", error, StringComparison.Ordinal);
            Assert.Contains(Lines(error), l => l.StartsWith("error: ", StringComparison.Ordinal) && l.Contains(said, StringComparison.Ordinal));
            // The reason has to appear twice, in the error line and again in the notice that
            // progress was not saved.
            Assert.Contains(Lines(error), l => l.StartsWith("Progress NOT saved", StringComparison.Ordinal) && l.Contains(said, StringComparison.Ordinal));
            Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
        }

        using var check = new SqlitePreferenceStore(Path.Combine(healthy, DesktopProgram.ProgressFileName));
        Assert.Equal(321, check.GetInt(PrefKeys.CoinNum));
    }

    [Fact]
    public void Quitting_while_another_program_locks_the_store_waits_once_for_the_last_writes()
    {
        var progress = Path.Combine(DataDir, DesktopProgram.ProgressFileName);
        using (var store = new SqlitePreferenceStore(progress))
        {
            store.SetInt(PrefKeys.CoinNum, 10);
        }

        // The exclusive transaction is never committed, so the lock lasts until this connection is
        // disposed at the end of the test, after the program has exited. With pooling off,
        // disposing it really closes the file.
        using var locker = new SqliteConnection($"Data Source={progress};Pooling=False");
        locker.Open();
        using (var command = locker.CreateCommand())
        {
            command.CommandText = "BEGIN EXCLUSIVE;";
            command.ExecuteNonQuery();
        }

        var clock = Stopwatch.StartNew();
        var (code, _, error) = ProgramProcess.Run("--headless", "--quit-after", "1", "--data-dir", DataDir);
        clock.Stop();

        Assert.Equal(DesktopProgram.ProgressNotSaved, code);
        Assert.Contains("locked by another program", error, StringComparison.Ordinal);
        // The store waits 5 s for the file at the end; two such waits in a row are at least 10 s.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"the run took {clock.Elapsed.TotalSeconds:0.0} s to end");
    }

    [Fact]
    public void The_end_summary_gives_stored_values_as_the_game_reads_them_into_their_ranges()
    {
        // All three values lie outside what the game accepts. The summary must show island 99 as
        // 0, coins -100 as 0 and tournament -3 as 1.
        using (var store = new SqlitePreferenceStore(Path.Combine(DataDir, DesktopProgram.ProgressFileName)))
        {
            store.SetInt(PrefKeys.NowIslandID, 99);
            store.SetInt(PrefKeys.CoinNum, -100);
            store.SetInt(PrefKeys.TournamentNum, -3);
        }

        var (code, output, _) = ProgramProcess.Run("--headless", "--quit-after", "0", "--data-dir", DataDir);

        Assert.Equal(0, code);
        Assert.Contains("tournament 1, island 0, coins 0.", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Writes 4 KB blocks until the disk refuses one, and that exception is the expected way out of
    /// the loop. Flushing after each block makes the refusal surface at once. The path must lie on
    /// the small test disk, because the loop fills whatever disk it is given.
    /// </summary>
    private static void FillUp(string path)
    {
        using var filler = new FileStream(path, FileMode.Create);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                filler.Write(block);
                filler.Flush();
            }
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Relies on the mkfifo command, so callers must rule out Windows first. The exit code is
    /// checked so that a failed setup is not mistaken for a fault of the program.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [path]))!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
