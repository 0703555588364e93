/*
 * Tests that the game's progress store survives sudden kills, by running the built program over
 * and over on one temporary data folder. Run drives each round: KillAfter starts the program and
 * kills it after a random wait, ParseLog reads what the log promised, Values reads the database,
 * and Compare judges both against the snapshot from an earlier round. Rounds must go one after
 * another, since they share the folder and the database.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using KotobaTide.Desktop;
using KotobaTide.Game.Foundation;
using Microsoft.Data.Sqlite;

namespace KotobaTide.Stress;

/// <summary>
/// Starts the real program (headless, autoplay) on one data folder again and again and kills it with
/// SIGKILL at a random moment each time. After every kill the store must pass SQLite's integrity
/// check, open in the game, and hold every value the run's log says was committed ("Saving #n ..."
/// then "Saved up to #n"): for each key written in the run, its last committed value or one written
/// after it; for every other key, the value it had before the run. Counters never go backwards.
/// </summary>
internal static partial class CrashCheck
{
    /// <summary>
    /// Compare holds these keys to a stricter rule than the rest: even a logged write may not lower
    /// them.
    /// </summary>
    private static readonly string[] NeverBackwards = [PrefKeys.AnsweredCount.Name, PrefKeys.TournamentNum.Name];

    /// <summary>
    /// Gives 0 when no round failed and 1 otherwise. The seed fixes the waits and each round's game
    /// seed, though not the exact point a kill hits. Rounds are capped at three times the kills, so
    /// 10 kills take at most 30 rounds even if the program keeps ending by itself.
    /// </summary>
    public static int Run(int kills, int seed)
    {
        var folder = Directory.CreateTempSubdirectory("kotobatide-crash-").FullName;
        var random = new Random(seed);
        // Empty at first because the folder is new; a key absent here must be absent from the
        // store until a run logs a write to it.
        var before = new Dictionary<string, object>(StringComparer.Ordinal);
        var failures = new List<string>();
        int integrityOk = 0, opened = 0, checkedValues = 0, committedWrites = 0, killsBeforeAnyWrite = 0, killed = 0, endedAlone = 0;
        Console.WriteLine($"Crash check: {kills} kills, data folder {folder}");
        // A run that ends by itself before its kill (a stuck autoplay ends with exit 1) is checked too, but only kills count.
        for (var run = 1; killed < kills && run <= kills * 3; run++)
        {
            var log = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"run-{run:00}.log"));
            var wait = TimeSpan.FromSeconds(0.2 + random.NextDouble() * 6);
            var exited = KillAfter(folder, log, seed + run, wait);
            if (exited)
            {
                endedAlone++;
            }
            else
            {
                killed++;
            }

            var writes = ParseLog(log, out var savedUpTo);
            committedWrites += writes.Count(w => w.Number <= savedUpTo);
            if (savedUpTo == 0)
            {
                killsBeforeAnyWrite++;
            }

            var problems = new List<string>();
            var store = Path.Combine(folder, "progress.db");
            Dictionary<string, object> now;
            try
            {
                // Without pooling, disposing the connection really closes the file, so it leaves
                // no open handle behind when the game's store or the next run opens it.
                using (var connection = new SqliteConnection($"Data Source={store};Pooling=False"))
                {
                    connection.Open();
                    var integrity = Scalar(connection, "PRAGMA integrity_check;") as string;
                    if (integrity == "ok")
                    {
                        integrityOk++;
                    }
                    else
                    {
                        problems.Add("integrity check: " + integrity);
                    }

                    // Read before the game's own store opens the file, so nothing that opening
                    // does can alter the values compared.
                    now = Values(connection);
                }

                using (new SqlitePreferenceStore(store))
                {
                    opened++;
                }
            }
            catch (Exception e) when (e is SqliteException or ProgressFileException or IOException)
            {
                failures.Add($"run {run}: the store does not open: {e.Message}");
                continue;
            }

            checkedValues += Compare(before, now, writes, savedUpTo, problems);
            foreach (var problem in problems)
            {
                failures.Add($"run {run}: {problem}");
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"run {run,2}: killed after {wait.TotalSeconds:0.00} s{(exited ? " (had already ended)" : "")}; {writes.Count} writes logged, committed up to #{savedUpTo}; {(problems.Count == 0 ? "store intact" : string.Join("; ", problems))}"));
            before = now;
        }

        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Total: {killed} kills and {endedAlone} runs that ended by themselves; integrity ok {integrityOk}/{killed + endedAlone}; store opened {opened}/{killed + endedAlone}; {committedWrites} committed writes logged, {checkedValues} stored values checked; {killsBeforeAnyWrite} kills came before the run's first commit; failures {failures.Count}"));
        foreach (var failure in failures)
        {
            Console.WriteLine("  " + failure);
        }

        if (failures.Count == 0)
        {
            Directory.Delete(folder, recursive: true);
        }

        return failures.Count == 0 ? 0 : 1;
    }

    /// <summary>True when the program ended by itself before the kill.</summary>
    private static bool KillAfter(string folder, string log, int seed, TimeSpan wait)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "KotobaTide.dll"));
        foreach (var arg in new[] { "--headless", "--autoplay", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", folder, "--log", log, "--quit-after", "100000" })
        {
            info.ArgumentList.Add(arg);
        }

        info.Environment.Remove("DISPLAY");
        using var process = Process.Start(info)!;
        // Both pipes are drained without waiting, because a child that fills a pipe nobody reads
        // would block on its next write.
        process.StandardOutput.ReadToEndAsync();
        process.StandardError.ReadToEndAsync();
        if (process.WaitForExit(wait))
        {
            return true;
        }

        // Process.Kill sends SIGKILL on Linux and macOS: no handler, no flush, no clean close.
        process.Kill();
        // Kill can return before the process is gone; the store may be examined only once its file
        // locks are released.
        process.WaitForExit();
        return false;
    }

    /// <summary>
    /// Value is a boxed long or a string, the types the SQLite reader returns for integers and
    /// text, so Equals can compare them directly.
    /// </summary>
    private sealed record LoggedWrite(long Number, string Key, object Value);

    /// <summary>
    /// Groups are the number, the type, the key and the value, as in: Saving #12 int "coins" = 5.
    /// Only the end is anchored, so a prefix before Saving is allowed. Keys and texts are JSON
    /// strings, where an escaped quote does not end the string.
    /// </summary>
    [GeneratedRegex("""Saving #(\d+) (int|text) ("(?:[^"\\]|\\.)*") = (-?\d+|"(?:[^"\\]|\\.)*")$""")]
    private static partial Regex SavingLine();

    [GeneratedRegex(@"Saved up to #(\d+)$")]
    private static partial Regex SavedLine();

    /// <summary>
    /// Collects the writes in log order and the number of the last commit line; savedUpTo stays 0
    /// if no commit was logged or the log does not exist.
    /// </summary>
    private static List<LoggedWrite> ParseLog(string log, out long savedUpTo)
    {
        savedUpTo = 0;
        var writes = new List<LoggedWrite>();
        if (!File.Exists(log))
        {
            return writes;
        }

        var lines = File.ReadAllLines(log);
        // The last line may have been cut by the kill; a cut commit line must not claim more than was said whole.
        var whole = lines.Length > 0 && !File.ReadAllText(log).EndsWith('\n') ? lines[..^1] : lines;
        foreach (var line in whole)
        {
            if (SavingLine().Match(line) is { Success: true } saving)
            {
                var key = JsonSerializer.Deserialize<string>(saving.Groups[3].Value)!;
                object value = saving.Groups[2].Value == "int"
                    ? long.Parse(saving.Groups[4].Value, CultureInfo.InvariantCulture)
                    : JsonSerializer.Deserialize<string>(saving.Groups[4].Value)!;
                writes.Add(new LoggedWrite(long.Parse(saving.Groups[1].Value, CultureInfo.InvariantCulture), key, value));
            }
            else if (SavedLine().Match(line) is { Success: true } saved)
            {
                savedUpTo = long.Parse(saved.Groups[1].Value, CultureInfo.InvariantCulture);
            }
        }

        return writes;
    }

    /// <summary>Checks every stored value against the log and the state before the run; returns how many were checked.</summary>
    private static int Compare(Dictionary<string, object> before, Dictionary<string, object> now, List<LoggedWrite> writes, long savedUpTo, List<string> problems)
    {
        // Grouping keeps log order within a key, so the last match below is the newest committed
        // write.
        var byKey = writes.GroupBy(w => w.Key, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.ToList(), StringComparer.Ordinal);
        // Keys of all three sources count, so a value that vanished from the store is checked too.
        var keys = before.Keys.Union(now.Keys).Union(byKey.Keys).ToList();
        foreach (var key in keys)
        {
            now.TryGetValue(key, out var stored);
            // With 3 stored before, writes #1 = 4, #2 = 5, #3 = 6 and a commit up to #2, the store
            // may hold 5 or 6, while 3 or 4 means a lost commit.
            var allowed = new List<object?>();
            if (byKey.TryGetValue(key, out var logged))
            {
                var lastCommitted = logged.LastOrDefault(w => w.Number <= savedUpTo);
                allowed.Add(lastCommitted is null ? before.GetValueOrDefault(key) : lastCommitted.Value);
                // A kill can fall between a commit and its log line, so later writes may or may
                // not have reached the store.
                allowed.AddRange(logged.Where(w => w.Number > savedUpTo).Select(w => w.Value));
            }
            else
            {
                allowed.Add(before.GetValueOrDefault(key));
            }

            if (!allowed.Any(a => Equals(a, stored)))
            {
                problems.Add($"\"{key}\" holds {Show(stored)}, expected {string.Join(" or ", allowed.Select(Show))}");
            }

            if (NeverBackwards.Contains(key) && before.GetValueOrDefault(key) is long old && stored is long current && current < old)
            {
                problems.Add($"\"{key}\" went back from {old} to {current}");
            }
        }

        return keys.Count;
    }

    /// <summary>
    /// JSON quoting tells the text "5" from the number 5 in a report.
    /// </summary>
    private static string Show(object? value) => value switch
    {
        null => "nothing",
        string text => text.Length > 40 ? JsonSerializer.Serialize(text[..40]) + "..." : JsonSerializer.Serialize(text),
        _ => Convert.ToString(value, CultureInfo.InvariantCulture)!,
    };

    /// <summary>
    /// Reads both tables into one map; a table that does not exist, as after a kill before its
    /// creation, adds no values.
    /// </summary>
    private static Dictionary<string, object> Values(SqliteConnection connection)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var table in new[] { "int_prefs", "text_prefs" })
        {
            if (Scalar(connection, $"SELECT count(*) FROM sqlite_master WHERE name = '{table}';") is not (long and > 0))
            {
                continue;
            }

            using var command = connection.CreateCommand();
            command.CommandText = $"SELECT key, value FROM {table};";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                values[reader.GetString(0)] = reader.GetValue(1);
            }
        }

        return values;
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
