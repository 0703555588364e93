/*
 * Runs DesktopCommandLine.Parse on argument lists and checks its outcome and the text it writes. A
 * run that may start has Options; otherwise Options is null and the exit code tells why, 0 for
 * help and version, 2 for bad input with a message on the error writer. The Parse helper supplies
 * string writers and a fixed default data folder, while the path tests use a real temporary
 * folder.
 */
using System.Globalization;
using KotobaTide.CommandLine;

namespace KotobaTide.Tests.Desktop;

public sealed class CommandLineTests
{
    private const string DefaultDataDir = "/home/player/.local/share/KotobaTide";

    /// <summary>
    /// The default folder is passed as a function, so no test depends on the user's real one. Both
    /// texts are copied out before the writers are disposed.
    /// </summary>
    private static (CommandLineOutcome Outcome, string Output, string Error) Parse(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var outcome = DesktopCommandLine.Parse(args, output, error, () => DefaultDataDir);
        return (outcome, output.ToString(), error.ToString());
    }

    [Fact]
    public void No_arguments_give_a_windowed_run_in_the_default_data_folder()
    {
        var options = Parse().Outcome.Options!;

        // The expected path goes through GetFullPath as well, since a system with drive letters
        // would add one to this path.
        Assert.Equal(Path.GetFullPath(DefaultDataDir), options.DataDir);
        Assert.False(options.Headless);
        Assert.Null(options.Seed);
        Assert.Equal(1f, options.Speed);
        Assert.Null(options.QuitAfter);
        Assert.Null(options.CaptureDir);
        Assert.Null(options.LogFile);
        Assert.False(options.Autoplay);
        Assert.False(options.MeasureStartup);
        // Null means no choice was given, which differs from an explicit "off".
        Assert.Null(options.KanaKeyboard);
    }

    [Theory]
    [InlineData("flick", KotobaTide.Game.KanaKeyboardMode.Flick)]
    [InlineData("multiTap", KotobaTide.Game.KanaKeyboardMode.MultiTap)]
    [InlineData("MULTITAP", KotobaTide.Game.KanaKeyboardMode.MultiTap)]
    [InlineData("off", KotobaTide.Game.KanaKeyboardMode.Off)]
    public void The_kana_keyboard_is_chosen_by_name(string name, KotobaTide.Game.KanaKeyboardMode expected)
    {
        Assert.Equal(expected, Parse("--kana-keyboard", name).Outcome.Options!.KanaKeyboard);
    }

    [Fact]
    public void Every_option_is_read_into_the_options()
    {
        // "-42" must be read as the value of --seed although it starts with a dash, and a
        // --quit-after of 0 must stay apart from the null of an option not given. Relative paths
        // are resolved against the current directory.
        var (outcome, _, error) = Parse(
            "--data-dir", "save", "--headless", "--seed", "-42", "--speed", "2.5", "--capture", "shots",
            "--quit-after", "0", "--log", "game.log", "--autoplay", "--pad", "--measure-startup", "--measure-frames", "600");

        Assert.Equal("", error);
        var options = outcome.Options!;
        Assert.Equal(Path.GetFullPath("save"), options.DataDir);
        Assert.True(options.Headless);
        Assert.Equal(-42, options.Seed);
        Assert.Equal(2.5f, options.Speed);
        Assert.Equal(Path.GetFullPath("shots"), options.CaptureDir);
        Assert.Equal(0d, options.QuitAfter);
        Assert.Equal(Path.GetFullPath("game.log"), options.LogFile);
        Assert.True(options.Autoplay);
        Assert.True(options.Pad);
        Assert.True(options.MeasureStartup);
        Assert.Equal(600, options.MeasureFrames);
    }

    [Theory]
    [InlineData("1.5", 1.5f)]
    [InlineData("1e-3", 0.001f)]
    [InlineData("1000", 1000f)]
    public void Numbers_are_read_the_same_whatever_the_system_language(string speed, float expected)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // A decimal comma culture must not turn "1.5" into 15 or an error.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal(expected, Parse("--speed", speed).Outcome.Options!.Speed);
        }
        finally
        {
            // The culture belongs to the thread, so it is put back even after a failed assert;
            // later tests on the same thread would otherwise inherit it.
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// Several rows sit just past a limit: 0.0009 is under the lowest speed of 0.001, 99999999999
    /// does not fit an int, and 1e-50 is too small for a float and would become 0. An option that
    /// ends the line without its value is refused too. --pad is refused alone and with only
    /// --headless, though the test above takes it beside --autoplay.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("extra-word")]
    [InlineData("--speed", "0")]
    [InlineData("--speed", "-1")]
    [InlineData("--speed", "abc")]
    [InlineData("--speed", "NaN")]
    [InlineData("--speed", "Infinity")]
    [InlineData("--speed", "1,5")]
    [InlineData("--speed")]
    [InlineData("--seed", "abc")]
    [InlineData("--seed", "1.5")]
    [InlineData("--seed", "99999999999")]
    [InlineData("--quit-after", "-1")]
    [InlineData("--quit-after", "soon")]
    [InlineData("--quit-after", "Infinity")]
    [InlineData("--quit-after", "1e20")]
    [InlineData("--quit-after", "1000000.5")]
    [InlineData("--data-dir")]
    [InlineData("--speed", "1e-50")]
    [InlineData("--speed", "0.0009")]
    [InlineData("--data-dir", "")]
    [InlineData("--data-dir", "   ")]
    [InlineData("--log", "")]
    [InlineData("--capture", "")]
    [InlineData("--kana-keyboard", "swipe")]
    [InlineData("--kana-keyboard", "")]
    [InlineData("--kana-keyboard")]
    [InlineData("--measure-frames", "0")]
    [InlineData("--measure-frames", "100001")]
    [InlineData("--measure-frames", "lots")]
    [InlineData("--pad")]
    [InlineData("--pad", "--headless")]
    public void Unknown_options_and_bad_values_stop_with_exit_code_2_and_a_message(params string[] args)
    {
        var (outcome, _, error) = Parse(args);

        Assert.Null(outcome.Options);
        Assert.Equal(2, outcome.ExitCode);
        // The message has to name the first argument, which in each row is the option at fault or
        // the stray word.
        Assert.Contains(args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "extra-word", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The second argument is only a label: attribute values must be constants, and the temporary
    /// folder is not known until the test runs.
    /// </summary>
    [Theory]
    [InlineData("--data-dir", "a file")]
    [InlineData("--capture", "a file")]
    [InlineData("--log", "a folder")]
    [InlineData("--data-dir", "a 5,000-character path")]
    [InlineData("--capture", "a 5,000-character path")]
    [InlineData("--log", "a 300-character name")]
    [InlineData("--data-dir", "a NUL character")]
    public void A_path_that_cannot_serve_its_option_stops_with_exit_code_2_and_names_the_option(string option, string what)
    {
        var folder = Directory.CreateTempSubdirectory("kotobatide-cli-").FullName;
        try
        {
            var file = Path.Combine(folder, "progress.db");
            File.WriteAllText(file, "x");
            // The long path is 50 names of 99 characters joined by 49 slashes, 4,999 in all after
            // the folder, so its whole length is the trouble and not any one name. The
            // 300-character name plus ".log" is the opposite case, a single name that is too long.
            var path = what switch
            {
                "a file" => file,
                "a folder" => folder,
                "a 5,000-character path" => Path.Combine(folder, string.Join('/', Enumerable.Repeat(new string('d', 99), 50))),
                "a 300-character name" => Path.Combine(folder, new string('n', 300) + ".log"),
                _ => "bad\0name",
            };

            var (outcome, _, error) = Parse(option, path);

            Assert.Null(outcome.Options);
            Assert.Equal(2, outcome.ExitCode);
            Assert.Contains(option + ":", error, StringComparison.Ordinal);
            // Under 600 characters, the message cannot hold the 5,000-character path in full.
            Assert.True(error.Length < 600, "the message quotes a long path whole: " + error.Length);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Help_lists_the_options_and_exits_0()
    {
        var (outcome, output, _) = Parse("--help");

        Assert.Null(outcome.Options);
        Assert.Equal(0, outcome.ExitCode);
        foreach (var option in new[] { "--data-dir", "--headless", "--seed", "--speed", "--capture", "--quit-after", "--log", "--autoplay", "--pad", "--measure-startup" })
        {
            Assert.Contains(option, output, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// 1000000.001 is told apart from 1000000 only in double precision; as a float it would round
    /// to the limit and be taken.
    /// </summary>
    [Theory]
    [InlineData("--speed", "from 0.001 to 1000", "1000", "1000.5")]
    [InlineData("--quit-after", "from 0 to 1000000", "1000000", "1000000.001")]
    public void Help_gives_the_range_a_number_option_takes_and_the_ends_of_that_range_are_what_is_checked(string option, string range, string highestTaken, string refused)
    {
        var (_, output, _) = Parse("--help");
        // Single also fails if two lines start with the option, so the range is read from the one
        // line that describes it.
        var line = Assert.Single(output.Split('\n'), l => l.TrimStart().StartsWith(option, StringComparison.Ordinal));
        Assert.Contains(range, line, StringComparison.Ordinal);

        Assert.NotNull(Parse(option, highestTaken).Outcome.Options);
        var (outcome, _, error) = Parse(option, refused);
        Assert.Null(outcome.Options);
        // The error must give the same numbers as the help without the word "from", for example
        // "0.001 to 1000".
        Assert.Contains(range.Replace("from ", "", StringComparison.Ordinal), error, StringComparison.Ordinal);
    }

    [Fact]
    public void Version_prints_the_games_own_version_and_exits_0()
    {
        var (outcome, output, error) = Parse("--version");

        Assert.Null(outcome.Options);
        Assert.Equal(0, outcome.ExitCode);
        Assert.Equal("", error);
        // The game's version as the project sets it, whatever program hosts the parser, with no build stamp after it.
        Assert.Equal(typeof(DesktopCommandLine).Assembly.GetName().Version!.ToString(3) + Environment.NewLine, output);
        // The engine reports the version by its own route, and both must give the same text.
        Assert.Equal(new KotobaTide.Engine.Platform.DeviceInfo().AppVersion + Environment.NewLine, output);
    }
}
