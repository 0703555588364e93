/*
 * Runs the game and the dedicated server as real child processes and judges them by exit code and
 * printed lines. Running wraps one process: it gathers the output, lets a test wait for a line
 * such as "room: " or "listening: ", and reports how the program ended. Tests start the server or
 * host first, because the others need the address and room code it prints, then compare every
 * program's final summary. The command-line tests at the end mostly call the parser directly.
 */
using System.Diagnostics;
using KotobaTide.Game.Friends;
using KotobaTide.Tests.Desktop;

namespace KotobaTide.Tests.Friends;

/// <summary>Whole matches between separate headless programs, through the host's game and through the dedicated server.</summary>
public sealed class RoomProcessTests
{
    /// <summary>
    /// Applies to each wait separately, for a line or for an exit, not to a whole test.
    /// </summary>
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(90);

    /// <summary>
    /// Owns its process. Output lines arrive on other threads, so every use of _lines takes its
    /// lock.
    /// </summary>
    internal sealed class Running : IDisposable
    {
        private readonly Process _process;
        private readonly List<string> _lines = [];
        private readonly Task<string> _error;

        public Running(ProcessStartInfo info)
        {
            _process = Process.Start(info)!;
            // Attached before reading begins so that no line is missed; a null Data marks the end
            // of the output.
            _process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                {
                    lock (_lines)
                    {
                        _lines.Add(e.Data);
                    }
                }
            };
            _process.BeginOutputReadLine();
            // Drained from the start, because a child whose error pipe fills up would block; the
            // text is used only in failure messages.
            _error = _process.StandardError.ReadToEndAsync();
        }

        public string? Line(string prefix)
        {
            lock (_lines)
            {
                return _lines.FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
            }
        }

        public async Task<string> WaitLine(string prefix)
        {
            var clock = Stopwatch.StartNew();
            string? line;
            while ((line = Line(prefix)) is null)
            {
                // The line may have arrived between the loop's test and the exit, so it is looked
                // up once more before giving up; if it is there, the next pass returns it.
                if (_process.HasExited && Line(prefix) is null)
                {
                    throw new InvalidOperationException($"The program ended ({_process.ExitCode}) without '{prefix}': {await _error}");
                }

                if (clock.Elapsed > Guard)
                {
                    throw new TimeoutException("Not printed: " + prefix);
                }

                await Task.Delay(10);
            }

            return line;
        }

        /// <summary>
        /// Gives the exit code and the last line containing " seats: ", or "(none) " and the error
        /// text when no such line was printed. A program still running after Guard makes the wait
        /// throw a cancellation.
        /// </summary>
        public async Task<(int Code, string Summary)> EndAsync()
        {
            await _process.WaitForExitAsync(new CancellationTokenSource(Guard).Token);
            // The overload without a limit also waits for the redirected output to be handled to
            // its end, so the summary is in _lines before it is searched for.
            _process.WaitForExit();
            lock (_lines)
            {
                return (_process.ExitCode, _lines.LastOrDefault(l => l.Contains(" seats: ", StringComparison.Ordinal)) ?? "(none) " + _error.Result);
            }
        }

        public void Kill() => _process.Kill(entireProcessTree: true);

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
            }

            _process.Dispose();
        }
    }

    /// <summary>
    /// Every program gets a new data directory, so games running at once do not share saved files.
    /// </summary>
    private static Running Game(params string[] args) => new(ProgramProcess.StartInfo([.. args, "--headless", "--autoplay", "--data-dir", Path.Combine(Path.GetTempPath(), "kt-rooms-" + Guid.NewGuid().ToString("N"))]));

    internal static Running DedicatedServer(params string[] more) => DedicatedServer("0.02", more);

    /// <summary>
    /// Port 0 lets several servers run side by side; callers learn the real address from the
    /// "listening: " line.
    /// </summary>
    internal static Running DedicatedServer(string pace, string[] more)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string[] args = [Path.Combine(AppContext.BaseDirectory, "KotobaTide.Server.dll"), "--address", "127.0.0.1", "--port", "0", "--pace", pace, .. more];
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        return new Running(info);
    }

    /// <summary>
    /// The host starts alone because the others need its room code. joinArgs also receives the
    /// host's process, for callers that read the server's address from its output. Results read
    /// "exit code, space, summary", host first, and all programs are disposed even when a start or
    /// wait fails.
    /// </summary>
    private static async Task<string[]> PlayFive(string[] hostArgs, Func<string, Running, string[]> joinArgs)
    {
        var all = new List<Running>();
        try
        {
            var host = Game([.. hostArgs, "--host", "--players", "5", "--name", "ほすと"]);
            all.Add(host);
            var code = (await host.WaitLine("room: "))["room: ".Length..];
            for (var i = 1; i < 5; i++)
            {
                all.Add(Game([.. joinArgs(code, host), "--name", "なかま" + i, "--seed", i.ToString(System.Globalization.CultureInfo.InvariantCulture)]));
            }

            var ends = await Task.WhenAll(all.Select(r => r.EndAsync()));
            return [.. ends.Select(e => e.Code + " " + e.Summary)];
        }
        finally
        {
            all.ForEach(r => r.Dispose());
        }
    }

    /// <summary>
    /// All programs must report the same result. "0 room: " checks a zero exit code and the
    /// summary's start together, and splitting on "(player)" gives one piece more than there are
    /// markers: six pieces mean five players.
    /// </summary>
    private static void AllTheSame(string[] ends, int players)
    {
        Assert.All(ends, e => Assert.Equal(ends[0], e));
        Assert.StartsWith("0 room: ", ends[0]);
        Assert.Equal(players, ends[0].Split("(player)").Length - 1);
        Assert.Matches(@"winner: (none|[1-5]=\S+)$", ends[0]);
    }

    [Fact]
    public async Task Five_headless_games_play_a_whole_match_through_the_hosts_game()
    {
        var host = new[] { "--address", "127.0.0.1", "--port", "0", "--pace", "0.02" };
        // Line does not wait. This relies on the host printing "server: " before "room: ", which
        // PlayFive has already waited for.
        var ends = await PlayFive(host, (code, hostGame) => ["--join", code, "--server", hostGame.Line("server: ")!["server: ".Length..]]);
        AllTheSame(ends, 5);
    }

    [Fact]
    public async Task Five_headless_games_play_a_whole_match_through_the_dedicated_server()
    {
        using var server = DedicatedServer();
        var url = (await server.WaitLine("listening: "))["listening: ".Length..];
        var ends = await PlayFive(["--server", url], (code, _) => ["--join", code, "--server", url]);
        AllTheSame(ends, 5);
    }

    [Fact]
    public async Task A_game_killed_mid_match_leaves_a_bot_in_its_seat_and_the_others_finish()
    {
        // A slower pace leaves 0.9 s between the sea's rise and the next turn: the kill falls there.
        using var server = DedicatedServer("0.3", []);
        var url = new Uri((await server.WaitLine("listening: "))["listening: ".Length..]);

        // Four programs and one player in the test, who sees the turns go by.
        await using var watcher = await RoomServerTests.Player.ConnectAsync(url, seed: 9);
        var all = new List<Running>();
        try
        {
            var host = Game("--server", url.ToString(), "--host", "--players", "5", "--name", "ほすと");
            all.Add(host);
            var code = (await host.WaitLine("room: "))["room: ".Length..];
            // Not awaited yet: the task yields the match's summary line, and the remaining
            // programs still have to join.
            var watching = watcher.Auto.JoinAsync(code, "みはり", 1, CancellationToken.None);
            // The host is all[0], so index i in the list is also the number in the player's name,
            // which the choice of victim relies on.
            for (var i = 1; i < 4; i++)
            {
                all.Add(Game("--server", url.ToString(), "--join", code, "--name", "なかま" + i));
            }

            // Killed in the middle of a turn, a player has no word for it and the shark may take them before any
            // bot is needed; killed between turns, a player still in the game must have a bot from the next turn.
            // The kill falls just after the first rise of the sea, when the lanes it left under water are known
            // (several lanes can fall in one rise, so waiting for the first catch could leave no program to kill).
            await RoomServerTests.WaitUntil(() => watcher.HeardAny<SeaNews>(_ => true), "the sea's first rise");
            HashSet<int> taken;
            SeatView[] seats;
            // News is added while the match runs, so the list is locked while it is read.
            lock (watcher.Heard)
            {
                taken = watcher.Heard.OfType<TakenNews>().SelectMany(t => t.Seats)
                    .Concat(watcher.Heard.OfType<SeaNews>().SelectMany(n => n.Fallen)).ToHashSet();
                seats = watcher.Heard.OfType<MatchStartNews>().Single().Seats;
            }

            // Seats are looked up by name, as the joining order need not match them. If なかま1 has
            // been taken and なかま2 has not, the victim is 2 and all[2] is killed.
            var victim = Enumerable.Range(1, 3).First(i => !taken.Contains(Array.Find(seats, v => v.Name == "なかま" + i)!.Seat));
            all[victim].Kill();
            var line = await watching;
            // The victim is left out, since a killed program has no summary to compare.
            var ends = await Task.WhenAll(all.Where((_, i) => i != victim).Select(r => r.EndAsync()));
            Assert.All(ends, e => Assert.Equal((0, line), e));
            Assert.Contains("=なかま" + victim + "(bot)", line, StringComparison.Ordinal);
            // Host, watcher and the two surviving programs make four; the fifth seat is the bot's.
            Assert.Equal(4, line.Split("(player)").Length - 1);
            Assert.True(watcher.HeardAny<SeatNews>(s => s.Seat.Name == "なかま" + victim && s.Seat.IsBot));
        }
        finally
        {
            all.ForEach(r => r.Dispose());
        }
    }

    [Fact]
    public async Task Joining_a_room_nobody_made_ends_with_a_clear_message()
    {
        using var server = DedicatedServer();
        var url = (await server.WaitLine("listening: "))["listening: ".Length..];
        // The code is well formed but newly made, so the refusal comes from the server, not from
        // the option check.
        using var joiner = Game("--server", url, "--join", RoomCode.New());
        var (code, _) = await joiner.EndAsync();
        Assert.Equal(7, code);
    }
}

public sealed class RoomCommandLineTests
{
    /// <summary>
    /// Each value is refused by parsing alone: no options come back, and the error text must name
    /// the option at fault.
    /// </summary>
    [Theory]
    [InlineData("--join", "abc")]
    [InlineData("--join", "ABCD234O")]
    [InlineData("--server", "ftp://x")]
    [InlineData("--server", "not a url")]
    [InlineData("--players", "6")]
    [InlineData("--players", "0")]
    [InlineData("--port", "70000")]
    [InlineData("--address", "localhost")]
    [InlineData("--pace", "0")]
    public void A_bad_room_option_is_a_usage_error(string option, string value)
    {
        var error = new StringWriter();
        var outcome = KotobaTide.CommandLine.DesktopCommandLine.Parse([option, value], new StringWriter(), error, () => "/tmp/x");
        Assert.Null(outcome.Options);
        Assert.Equal(KotobaTide.CommandLine.DesktopCommandLine.UsageError, outcome.ExitCode);
        Assert.Contains(option, error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Room_options_are_read()
    {
        // A typed code may be in lower case and is raised to upper case, unlike a code in a LAN
        // beacon, where lower case is refused.
        var outcome = KotobaTide.CommandLine.DesktopCommandLine.Parse(["--join", "abcd2345", "--server", "https://example.org:5170", "--name", "あき"], new StringWriter(), new StringWriter(), () => "/tmp/x");
        Assert.Equal("ABCD2345", outcome.Options!.Join);
        Assert.Equal(new Uri("https://example.org:5170"), outcome.Options.Server);
        Assert.Equal("あき", outcome.Options.Name);
        Assert.False(outcome.Options.Host);

        // Each option is valid alone; hosting and joining together is the error.
        var both = KotobaTide.CommandLine.DesktopCommandLine.Parse(["--host", "--join", "ABCD2345"], new StringWriter(), new StringWriter(), () => "/tmp/x");
        Assert.Equal(KotobaTide.CommandLine.DesktopCommandLine.UsageError, both.ExitCode);
    }

    [Fact]
    public void A_room_without_a_window_needs_autoplay()
    {
        // Run as a real program, so the exit code and the error stream are checked as a user would
        // meet them.
        var (code, _, error) = ProgramProcess.Run("--headless", "--host", "--address", "127.0.0.1", "--port", "0");
        Assert.Equal(KotobaTide.CommandLine.DesktopCommandLine.UsageError, code);
        Assert.Contains("--autoplay", error, StringComparison.Ordinal);
    }
}
