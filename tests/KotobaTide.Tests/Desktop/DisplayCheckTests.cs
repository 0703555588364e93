/*
 * Checks that DisplayCheck.TryOpen either hands back a held display connection or refuses with a
 * reason, using a virtual X server for the first case.
 */
using KotobaTide.Hosting;

namespace KotobaTide.Tests.Desktop;

public sealed class DisplayCheckTests
{
    [XServerFact]
    public void The_check_keeps_a_fresh_virtual_display_from_resetting_until_the_window_is_up()
    {
        using var server = VirtualXServer.Start();

        Assert.True(DisplayCheck.TryOpen(server.Display, TimeSpan.Zero, out var held, out var problem), problem);
        // An X server may reset once its last client leaves, so the held connection must outlive
        // the client that comes and goes here.
        using (held)
        {
            // The window library connects next; a server that reset meanwhile turns it away.
            Assert.True(server.SurvivesAClientLeaving());
        }
    }

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":not-a-display", "does not answer")]
    public void A_display_that_cannot_be_reached_is_refused_with_the_reason(string? display, string reason)
    {
        // On other systems the rows pass without checking anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        Assert.False(DisplayCheck.TryOpen(display, TimeSpan.Zero, out var held, out var problem));
        Assert.Null(held);
        Assert.Contains(reason, problem);
    }
}
