/*
 * Checks which addresses DesktopUrlOpener passes to the system and how it starts the opener. The
 * launcher is a delegate given to the constructor, so tests record the start request or throw
 * instead of running a program. Refusals and failures are read from the log.
 */
using System.Diagnostics;
using KotobaTide.Desktop;
using KotobaTide.Engine.Diagnostics;

namespace KotobaTide.Tests.Desktop;

public sealed class UrlOpenerTests
{
    private readonly List<ProcessStartInfo> _started = [];

    [Theory]
    [InlineData("https://store.example/app?id=com.maker.a", "https://store.example/app?id=com.maker.a")]
    [InlineData("http://store.example/a b\"; rm -rf ~", "http://store.example/a%20b%22;%20rm%20-rf%20~")]
    [InlineData("  HTTPS://Store.Example/x  ", "https://store.example/x")]
    public void A_web_address_goes_to_the_system_opener_as_one_argument_without_a_shell(string address, string argument)
    {
        Opener().OpenURL(address);

        var info = Assert.Single(_started);
        Assert.False(info.UseShellExecute);
        // The address arrives in normal form: spaces and quotes are escaped, the scheme and host
        // are lower case, and outer blanks are gone. As a single list entry it cannot split into
        // further arguments.
        Assert.Equal([argument], info.ArgumentList);
        Assert.Equal("xdg-open", info.FileName);
    }

    [Theory]
    [InlineData("market://details?id=com.maker.a")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("-e http://x")]
    [InlineData("//store.example/app")]
    [InlineData("")]
    public void Any_other_address_is_logged_and_ignored(string address)
    {
        using var log = new MemoryLogSink();

        Opener().OpenURL(address);

        Assert.Empty(_started);
        Assert.Contains(log.Lines, l => l.StartsWith("Not opened, not an http or https address", StringComparison.Ordinal));
    }

    [Fact]
    public void An_opener_that_cannot_start_is_logged()
    {
        using var log = new MemoryLogSink();
        // Process.Start throws this exception when the program is missing. OpenURL must catch it
        // and log its message rather than let it reach the game.
        var opener = new DesktopUrlOpener(_ => throw new System.ComponentModel.Win32Exception("No such file or directory"));

        opener.OpenURL("https://store.example/a");

        Assert.Contains(log.Lines, l => l.Contains("could not be started: No such file or directory", StringComparison.Ordinal));
    }

    /// <summary>
    /// Returning true tells the opener that the start succeeded, while the request is only added to
    /// the list.
    /// </summary>
    private DesktopUrlOpener Opener() => new(info =>
    {
        _started.Add(info);
        return true;
    });
}
