/*
 * Runs the stress checks from the command line and turns their outcome into an exit code. Soak
 * splits the hours over the seeds, and RunChild starts this same program again with soak-one for
 * each of them. SoakOne plays the run and prints its result as one RESULT line of JSON, which
 * Child finds in the child's output and reads back. RunChild merges the runs of a seed and Soak
 * prints the totals. The RESULT prefix and the shape of SoakResult must therefore agree on both
 * sides.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace KotobaTide.Stress;

/// <summary>
/// Long-run and crash checks of the game.
///   soak [--hours H] [--seeds A-B|A,B,C] [--jobs N]: H game hours in all, shared by the seeds, with faults injected
///   crash [--kills N] [--seed S]: kills the real program N times at random moments and checks the store each time
/// </summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            return args.FirstOrDefault() switch
            {
                "soak" => Soak(Options(args)),
                "soak-one" => SoakOne(Options(args)),
                "crash" => CrashCheck.Run(
                    int.Parse(Options(args).GetValueOrDefault("--kills", "50"), CultureInfo.InvariantCulture),
                    int.Parse(Options(args).GetValueOrDefault("--seed", "1"), CultureInfo.InvariantCulture)),
                _ => Usage(),
            };
        }
        catch (FormatException e)
        {
            // A malformed number in the options ends up here and gives exit code 2, apart from the
            // 1 of a soak that found failures.
            Console.Error.WriteLine(e.Message);
            return Usage();
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: soak [--hours H] [--seeds A-B|A,B,C] [--jobs N]  |  crash [--kills N] [--seed S]");
        return 2;
    }

    private static Dictionary<string, string> Options(string[] args)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        // Names and values are read in pairs after the command. A last name without a value is
        // dropped, and a repeated name keeps its last value: "--jobs 2 --jobs 4" gives 4.
        for (var i = 1; i + 1 < args.Length; i += 2)
        {
            options[args[i]] = args[i + 1];
        }

        return options;
    }

    private static int SoakOne(Dictionary<string, string> options)
    {
        // Both --seed and --hours must be present, as Child passes them. Without --folder the run
        // plays on a temporary folder of its own.
        var result = SoakRun.Run(
            int.Parse(options["--seed"], CultureInfo.InvariantCulture),
            double.Parse(options["--hours"], CultureInfo.InvariantCulture),
            options.GetValueOrDefault("--folder"));
        Console.WriteLine("RESULT " + JsonSerializer.Serialize(result));
        // Code 0 means that the run came to its end, not that it met no failures: the parent
        // judges those from the RESULT line.
        return 0;
    }

    private static int Soak(Dictionary<string, string> options)
    {
        var hours = double.Parse(options.GetValueOrDefault("--hours", "10"), CultureInfo.InvariantCulture);
        var seeds = Seeds(options.GetValueOrDefault("--seeds", "1-10"));
        var jobs = int.Parse(options.GetValueOrDefault("--jobs", Math.Max(1, Environment.ProcessorCount / 2).ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);
        // Seeds returns at least one seed, so this cannot divide by zero. The defaults, 10 hours
        // over seeds 1-10, give 1 hour each.
        var perSeed = hours / seeds.Count;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Soak: {hours:0.##} game hours over {seeds.Count} seeds ({perSeed:0.##} h each), {jobs} at a time"));
        var wall = Stopwatch.StartNew();
        var results = new List<SoakResult>();
        Parallel.ForEach(seeds, new ParallelOptions { MaxDegreeOfParallelism = jobs }, seed =>
        {
            var result = RunChild(seed, perSeed);
            // Several threads finish seeds at once, and List is not made for concurrent adds.
            lock (results)
            {
                results.Add(result);
                Console.WriteLine(Line(result));
            }
        });

        // Seeds finish in any order; sorting gives the report a stable one.
        results.Sort((a, b) => a.Seed.CompareTo(b.Seed));
        var exceptions = results.Sum(r => r.Exceptions);
        var stuck = results.Sum(r => r.Stuck.Count);
        var broken = results.Sum(r => r.Broken.Values.Sum());
        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Total: {results.Sum(r => r.GameSeconds) / 3600:0.00} game hours in {wall.Elapsed.TotalSeconds:0} s; exceptions {exceptions}, stuck {stuck}, broken invariants {broken}, error lines {results.Sum(r => r.ErrorLines)}"));
        foreach (var (fault, count) in results.SelectMany(r => r.Faults).GroupBy(f => f.Key).Select(g => (g.Key, g.Sum(f => f.Value))).OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  injected: {fault}: {count}"));
        }

        foreach (var r in results)
        {
            foreach (var s in r.Stuck)
            {
                Console.WriteLine($"  seed {r.Seed} stuck {s}");
            }

            foreach (var (rule, count) in r.Broken)
            {
                Console.WriteLine($"  seed {r.Seed} broke {rule} x{count}");
            }

            foreach (var e in r.Errors)
            {
                Console.WriteLine($"  seed {r.Seed} error: {e}");
            }
        }

        // Error lines are printed in the total but do not affect the exit code.
        return exceptions + stuck + broken == 0 ? 0 : 1;
    }

    private const int MaxRestarts = 50;

    /// <summary>
    /// Each seed in its own process, since the game keeps its single instances in statics. A run that
    /// got stuck is counted and the game started again on the same progress, as a player would, until
    /// the seed's hours are played.
    /// </summary>
    private static SoakResult RunChild(int seed, double hours)
    {
        var folder = Directory.CreateTempSubdirectory("kotobatide-soak-").FullName;
        var total = Child(seed, hours, folder);
        // Stuck entries stay in the merged total, so after a first one the loop goes on until the
        // hours are filled to within a second or the restarts run out. If a 1 hour run sticks at
        // 1200 s, the next is given 1 - 1200/3600, about 0.67 hours.
        for (var restart = 1; total.Stuck.Count > 0 && total.GameSeconds < hours * 3600 - 1 && restart <= MaxRestarts; restart++)
        {
            // A restart takes another seed, so that it does not repeat the same random course:
            // seed 3 goes on as 1003, then 2003.
            var next = Child(seed + restart * 1000, hours - total.GameSeconds / 3600, folder);
            total = Merge(total, next);
        }

        Directory.Delete(folder, recursive: true);
        return total;
    }

    /// <summary>
    /// The copy keeps the Seed of a, so restarts are reported under the seed they began with.
    /// Errors of the earlier runs come first, and the list is cut at 10.
    /// </summary>
    private static SoakResult Merge(SoakResult a, SoakResult b) => a with
    {
        GameSeconds = a.GameSeconds + b.GameSeconds,
        WallSeconds = a.WallSeconds + b.WallSeconds,
        Exceptions = a.Exceptions + b.Exceptions,
        Stuck = [.. a.Stuck, .. b.Stuck],
        Broken = Sum(a.Broken, b.Broken),
        ErrorLines = a.ErrorLines + b.ErrorLines,
        Errors = [.. a.Errors.Concat(b.Errors).Take(10)],
        Faults = Sum(a.Faults, b.Faults),
    };

    private static Dictionary<string, int> Sum(IReadOnlyDictionary<string, int> a, IReadOnlyDictionary<string, int> b)
    {
        var sum = new Dictionary<string, int>(a, StringComparer.Ordinal);
        foreach (var (key, count) in b)
        {
            sum[key] = sum.GetValueOrDefault(key) + count;
        }

        return sum;
    }

    private static SoakResult Child(int seed, double hours, string folder)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var arg in new[] { "soak-one", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--hours", hours.ToString("R", CultureInfo.InvariantCulture), "--folder", folder })
        {
            info.ArgumentList.Add(arg);
        }

        using var child = Process.Start(info)!;
        // The output is read to its end before waiting for the exit. The other way round, a child
        // that filled the pipe would block while the parent waited for it.
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal));
        // A child that printed no result counts as one exception and one stuck entry with 0 game
        // seconds. That stuck entry makes RunChild try again with the next seed.
        return line is null
            ? new SoakResult(seed, 0, 0, 1, ["the seed's process ended with code " + child.ExitCode.ToString(CultureInfo.InvariantCulture)], new Dictionary<string, int>(), 0, [], new Dictionary<string, int>())
            : JsonSerializer.Deserialize<SoakResult>(line["RESULT ".Length..])!;
    }

    /// <summary>
    /// The lower bound avoids dividing by zero: a child without a result has 0 wall seconds and
    /// shows 0x.
    /// </summary>
    private static string Line(SoakResult r) => string.Create(CultureInfo.InvariantCulture,
        $"seed {r.Seed}: {r.GameSeconds / 3600:0.00} game h in {r.WallSeconds:0} s ({r.GameSeconds / Math.Max(r.WallSeconds, 1e-9):0}x); exceptions {r.Exceptions}, stuck {r.Stuck.Count} (each followed by a restart on the same progress), broken {r.Broken.Values.Sum()}, error lines {r.ErrorLines}");

    private static List<int> Seeds(string text)
    {
        // "3-5" gives 3, 4, 5. Text that is no rising range is read as a comma list, so "7" gives
        // one seed and "-5" the seed -5, while "5-3" throws the FormatException that Main answers
        // with the usage text.
        if (text.Split('-') is [var from, var to] && int.TryParse(from, CultureInfo.InvariantCulture, out var a) && int.TryParse(to, CultureInfo.InvariantCulture, out var b) && a <= b)
        {
            return [.. Enumerable.Range(a, b - a + 1)];
        }

        return [.. text.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture))];
    }
}
