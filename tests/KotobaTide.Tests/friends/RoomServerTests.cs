/*
 * Plays whole matches between real clients and a live room server on the loopback address, and
 * checks what each client hears and the line it ends with. FiveAsync does the common setup: it
 * connects five autoplaying players, lets the first make a room, starts the other four joining
 * with its code, and hands back tasks that are still running. A test then waits on news or on
 * those tasks, steps in where it needs to, and compares the results. Each player's news is
 * gathered in a list shared between its handler and the test, so reads and writes take a lock.
 * WaitUntil polls for whatever has no task to await, and the raw socket helpers send frames that
 * the normal client would not.
 */
using System.Net.WebSockets;
using System.Text;
using KotobaTide.Game.Friends;
using KotobaTide.Rooms;

namespace KotobaTide.Tests.Friends;

/// <summary>Rooms over a real room server on 127.0.0.1, with real SignalR clients.</summary>
public sealed class RoomServerTests
{
    /// <summary>
    /// Bounds both the polling in WaitUntil and the cancellation sources of the match tests, so a
    /// match that stalls ends as a failure after a minute and does not hang the run.
    /// </summary>
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The four settings below replace whatever the caller passed, while the others, such as
    /// JoinsPerMinute, are kept. Port 0 lets the system pick a free port, so tests must read the
    /// real one from the started server's Address.
    /// </summary>
    internal static RoomServerOptions Fast(RoomServerOptions? options = null) => (options ?? new RoomServerOptions()) with
    {
        Address = "127.0.0.1",
        Port = 0,
        Pace = FriendsPace.Normal.Scaled(0.01),
        TickSeconds = 0.01,
    };

    /// <summary>
    /// Ties one connection to the autoplay that answers for it and to a record of its news.
    /// Disposing the player closes only the client.
    /// </summary>
    internal sealed class Player : IAsyncDisposable
    {
        public required RoomClient Client { get; init; }

        public required FriendsAutoplay Auto { get; init; }

        /// <summary>
        /// The handler adds here while a test may be reading, so every access locks the list
        /// itself. Entries stay in the order in which they were heard.
        /// </summary>
        public readonly List<FriendsNews> Heard = [];

        /// <param name="piratesTurn">The turn on which this player calls the pirates before answering (0: never).</param>
        public static async Task<Player> ConnectAsync(Uri server, int seed, int piratesTurn = 0, RoomClientOptions? options = null)
        {
            // The connection must exist first, since the autoplay is built on the client and the
            // news handler is attached to it.
            var client = await RoomClient.ConnectAsync(server, options ?? RoomClientOptions.Default);
            var player = new Player { Client = client, Auto = new FriendsAutoplay(client, seed) { PiratesTurn = piratesTurn } };
            // Attached before the player hosts or joins, so the record holds the news of its room
            // from the start.
            client.News += n =>
            {
                lock (player.Heard)
                {
                    player.Heard.Add(n);
                }
            };
            return player;
        }

        /// <summary>
        /// Answers for the news heard up to now: false may only mean not yet, which is why tests
        /// usually poll it through WaitUntil. The predicate runs inside the lock and should stay
        /// short.
        /// </summary>
        public bool HeardAny<T>(Func<T, bool> what) where T : FriendsNews
        {
            lock (Heard)
            {
                return Heard.OfType<T>().Any(what);
            }
        }

        /// <summary>
        /// The client is disposed and nothing else: a match still running for this player loses its
        /// connection, so tests first await the lines they need.
        /// </summary>
        public async ValueTask DisposeAsync() => await Client.DisposeAsync();
    }

    /// <summary>Five autoplaying players: the first hosts and starts when all five are in; the lines they end with.</summary>
    /// <param name="pirates">The player (0 to 4) who calls the pirates on the first turn before answering; -1: nobody.</param>
    internal static async Task<(string Code, Task<string>[] Lines, Player[] Players)> FiveAsync(Uri[] servers, CancellationToken cancellation, int pirates = -1, RoomClientOptions? options = null)
    {
        // Filled completely before anyone hosts, so a failed connection shows up before a room
        // exists.
        var players = new Player[5];
        for (var i = 0; i < 5; i++)
        {
            // Players are dealt over the servers in turn: with two servers, players 0, 2 and 4 use
            // the first and 1 and 3 the second. Seeds 100 to 104 give each autoplay its own. With
            // pirates at -1 no index matches, so nobody gets a pirates turn.
            players[i] = await Player.ConnectAsync(servers[i % servers.Length], seed: 100 + i, piratesTurn: i == pirates ? 1 : 0, options: options);
        }

        var lines = new Task<string>[5];
        // The host's line is written on the connection's thread after the ticket arrives: wait for the line itself.
        var written = new StringWriter();
        // The synchronized writer locks itself for each write, so taking the same lock in Written
        // keeps the text from being read while a write is under way.
        var output = TextWriter.Synchronized(written);
        string Written()
        {
            lock (output)
            {
                return written.ToString();
            }
        }

        // Not awaited: this task yields the line at the end of the match, and the match needs the
        // players who join below.
        lines[0] = players[0].Auto.HostAsync("ホスト", 0, 5, output, cancellation);
        // A completed task also ends the wait. Without that, a host that failed early would sit
        // out the whole guard and be reported as a timeout.
        await WaitUntil(() => Written().Contains('\n', StringComparison.Ordinal) || lines[0].IsCompleted, "the room is made");
        if (lines[0].IsFaulted)
        {
            // Awaiting the faulted task rethrows its own exception, which says more than a missing
            // ticket would.
            await lines[0];
        }

        var code = players[0].Client.Ticket!.Code;
        Assert.Equal("room: " + code, Written().Trim());
        // The joins start one after another without waiting for each other, so player i need not
        // get seat i. Tests that need a seat read it from the ticket.
        for (var i = 1; i < 5; i++)
        {
            lines[i] = players[i].Auto.JoinAsync(code, "なかま" + i, i, cancellation);
        }

        return (code, lines, players);
    }

    /// <summary>
    /// Tests the condition first and the clock second, about every 5 ms, so a condition that
    /// already holds returns without a delay. The condition may run many times and must bear that;
    /// what it throws goes straight to the caller.
    /// </summary>
    internal static async Task WaitUntil(Func<bool> condition, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Guard)
            {
                throw new TimeoutException("Not reached: " + what);
            }

            await Task.Delay(5);
        }
    }

    /// <summary>
    /// The plain full match. All five final lines must be equal, so every client saw the same seats
    /// and the same winner.
    /// </summary>
    [Fact]
    public async Task Five_players_play_a_whole_match_and_end_with_the_same_line()
    {
        await using var server = await RoomServer.StartAsync(Fast());
        using var cancel = new CancellationTokenSource(Guard);
        var (code, lines, players) = await FiveAsync([server.Address], cancel.Token);
        var ended = await Task.WhenAll(lines);

        Assert.All(ended, line => Assert.Equal(ended[0], line));
        // Seats are printed from 1 and the host holds the first. The other four are looked for by
        // name only, as their seats depend on the order in which the joins arrive.
        Assert.StartsWith("room: " + code + " seats: 1=ホスト(player) ", ended[0]);
        Assert.All(Enumerable.Range(1, 4), i => Assert.Contains("=なかま" + i + "(player)", ended[0], StringComparison.Ordinal));
        // Splitting on the mark gives one piece more than there are marks: five players give six
        // pieces, less one is 5. A seat taken over by a bot would lower the count.
        Assert.Equal(5, ended[0].Split("(player)").Length - 1);
        Assert.Matches(@"winner: (none|[1-5]=\S+)$", ended[0]);
        Assert.All(players, p => Assert.True(p.Auto.TurnsAnswered > 0));
        foreach (var p in players)
        {
            await p.DisposeAsync();
        }
    }

    /// <summary>
    /// Player 2 calls the pirates on turn one. The test compares the news across all clients, works
    /// out the stacks by hand, then sends two skills that must be refused.
    /// </summary>
    [Fact]
    public async Task One_players_pirates_change_the_other_stacks_on_every_client_alike_and_a_bad_skill_is_refused_to_its_asker_alone()
    {
        await using var server = await RoomServer.StartAsync(Fast());
        using var cancel = new CancellationTokenSource(Guard);
        var (_, lines, players) = await FiveAsync([server.Address], cancel.Token, pirates: 2);
        // Both kinds of news must have reached all five before the lists are compared, since
        // clients hear them at different moments.
        await WaitUntil(() => players.All(p => p.HeardAny<SkillNews>(_ => true)) && players.All(p => p.HeardAny<WordsNews>(_ => true)), "the pirates heard by everyone");
        var caller = players[2].Client.Ticket;

        SkillNews[] heard = [.. players.Select(p =>
        {
            lock (p.Heard)
            {
                return Assert.Single(p.Heard.OfType<SkillNews>());
            }
        })];
        var pirates = heard[0];
        Assert.Equal((caller!.Seat, FriendsSkills.Pirates), (pirates.Seat, pirates.Skill));
        Assert.All(heard, n =>
        {
            Assert.Equal(pirates.Seat, n.Seat);
            Assert.Equal(pirates.Stacks, n.Stacks);
            Assert.Equal(pirates.Change, n.Change);
        });

        // The first turn's stacks: the opening four, less three on every lane but the caller's, plus each word.
        WordsNews words;
        // The list is in order of arrival, so its first WordsNews belongs to the first turn.
        lock (players[0].Heard)
        {
            words = players[0].Heard.OfType<WordsNews>().First();
        }

        for (var s = 0; s < FriendsMatch.Seats; s++)
        {
            // With an opening stack of 4, the caller keeps 4 and every other lane drops to 1. A
            // word of three characters then makes that 7 or 4, and an empty word leaves it as it
            // was.
            var before = s == pirates.Seat ? FriendsMatch.OpeningStack : 1;
            Assert.Equal(before, pirates.Stacks[s]);
            Assert.Equal(before + words.Words[s].Length, words.Stacks[s]);
        }

        // An unknown skill and a second pirates: refused to the asker, unheard by the others, and the match plays on.
        await players[2].Client.SkillAsync("teleport");
        await players[2].Client.SkillAsync(FriendsSkills.Pirates);
        // The refusals come back as news and not from the calls, so they have to be waited for.
        // The pirates were sent last, so their refusal is the one to wait on; the end of the match
        // also stops the wait.
        await WaitUntil(() => players[2].HeardAny<SkillRefusedNews>(r => r.Reason == "used") || lines[2].IsCompleted, "the refusals");
        // The refusal of an unknown skill carries an empty name and does not echo the text that
        // was sent.
        Assert.True(players[2].HeardAny<SkillRefusedNews>(r => r.Reason == "unknown" && r.Skill == ""));
        Assert.All(players.Where((_, i) => i != 2), p => Assert.False(p.HeardAny<SkillRefusedNews>(_ => true)));
        var ended = await Task.WhenAll(lines);
        Assert.All(ended, line => Assert.Equal(ended[0], line));
        Assert.Equal(5, ended[0].Split("(player)").Length - 1);
        // Checked again after the match: the refused second call must not have produced another
        // SkillNews anywhere.
        Assert.All(players, p =>
        {
            lock (p.Heard)
            {
                Assert.Single(p.Heard.OfType<SkillNews>());
            }
        });
        foreach (var p in players)
        {
            await p.DisposeAsync();
        }
    }

    /// <summary>
    /// An ordering test, repeated for twenty rounds because the seat and the first news follow each
    /// other so closely that one round could pass by luck.
    /// </summary>
    [Fact]
    public async Task The_games_link_tells_the_seat_before_any_news_of_the_room()
    {
        // Every round joins from the same address, so the limit on joins is set far above twenty;
        // Fast keeps this setting.
        await using var server = await RoomServer.StartAsync(Fast(new RoomServerOptions { JoinsPerMinute = 1000 }));
        for (var round = 0; round < 20; round++)
        {
            await using var host = await Player.ConnectAsync(server.Address, seed: round);
            // The task runs until the match ends, so it is discarded and the ticket is polled for
            // instead. The room is for two, which lets a single join fill it.
            _ = host.Auto.HostAsync("ゆう", 1, 2, TextWriter.Null, CancellationToken.None);
            await WaitUntil(() => host.Client.Ticket is not null, "the room");

            // This join starts the match at once: the lobby, the match and its first turn follow the seat closely.
            using var link = new RoomLink(null, Fast());
            link.Join(host.Client.Ticket!.Code, server.Address.Authority, "あき", 0);
            var notices = new List<FriendsNotice>();
            // Each poll drains the link into the list, which keeps the order over all polls.
            // Waiting for both notices means a late seat is still collected, and then fails the
            // check on the first entry.
            await WaitUntil(() =>
            {
                while (link.TryTake(out var notice))
                {
                    notices.Add(notice);
                }

                return notices.Any(n => n is NewsNotice { News: MatchStartNews }) && notices.Any(n => n is SeatedNotice);
            }, "the seat and the match");
            Assert.IsType<SeatedNotice>(notices[0]);
        }
    }

    /// <summary>
    /// Player 3 breaks off without leaving properly. Its own line is not awaited; the other four
    /// must still finish and agree.
    /// </summary>
    [Fact]
    public async Task A_player_who_drops_mid_match_becomes_a_bot_and_the_others_finish()
    {
        await using var server = await RoomServer.StartAsync(Fast());
        using var cancel = new CancellationTokenSource(Guard);
        var (_, lines, players) = await FiveAsync([server.Address], cancel.Token);
        // Dropping only after the second turn has begun makes sure the match is really under way.
        await WaitUntil(() => players[3].HeardAny<TurnNews>(t => t.Turn >= 2), "the second turn");
        await players[3].Client.AbortAsync();

        var ended = await Task.WhenAll(lines[0], lines[1], lines[2], lines[4]);
        Assert.All(ended, line => Assert.Equal(ended[0], line));
        var seat = players[3].Client.Ticket!.Seat;
        // Seats count from 0 in the ticket and from 1 in the line: seat 2 is looked for as "
        // 3=なかま3(bot)". The leading space ties the match to the start of an entry.
        Assert.Contains(" " + (seat + 1) + "=なかま3(bot)", ended[0], StringComparison.Ordinal);
        Assert.True(players[0].HeardAny<SeatNews>(s => s.Seat.Seat == seat && s.Seat.IsBot));
        foreach (var p in players)
        {
            await p.DisposeAsync();
        }
    }

    /// <summary>
    /// Five joins are allowed, so attempts 1 to 5 hear that there is no room, whether the code is
    /// well formed or not, and attempts 6 and 7 hear the limit. Each attempt uses a new connection,
    /// so reconnecting does not reset the count.
    /// </summary>
    [Fact]
    public async Task A_wrong_code_is_refused_and_guessing_is_cut_off_per_address()
    {
        await using var server = await RoomServer.StartAsync(Fast(new RoomServerOptions { JoinsPerMinute = 5 }));
        var reasons = new List<string>();
        for (var i = 0; i < 7; i++)
        {
            await using var client = await RoomClient.ConnectAsync(server.Address);
            var refused = await Assert.ThrowsAsync<RoomRefusedException>(() => client.JoinAsync(i % 2 == 0 ? RoomCode.New() : "bad", "x", 0));
            reasons.Add(refused.Reason);
        }

        Assert.Equal([.. Enumerable.Repeat(Wire.Refusal.NoRoom, 5), Wire.Refusal.Limit, Wire.Refusal.Limit], reasons);
    }

    /// <summary>
    /// A sixth connection, outside the room, speaks to the hub by hand and misbehaves in one of
    /// five ways. It must be disconnected while the five players finish with all their seats still
    /// held by players.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("oversized")]
    [InlineData("flood")]
    [InlineData("schema")]
    [InlineData("skill")]
    public async Task A_bad_client_is_dropped_and_the_room_plays_on(string how)
    {
        await using var server = await RoomServer.StartAsync(Fast());
        using var cancel = new CancellationTokenSource(Guard);
        var (code, lines, players) = await FiveAsync([server.Address], cancel.Token);
        await WaitUntil(() => players[1].HeardAny<TurnNews>(_ => true), "the first turn");

        using var socket = new ClientWebSocket();
        // Turns the http scheme into ws and appends the hub's path, relying on the slash that ends
        // the address.
        await socket.ConnectAsync(new Uri(server.Address.ToString().Replace("http", "ws", StringComparison.Ordinal) + "rooms"), cancel.Token);
        // The SignalR handshake: it picks JSON and ends, like every message after it, with the
        // record separator. The reply is read first so that the next frame is handled as a message
        // and not as part of the handshake.
        await SendFrame(socket, "{\"protocol\":\"json\",\"version\":1}\u001e", cancel.Token);
        await ReadFrame(socket, cancel.Token);
        switch (how)
        {
            case "garbage":
                await SendFrame(socket, "\u0001\u0002{{{ not json\u001e", cancel.Token);
                break;
            case "oversized":
                // Well-formed JSON that is only too long: 5000 characters of three UTF-8 bytes
                // each make about 15,000 bytes.
                await SendFrame(socket, "{\"type\":1,\"target\":\"Submit\",\"arguments\":[\"" + new string('あ', 5000) + "\"]}\u001e", cancel.Token);
                break;
            case "flood":
                // Each message is small and well formed, so only their number can be at fault. The
                // loop stops early once the socket is no longer open.
                for (var i = 0; i < 200 && socket.State == WebSocketState.Open; i++)
                {
                    await SendFrame(socket, "{\"type\":1,\"target\":\"Submit\",\"arguments\":[\"あ\"]}\u001e", cancel.Token);
                }

                break;
            case "skill":
                await SendFrame(socket, "{\"type\":1,\"target\":\"Skill\",\"arguments\":[\"" + new string('x', 200) + "\"]}\u001e", cancel.Token);
                break;
            case "schema":
                // The code is that of the running room, so the 200-character name is what must be
                // turned down.
                await SendFrame(socket, "{\"type\":1,\"target\":\"Join\",\"arguments\":[\"" + code + "\",\"" + new string('x', 200) + "\",1]}\u001e", cancel.Token);
                break;
        }

        // The server closes the connection: reading ends.
        while (socket.State == WebSocketState.Open && await ReadFrame(socket, cancel.Token) is not null)
        {
        }

        Assert.NotEqual(WebSocketState.Open, socket.State);
        var ended = await Task.WhenAll(lines);
        Assert.All(ended, line => Assert.Equal(ended[0], line));
        Assert.Equal(5, ended[0].Split("(player)").Length - 1);
        foreach (var p in players)
        {
            await p.DisposeAsync();
        }
    }

    private static Task SendFrame(ClientWebSocket socket, string text, CancellationToken cancellation) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, cancellation);

    /// <summary>
    /// Does one receive of at most 8192 bytes, enough for these tests, which never look at the
    /// text. Null means that the connection has ended.
    /// </summary>
    private static async Task<string?> ReadFrame(ClientWebSocket socket, CancellationToken cancellation)
    {
        var buffer = new byte[8192];
        try
        {
            var result = await socket.ReceiveAsync(buffer, cancellation);
            return result.MessageType == WebSocketMessageType.Close ? null : Encoding.UTF8.GetString(buffer, 0, result.Count);
        }
        catch (WebSocketException)
        {
            // A connection cut without a closing handshake throws here, and counts as closed just
            // like a proper close message.
            return null;
        }
    }
}
