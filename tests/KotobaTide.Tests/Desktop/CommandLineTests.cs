using System.Globalization;
using KotobaTide.CommandLine;

namespace KotobaTide.Tests.Desktop;

public sealed class CommandLineTests
{
    private const string DefaultDataDir = "/home/player/.local/share/KotobaTide";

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

        Assert.Equal(Path.GetFullPath(DefaultDataDir), options.DataDir);
        Assert.False(options.Headless);
        Assert.Null(options.Seed);
        Assert.Equal(1f, options.Speed);
        Assert.Null(options.QuitAfter);
        Assert.Null(options.CaptureDir);
        Assert.Null(options.LogFile);
        Assert.False(options.Autoplay);
        Assert.False(options.MeasureStartup);
    }

    [Fact]
    public void Every_option_is_read_into_the_options()
    {
        var (outcome, _, error) = Parse(
            "--data-dir", "save", "--headless", "--seed", "-42", "--speed", "2.5", "--capture", "shots",
            "--quit-after", "0", "--log", "game.log", "--autoplay", "--measure-startup");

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
        Assert.True(options.MeasureStartup);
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
            CultureInfo.CurrentCulture = before;
        }
    }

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
    [InlineData("--data-dir")]
    public void Unknown_options_and_bad_values_stop_with_exit_code_2_and_a_message(params string[] args)
    {
        var (outcome, _, error) = Parse(args);

        Assert.Null(outcome.Options);
        Assert.Equal(2, outcome.ExitCode);
        Assert.Contains(args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "extra-word", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_lists_the_options_and_exits_0()
    {
        var (outcome, output, _) = Parse("--help");

        Assert.Null(outcome.Options);
        Assert.Equal(0, outcome.ExitCode);
        foreach (var option in new[] { "--data-dir", "--headless", "--seed", "--speed", "--capture", "--quit-after", "--log", "--autoplay", "--measure-startup" })
        {
            Assert.Contains(option, output, StringComparison.Ordinal);
        }
    }
}
