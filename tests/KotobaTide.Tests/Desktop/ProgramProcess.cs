using System.Diagnostics;

namespace KotobaTide.Tests.Desktop;

/// <summary>The real program, started as its own process from the test's output folder.</summary>
internal static class ProgramProcess
{
    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "KotobaTide.dll");

    public static ProcessStartInfo StartInfo(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(ProgramPath);
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        // Headless runs never need a display; a test must not open a window on the developer's.
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        return info;
    }

    /// <summary>Runs the program to its end and returns its exit code and what it printed.</summary>
    public static (int Code, string Output, string Error) Run(params string[] args) => Run(StartInfo(args));

    /// <summary>Runs the program with a window on the given display (a virtual one), to its end.</summary>
    public static (int Code, string Output, string Error) RunOnDisplay(string display, params string[] args)
    {
        var info = StartInfo(args);
        info.Environment["DISPLAY"] = display;
        info.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        return Run(info);
    }

    /// <summary>As <see cref="Run(string[])"/>, as an ordinary user where the tests run as the administrator (who writes through every permission).</summary>
    public static (int Code, string Output, string Error) RunAsOrdinaryUser(string home, params string[] args)
    {
        var info = StartInfo(args);
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess)
        {
            return Run(info);
        }

        var command = info.ArgumentList.ToArray();
        info.ArgumentList.Clear();
        foreach (var arg in new[] { $"--reuid={OrdinaryUser}", $"--regid={OrdinaryUser}", "--clear-groups", "--", info.FileName }.Concat(command))
        {
            info.ArgumentList.Add(arg);
        }

        info.FileName = "setpriv";
        info.Environment["HOME"] = home;
        info.Environment["DOTNET_CLI_HOME"] = home;
        return Run(info);
    }

    /// <summary>The user "nobody" of Linux systems.</summary>
    public const int OrdinaryUser = 65534;

    private static (int Code, string Output, string Error) Run(ProcessStartInfo info)
    {
        var args = info.ArgumentList.ToArray();
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not end: " + string.Join(' ', args));
        }

        return (process.ExitCode, output.Result, error.Result);
    }
}
