using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace KotobaTide.CommandLine;

/// <summary>The program's command line: its options, their checks, help and usage errors.</summary>
internal static class DesktopCommandLine
{
    /// <summary>Exit code for an unknown option or a bad value.</summary>
    public const int UsageError = 2;

    public static CommandLineOutcome Parse(IReadOnlyList<string> args, TextWriter output, TextWriter error, Func<string> defaultDataDir)
    {
        var dataDir = new Option<string>("--data-dir")
        {
            Description = "Folder for saved progress and settings.json (default: the per-user data folder)",
            HelpName = "DIR",
        };
        var headless = new Option<bool>("--headless") { Description = "Run without a window, on a virtual clock, as fast as possible" };
        var seed = new Option<int?>("--seed")
        {
            Description = "Seed of the game's random numbers, for a repeatable run",
            HelpName = "N",
            CustomParser = r => ParseNumber<int>(r, "--seed", "a whole number", s => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : (int?)null),
        };
        var speed = new Option<float?>("--speed")
        {
            Description = "Game time per real second (above 0; default 1)",
            HelpName = "X",
            CustomParser = r => ParseNumber<float>(r, "--speed", "a number above 0 (at most 1000)", s => ParseDouble(s) is double v && v > 0 && v <= 1000 ? (float)v : (float?)null),
        };
        var capture = new Option<string>("--capture")
        {
            Description = "Save a screenshot here whenever the match screen changes state (and on F12)",
            HelpName = "DIR",
        };
        var quitAfter = new Option<double?>("--quit-after")
        {
            Description = "Quit after this many seconds of game time (0: after the first frame)",
            HelpName = "SECONDS",
            CustomParser = r => ParseNumber<double>(r, "--quit-after", "a number of seconds, 0 or more", s => ParseDouble(s) is double v && v >= 0 && double.IsFinite(v) ? v : (double?)null),
        };
        var log = new Option<string>("--log") { Description = "Append the debug log to this file", HelpName = "FILE" };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the computer play the human's part" };
        var measureStartup = new Option<bool>("--measure-startup") { Description = "Print the time until the first frame is shown, then quit" };

        var root = new RootCommand("ことばタイド: a Japanese word-battle party game")
        {
            dataDir, headless, seed, speed, capture, quitAfter, log, autoplay, measureStartup,
        };

        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors)
            {
                error.WriteLine(e.Message);
            }

            error.WriteLine("Run with --help to see the options.");
            return CommandLineOutcome.Stop(UsageError);
        }

        if (result.Action is not null)
        {
            // --help or --version: the library prints them.
            return CommandLineOutcome.Stop(result.Invoke(new InvocationConfiguration { Output = output, Error = error }));
        }

        return CommandLineOutcome.Run(new DesktopOptions
        {
            DataDir = Path.GetFullPath(result.GetValue(dataDir) is { Length: > 0 } dir ? dir : defaultDataDir()),
            Headless = result.GetValue(headless),
            Seed = result.GetValue(seed),
            Speed = result.GetValue(speed) ?? 1f,
            CaptureDir = result.GetValue(capture) is { Length: > 0 } c ? Path.GetFullPath(c) : null,
            QuitAfter = result.GetValue(quitAfter),
            LogFile = result.GetValue(log) is { Length: > 0 } l ? Path.GetFullPath(l) : null,
            Autoplay = result.GetValue(autoplay),
            MeasureStartup = result.GetValue(measureStartup),
        });
    }

    private static T? ParseNumber<T>(ArgumentResult result, string option, string expected, Func<string, T?> parse) where T : struct
    {
        var token = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        var value = parse(token);
        if (value is null)
        {
            result.AddError($"{option} takes {expected}, not '{token}'.");
        }

        return value;
    }

    private static double? ParseDouble(string s) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null;
}
