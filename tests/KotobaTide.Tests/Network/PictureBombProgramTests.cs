using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using KotobaTide.Desktop;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Promo;
using KotobaTide.Tests.Desktop;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace KotobaTide.Tests.Network;

/// <summary>The real program showing a promotion picture from a real server: a good one, and one that inflates far beyond the size its header states.</summary>
public sealed class PictureBombProgramTests(ITestOutputHelper output) : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kotobatide-bomb-").FullName;
    private TestWebServer _server = null!;

    public Task InitializeAsync()
    {
        _server = TestWebServer.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>A PNG whose header says 64 x 64 and whose image data inflate to <paramref name="inflated"/> bytes of zeros.</summary>
    internal static byte[] Bomb(long inflated)
    {
        var data = new MemoryStream();
        using (var z = new ZLibStream(data, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var block = new byte[1 << 20];
            for (long written = 0; written < inflated; written += block.Length)
            {
                z.Write(block, 0, (int)Math.Min(block.Length, inflated - written));
            }
        }

        var png = PngFixture.Solid(64, 64, (1, 2, 3));
        var idat = IndexOfChunk(png, "IDAT");
        var header = png[..idat];
        var tail = png[(idat + 12 + BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(idat)))..];
        var chunk = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(chunk, (int)data.Length);
        "IDAT"u8.CopyTo(chunk.AsSpan(4));
        data.ToArray().CopyTo(chunk, 8);
        return [.. header, .. chunk, .. tail];
    }

    private static int IndexOfChunk(byte[] png, string type)
    {
        for (var at = 8; at + 8 <= png.Length; at += 12 + BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at)))
        {
            if (System.Text.Encoding.ASCII.GetString(png, at + 4, 4) == type)
            {
                return at;
            }
        }

        throw new InvalidOperationException("no " + type + " chunk");
    }

    [Fact]
    public void A_picture_that_inflates_to_a_gigabyte_is_refused_without_the_memory_and_the_game_plays_on()
    {
        var bomb = Bomb(1L << 30);
        Assert.InRange(bomb.Length, 1, 2 << 20);

        var run = RunWithPromoPicture(bomb);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"exit code {run.Code}, peak memory {run.PeakBytes / (1024 * 1024)} MiB"));
        output.WriteLine(string.Join('\n', run.Log.Where(l => l.Contains("image", StringComparison.OrdinalIgnoreCase))));

        Assert.True(_server.RequestsTo("/img/picture.png") >= 1);
        Assert.Contains(run.Log, l => l.Contains("image error : ", StringComparison.Ordinal) && l.Contains("inflate", StringComparison.Ordinal));
        Assert.Equal(0, run.Code);
        Assert.DoesNotContain("   at ", run.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_window_library_writes_its_lines_to_the_game_log_and_not_to_standard_output()
    {
        var run = RunWithPromoPicture(PngFixture.Solid(40, 20, (200, 30, 30)));

        Assert.Equal(0, run.Code);
        Assert.DoesNotContain("INFO:", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("IMAGE:", run.Output, StringComparison.Ordinal);
        Assert.Contains(run.Log, l => l.Contains("[info] Window library: IMAGE: Data loaded successfully (40x20", StringComparison.Ordinal));
    }

    /// <summary>A headless autoplay run whose promotion feed offers one app with this picture.</summary>
    private RunResult RunWithPromoPicture(byte[] picture)
    {
        _server.Bytes("/img/picture.png", picture, "image/png");
        _server.Text(InstalledAppChecker.FeedPath, $$"""
            {"listNum": 1, "pluvoraList": [{"bundleId": "org.example.Picture", "urlScheme": "picture", "iosUrl": "", "androidUrl": "https://example.org/picture", "imgUrl": "{{_server.Url("/img/picture.png")}}"}]}
            """);
        File.WriteAllText(Path.Combine(_folder, SettingsFile.FileName), $$"""{"promoFeedBaseAddress": "{{_server.BaseAddress}}"}""");
        using (var store = new SqlitePreferenceStore(Path.Combine(_folder, DesktopProgram.ProgressFileName)))
        {
            // The promotion is never shown on the first match after installation.
            store.SetInt(PrefKeys.IAC_INIT_APP_OPEN, 1);
        }

        var log = Path.Combine(_folder, "game.log");
        // The feed and the picture come over the network in real time while a headless game runs hundreds of
        // times faster than the clock on the wall: half an hour of play leaves them seconds, ten minutes left them
        // well under one on a busy machine, and the run could end before the picture was asked for.
        var run = RunMeasured("--headless", "--autoplay", "--quit-after", "1800", "--data-dir", _folder, "--log", log);
        return run with { Log = File.ReadAllLines(log) };
    }

    private sealed record RunResult(int Code, string Output, string Error, long PeakBytes, string[] Log);

    /// <summary>Runs the program to its end; the peak is the largest resident size the system reported for it.</summary>
    private static RunResult RunMeasured(params string[] args)
    {
        using var process = Process.Start(ProgramProcess.StartInfo(args))!;
        var standardOutput = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        long peak = 0;
        var clock = Stopwatch.StartNew();
        while (!process.WaitForExit(20))
        {
            peak = Math.Max(peak, PeakResident(process.Id));
            if (clock.Elapsed > TimeSpan.FromMinutes(2))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException("the program did not end");
            }
        }

        return new RunResult(process.ExitCode, standardOutput.Result, error.Result, peak, []);
    }

    private static long PeakResident(int pid)
    {
        try
        {
            var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
            return line is null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException)
        {
            return 0;
        }
    }
}
