namespace KotobaTide.CommandLine;

/// <summary>Either the options to run with, or the exit code to stop with at once (help shown, or a usage error).</summary>
internal sealed record CommandLineOutcome(DesktopOptions? Options, int ExitCode)
{
    public static CommandLineOutcome Run(DesktopOptions options) => new(options, 0);

    public static CommandLineOutcome Stop(int exitCode) => new(null, exitCode);
}
