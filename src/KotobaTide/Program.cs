using KotobaTide.CommandLine;
using KotobaTide.Desktop;

namespace KotobaTide;

internal static class Program
{
    public static int Main(string[] args)
    {
        var parsed = DesktopCommandLine.Parse(args, Console.Out, Console.Error, DataFolder.Default);
        return parsed.Options is { } options ? DesktopProgram.Run(options, Console.Out, Console.Error) : parsed.ExitCode;
    }
}
