using System.Diagnostics;
using KotobaTide.Game.Platform;
using KotobaTide.Tests.Engine;

namespace KotobaTide.Tests.Network;

/// <summary>
/// Waits for work that runs on real sockets. Game time is virtual and runs far ahead of the network,
/// so these waits are bounded by a generous real-time guard that only turns a hang into a failure.
/// </summary>
internal static class NetworkWait
{
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(30);

    public static T Done<T>(WebDownload<T> download)
        where T : class
    {
        if (!SpinWait.SpinUntil(() => download.IsDone, Guard))
        {
            throw new TimeoutException("the download did not finish");
        }

        return download.Value!;
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds.</summary>
    public static void Frames(EngineHarness harness, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Guard)
            {
                throw new TimeoutException("Not reached: " + what);
            }

            harness.Engine.Tick(EngineHarness.Step);
            Thread.Yield();
        }
    }
}
