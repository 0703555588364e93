using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace KotobaTide.CommandLine;

/// <summary>The program's command line: its options, their checks, help and usage errors.</summary>
internal static class DesktopCommandLine
{
    /// <summary>Exit code for an unknown option or a bad value.</summary>
    public const int UsageError = 2;

    // Below this a second of game time takes more than a quarter of an hour, and far below it the
    // value turns into 0 as a float and the game never moves.
    private const double MinSpeed = 0.001;
    private const double MaxSpeed = 1000;
    private const int MaxMeasuredFrames = 100_000;

    // About eleven and a half days of game time: far beyond any test or measuring run, and a bound
    // that a mistyped exponent (1e20) cannot slip past into a run that never ends.
    private const double MaxQuitAfter = 1_000_000;

    public static CommandLineOutcome Parse(IReadOnlyList<string> args, TextWriter output, TextWriter error, Func<string> defaultDataDir)
    {
        var dataDir = new Option<string>("--data-dir")
        {
            Description = "Folder for saved progress and settings.json (default: the per-user data folder)",
            HelpName = "DIR",
            CustomParser = r => ParsePath(r, "--data-dir", PathKind.Folder),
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
            Description = "Game time per real second, from 0.001 to 1000 (default 1)",
            HelpName = "X",
            CustomParser = r => ParseNumber<float>(r, "--speed", "a number from 0.001 to 1000", s => ParseDouble(s) is double v && v >= MinSpeed && v <= MaxSpeed ? (float)v : (float?)null),
        };
        var capture = new Option<string>("--capture")
        {
            Description = "Save a screenshot here whenever the match screen changes state (and on F12)",
            HelpName = "DIR",
            CustomParser = r => ParsePath(r, "--capture", PathKind.Folder),
        };
        var quitAfter = new Option<double?>("--quit-after")
        {
            Description = "Quit after this many seconds of game time, from 0 to 1000000 (0: after the first frame)",
            HelpName = "SECONDS",
            CustomParser = r => ParseNumber<double>(r, "--quit-after", "a number of seconds from 0 to 1000000", s => ParseDouble(s) is double v && v >= 0 && v <= MaxQuitAfter ? v : (double?)null),
        };
        var log = new Option<string>("--log")
        {
            Description = "Append the debug log to this file",
            HelpName = "FILE",
            CustomParser = r => ParsePath(r, "--log", PathKind.File),
        };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the computer play the human's part" };
        var pad = new Option<bool>("--pad") { Description = "With --autoplay: the computer plays with a scripted controller alone (its buttons and sticks, no key and no click)" };
        var kanaKeyboard = new Option<KotobaTide.Game.KanaKeyboardMode?>("--kana-keyboard")
        {
            Description = "Offer the on-screen kana keyboard in matches: off, flick or multiTap (default: as settings.json says)",
            HelpName = "MODE",
            CustomParser = r => ParseKanaKeyboard(r),
        };
        var measureStartup = new Option<bool>("--measure-startup") { Description = "Print the time until the first frame is shown, then quit" };
        var measureFrames = new Option<int?>("--measure-frames")
        {
            Description = "Play the busiest moment of a match, print update and draw time per frame over N frames and the peak memory, then quit",
            HelpName = "N",
            CustomParser = r => ParseNumber<int>(r, "--measure-frames", $"a whole number from 1 to {MaxMeasuredFrames}", s => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v is >= 1 and <= MaxMeasuredFrames ? v : (int?)null),
        };

        var host = new Option<bool>("--host") { Description = "Create a room to play with friends and print 'room: CODE'" };
        var join = new Option<string>("--join")
        {
            Description = "Join the friends' room with this code",
            HelpName = "CODE",
            CustomParser = r => ParseRoomCode(r),
        };
        var server = new Option<Uri?>("--server")
        {
            Description = "Room server (http:// or https:// address) for --host or --join; without it the host's game serves the room on the LAN",
            HelpName = "URL",
            CustomParser = r => ParseServer(r),
        };
        var players = new Option<int?>("--players")
        {
            Description = "With --host: start the match once N players are in (1 to 5; bots take the other seats)",
            HelpName = "N",
            CustomParser = r => ParseNumber<int>(r, "--players", "a whole number from 1 to 5", s => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v is >= 1 and <= 5 ? v : (int?)null),
        };
        var port = new Option<int?>("--port")
        {
            Description = "With --host on the LAN: the port the room listens on (default 5170; 0 takes a free one)",
            HelpName = "N",
            CustomParser = r => ParseNumber<int>(r, "--port", "a port from 0 to 65535", s => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v is >= 0 and <= 65535 ? v : (int?)null),
        };
        var address = new Option<string>("--address")
        {
            Description = "With --host on the LAN: the address the room listens on (default 0.0.0.0, every interface)",
            HelpName = "IP",
            CustomParser = r => ParseAddress(r),
        };
        var lanBeacon = new Option<int?>("--lan-port")
        {
            Description = "The port of the rooms' announcements on the LAN (default 5171): the host announces its room to it, the join screen lists the rooms it hears on it",
            HelpName = "N",
            CustomParser = r => ParseNumber<int>(r, "--lan-port", "a port from 1 to 65535", s => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v is >= 1 and <= 65535 ? v : (int?)null),
        };
        var name = new Option<string>("--name") { Description = "Your name in a friends' room (default: the saved name)", HelpName = "NAME" };
        var pace = new Option<double?>("--pace")
        {
            Description = "With --host on the LAN: every pause of the match times X (0.001 to 10; for scripted runs)",
            HelpName = "X",
            CustomParser = r => ParseNumber<double>(r, "--pace", "a number from 0.001 to 10", s => ParseDouble(s) is double v && v is >= 0.001 and <= 10 ? v : (double?)null),
        };

        var root = new RootCommand("ことばタイド: a Japanese word-battle party game")
        {
            dataDir, headless, seed, speed, capture, quitAfter, log, autoplay, pad, kanaKeyboard, measureStartup, measureFrames,
            host, join, server, players, port, address, lanBeacon, name, pace,
        };

        // The version printed is the game's own (the one the remote settings compare with), whichever program hosts the parser.
        foreach (var version in root.Options.OfType<VersionOption>())
        {
            version.Action = new PrintVersion(output);
        }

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

        if (result.GetValue(host) && result.GetValue(join) is not null)
        {
            error.WriteLine("--host and --join cannot be used together.");
            return CommandLineOutcome.Stop(UsageError);
        }

        if (result.GetValue(pad) && !result.GetValue(autoplay))
        {
            error.WriteLine("--pad needs --autoplay: it is the computer that plays with the scripted controller.");
            return CommandLineOutcome.Stop(UsageError);
        }

        if (result.Action is not null)
        {
            // --help or --version: the library prints them.
            return CommandLineOutcome.Stop(result.Invoke(new InvocationConfiguration { Output = output, Error = error }));
        }

        return CommandLineOutcome.Run(new DesktopOptions
        {
            DataDir = result.GetValue(dataDir) ?? Path.GetFullPath(defaultDataDir()),
            Headless = result.GetValue(headless),
            Seed = result.GetValue(seed),
            Speed = result.GetValue(speed) ?? 1f,
            CaptureDir = result.GetValue(capture),
            QuitAfter = result.GetValue(quitAfter),
            LogFile = result.GetValue(log),
            Autoplay = result.GetValue(autoplay),
            Pad = result.GetValue(pad),
            MeasureStartup = result.GetValue(measureStartup),
            KanaKeyboard = result.GetValue(kanaKeyboard),
            MeasureFrames = result.GetValue(measureFrames),
            Host = result.GetValue(host),
            Join = result.GetValue(join),
            Server = result.GetValue(server),
            Players = result.GetValue(players),
            HostPort = result.GetValue(port) ?? 5170,
            HostAddress = result.GetValue(address) ?? "0.0.0.0",
            LanPort = result.GetValue(lanBeacon) ?? 5171,
            Name = result.GetValue(name),
            Pace = result.GetValue(pace) ?? 1,
        });
    }

    private sealed class PrintVersion(TextWriter output) : System.CommandLine.Invocation.SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            output.WriteLine(KotobaTide.Engine.Platform.DeviceInfo.BuildVersion);
            return 0;
        }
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

    private static string? ParseRoomCode(ArgumentResult result)
    {
        var token = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        var code = KotobaTide.Game.Friends.RoomCode.Normalize(token);
        if (code is null)
        {
            result.AddError($"--join takes a room code of {KotobaTide.Game.Friends.RoomCode.Length} letters and digits, not '{Shorten(token)}'.");
        }

        return code;
    }

    private static Uri? ParseServer(ArgumentResult result)
    {
        var token = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (Uri.TryCreate(token, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.Host.Length > 0)
        {
            return uri;
        }

        result.AddError($"--server takes an http:// or https:// address, not '{Shorten(token)}'.");
        return null;
    }

    private static string? ParseAddress(ArgumentResult result)
    {
        var token = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (System.Net.IPAddress.TryParse(token, out _))
        {
            return token;
        }

        result.AddError($"--address takes an IP address such as 0.0.0.0 or 127.0.0.1, not '{Shorten(token)}'.");
        return null;
    }

    private static KotobaTide.Game.KanaKeyboardMode? ParseKanaKeyboard(ArgumentResult result)
    {
        var token = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        var mode = token.Length == 0 ? null : KotobaTide.Desktop.KanaKeyboardSetting.Parse(token);
        if (mode is null)
        {
            result.AddError($"--kana-keyboard takes {KotobaTide.Desktop.KanaKeyboardSetting.Choices}, not '{token}'.");
        }

        return mode;
    }

    /// <summary>The full path of a folder or file option, or an error when it cannot be one.</summary>
    private static string? ParsePath(ArgumentResult result, string option, PathKind kind)
    {
        var token = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (PathProblem(token, kind) is { } problem)
        {
            result.AddError($"{option}: {problem}");
            return null;
        }

        return Path.GetFullPath(token);
    }

    private static string? PathProblem(string path, PathKind kind)
    {
        if (path.Trim().Length == 0)
        {
            return kind == PathKind.Folder ? "needs a folder, not an empty text." : "needs a file name, not an empty text.";
        }

        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"'{Shorten(path)}' is not a usable path ({e.Message}).";
        }

        if (full.Length > MaxPathLength || full.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar).Any(part => part.Length > MaxNameLength))
        {
            return $"the path '{Shorten(path)}' is too long ({full.Length} characters; at most {MaxPathLength}, and {MaxNameLength} per name).";
        }

        if (kind == PathKind.Folder && File.Exists(full))
        {
            return $"'{full}' is a file; give a folder.";
        }

        if (kind == PathKind.File && Directory.Exists(full))
        {
            return $"'{full}' is a folder; give a file name.";
        }

        return null;
    }

    // The common limits of the systems the game runs on: Windows' long paths and Linux' PATH_MAX are
    // both around 4,096 characters, and no file system takes a name of more than 255.
    private const int MaxPathLength = 4000;
    private const int MaxNameLength = 255;

    private static string Shorten(string text) => text.Length <= 80 ? text : text[..77] + "...";

    private enum PathKind
    {
        Folder,
        File,
    }

    private static double? ParseDouble(string s) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null;
}
