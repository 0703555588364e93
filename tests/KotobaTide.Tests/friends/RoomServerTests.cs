using System.Net.WebSockets;
using System.Text;
using KotobaTide.Game.Friends;
using KotobaTide.Rooms;

namespace KotobaTide.Tests.Friends;

/// <summary>Rooms over a real room server on 127.0.0.1, with real SignalR clients.</summary>
public sealed class RoomServerTests
{
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(60);

    internal static RoomServerOptions Fast(RoomServerOptions? options = null) => (options ?? new RoomServerOptions()) with
    {
        Address = "127.0.0.1",
        Port = 0,
        Pace = FriendsPace.Normal.Scaled(0.01),
        TickSeconds = 0.01,
    };

    internal sealed class Player : IAsyncDisposable
    {
        public required RoomClient Client { get; init; }

        public required FriendsAutoplay Auto { get; init; }

        public readonly List<FriendsNews> Heard = [];

        public static async Task<Player> ConnectAsync(Uri server, int seed, RoomClientOptions? options = null)
        {
            var client = await RoomClient.ConnectAsync(server, options ?? RoomClientOptions.Default);
            var player = new Player { Client = client, Auto = new FriendsAutoplay(client, seed) };
            client.News += n =>
            {
                lock (player.Heard)
                {
                    player.Heard.Add(n);
                }
            };
            return player;
        }

        public bool HeardAny<T>(Func<T, bool> what) where T : FriendsNews
        {
            lock (Heard)
            {
                return Heard.OfType<T>().Any(what);
            }
        }

        public async ValueTask DisposeAsync() => await Client.DisposeAsync();
    }

    /// <summary>Five autoplaying players: the first hosts and starts when all five are in; the lines they end with.</summary>
    internal static async Task<(string Code, Task<string>[] Lines, Player[] Players)> FiveAsync(Uri[] servers, CancellationToken cancellation, RoomClientOptions? options = null)
    {
        var players = new Player[5];
        for (var i = 0; i < 5; i++)
        {
            players[i] = await Player.ConnectAsync(servers[i % servers.Length], seed: 100 + i, options);
        }

        var lines = new Task<string>[5];
        // The host's line is written on the connection's thread after the ticket arrives: wait for the line itself.
        var written = new StringWriter();
        var output = TextWriter.Synchronized(written);
        string Written()
        {
            lock (output)
            {
                return written.ToString();
            }
        }

        lines[0] = players[0].Auto.HostAsync("ホスト", 0, 5, output, cancellation);
        await WaitUntil(() => Written().Contains('\n', StringComparison.Ordinal) || lines[0].IsCompleted, "the room is made");
        if (lines[0].IsFaulted)
        {
            await lines[0];
        }

        var code = players[0].Client.Ticket!.Code;
        Assert.Equal("room: " + code, Written().Trim());
        for (var i = 1; i < 5; i++)
        {
            lines[i] = players[i].Auto.JoinAsync(code, "なかま" + i, i, cancellation);
        }

        return (code, lines, players);
    }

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

    [Fact]
    public async Task Five_players_play_a_whole_match_and_end_with_the_same_line()
    {
        await using var server = await RoomServer.StartAsync(Fast());
        using var cancel = new CancellationTokenSource(Guard);
        var (code, lines, players) = await FiveAsync([server.Address], cancel.Token);
        var ended = await Task.WhenAll(lines);

        Assert.All(ended, line => Assert.Equal(ended[0], line));
        Assert.StartsWith("room: " + code + " seats: 1=ホスト(player) ", ended[0]);
        Assert.All(Enumerable.Range(1, 4), i => Assert.Contains("=なかま" + i + "(player)", ended[0], StringComparison.Ordinal));
        Assert.Equal(5, ended[0].Split("(player)").Length - 1);
        Assert.Matches(@"winner: (none|[1-5]=\S+)$", ended[0]);
        Assert.All(players, p => Assert.True(p.Auto.TurnsAnswered > 0));
        foreach (var p in players)
        {
            await p.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_player_who_drops_mid_match_becomes_a_bot_and_the_others_finish()
    {
        await using var server = await RoomServer.StartAsync(Fast());
        using var cancel = new CancellationTokenSource(Guard);
        var (_, lines, players) = await FiveAsync([server.Address], cancel.Token);
        await WaitUntil(() => players[3].HeardAny<TurnNews>(t => t.Turn >= 2), "the second turn");
        await players[3].Client.AbortAsync();

        var ended = await Task.WhenAll(lines[0], lines[1], lines[2], lines[4]);
        Assert.All(ended, line => Assert.Equal(ended[0], line));
        var seat = players[3].Client.Ticket!.Seat;
        Assert.Contains(" " + (seat + 1) + "=なかま3(bot)", ended[0], StringComparison.Ordinal);
        Assert.True(players[0].HeardAny<SeatNews>(s => s.Seat.Seat == seat && s.Seat.IsBot));
        foreach (var p in players)
        {
            await p.DisposeAsync();
        }
    }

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

    [Theory]
    [InlineData("garbage")]
    [InlineData("oversized")]
    [InlineData("flood")]
    [InlineData("schema")]
    public async Task A_bad_client_is_dropped_and_the_room_plays_on(string how)
    {
        await using var server = await RoomServer.StartAsync(Fast());
        using var cancel = new CancellationTokenSource(Guard);
        var (code, lines, players) = await FiveAsync([server.Address], cancel.Token);
        await WaitUntil(() => players[1].HeardAny<TurnNews>(_ => true), "the first turn");

        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri(server.Address.ToString().Replace("http", "ws", StringComparison.Ordinal) + "rooms"), cancel.Token);
        await SendFrame(socket, "{\"protocol\":\"json\",\"version\":1}\u001e", cancel.Token);
        await ReadFrame(socket, cancel.Token);
        switch (how)
        {
            case "garbage":
                await SendFrame(socket, "\u0001\u0002{{{ not json\u001e", cancel.Token);
                break;
            case "oversized":
                await SendFrame(socket, "{\"type\":1,\"target\":\"Submit\",\"arguments\":[\"" + new string('あ', 5000) + "\"]}\u001e", cancel.Token);
                break;
            case "flood":
                for (var i = 0; i < 200 && socket.State == WebSocketState.Open; i++)
                {
                    await SendFrame(socket, "{\"type\":1,\"target\":\"Submit\",\"arguments\":[\"あ\"]}\u001e", cancel.Token);
                }

                break;
            case "schema":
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
            return null;
        }
    }
}
