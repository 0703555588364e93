using System.Net;
using System.Net.Sockets;
using Garnet;
using KotobaTide.Game.Friends;
using KotobaTide.Rooms;

namespace KotobaTide.Tests.Friends;

/// <summary>
/// A Redis-compatible server for the scale-out tests: Garnet inside the test process on a free
/// loopback port, or the server named by KOTOBATIDE_TEST_REDIS (host:port) when one is given.
/// </summary>
public sealed class RedisFixture : IDisposable
{
    private readonly GarnetServer? _garnet;

    public RedisFixture()
    {
        if (Environment.GetEnvironmentVariable("KOTOBATIDE_TEST_REDIS") is { Length: > 0 } given)
        {
            Address = given;
            return;
        }

        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _garnet = new GarnetServer(["--bind", "127.0.0.1", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        _garnet.Start();
        Address = "127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public string Address { get; }

    public void Dispose() => _garnet?.Dispose();
}

/// <summary>Two dedicated server processes over one Redis, one room's players split over both.</summary>
public sealed class RoomScaleOutTests(RedisFixture redis) : IClassFixture<RedisFixture>
{
    private async Task<(RoomProcessTests.Running A, RoomProcessTests.Running B, Uri UrlA, Uri UrlB)> TwoServers(string pace = "0.02")
    {
        var a = RoomProcessTests.DedicatedServer(pace, ["--redis", redis.Address]);
        var b = RoomProcessTests.DedicatedServer(pace, ["--redis", redis.Address]);
        var urlA = new Uri((await a.WaitLine("listening: "))["listening: ".Length..]);
        var urlB = new Uri((await b.WaitLine("listening: "))["listening: ".Length..]);
        return (a, b, urlA, urlB);
    }

    [Fact]
    public async Task A_room_plays_a_whole_match_with_its_players_on_two_server_processes()
    {
        var (a, b, urlA, urlB) = await TwoServers();
        using var _a = a;
        using var _b = b;
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var (code, lines, players) = await RoomServerTests.FiveAsync([urlA, urlB], cancel.Token);
        var ended = await Task.WhenAll(lines);

        Assert.All(ended, line => Assert.Equal(ended[0], line));
        Assert.StartsWith("room: " + code + " seats: ", ended[0]);
        Assert.Equal(5, ended[0].Split("(player)").Length - 1);
        foreach (var p in players)
        {
            await p.DisposeAsync();
        }
    }

    [Fact]
    public async Task When_the_process_of_some_players_dies_their_seats_get_bots_and_the_match_goes_on()
    {
        var (a, b, urlA, urlB) = await TwoServers(pace: "0.05");
        using var _a = a;
        using var _b = b;
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var (_, lines, players) = await RoomServerTests.FiveAsync([urlA, urlB], cancel.Token);
        await RoomServerTests.WaitUntil(() => players[0].HeardAny<TurnNews>(t => t.Turn >= 2), "the second turn");
        b.Kill();

        // Players 1 and 3 were on the process that died: they are told the connection is lost.
        await RoomServerTests.WaitUntil(() => players[1].Client.Reconnecting && players[3].Client.Reconnecting, "the lost players are told");
        var ended = await Task.WhenAll(lines[0], lines[2], lines[4]);
        Assert.All(ended, line => Assert.Equal(ended[0], line));

        // The room's authority saw them drop (a seat the shark has not taken yet plays as a bot from the next turn).
        foreach (var lost in new[] { players[1], players[3] })
        {
            var seat = lost.Client.Ticket!.Seat;
            Assert.True(players[0].HeardAny<SeatNews>(n => n.Seat.Seat == seat && !n.Seat.Connected), "seat " + seat + " dropped");
        }
        foreach (var p in players)
        {
            await p.DisposeAsync();
        }
    }

    [Fact]
    public async Task When_the_process_that_holds_the_room_dies_the_players_elsewhere_are_told_it_is_gone()
    {
        var (a, b, urlA, urlB) = await TwoServers();
        using var _a = a;
        using var _b = b;
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var (_, _, players) = await RoomServerTests.FiveAsync([urlA, urlB], cancel.Token);
        await RoomServerTests.WaitUntil(() => players[1].HeardAny<TurnNews>(t => t.Turn >= 2), "the second turn");
        a.Kill();

        await RoomServerTests.WaitUntil(() => players[1].Client.ClosedReason == "gone" && players[3].Client.ClosedReason == "gone", "the room is gone");
        // The players on the process that died lose their connection; it is being made again, in vain. The dead
        // process's free port may meanwhile be taken by another test's server, which refuses the seat ("rejoin").
        Assert.True(players[0].Client.Reconnecting || players[0].Client.ClosedReason is "lost" or "rejoin",
            "the host's connection: " + (players[0].Client.ClosedReason ?? "open"));
        foreach (var p in players)
        {
            await p.DisposeAsync();
        }
    }

    [Fact]
    public async Task Many_rooms_stay_alive_when_their_process_reaches_Redis_slowly()
    {
        // The process that holds the rooms reaches Redis through a relay that holds everything back: a round trip
        // takes at least 20 ms. Sixty rooms, each with a player on the other process, are sixty keys to renew and
        // sixty players to look after every half second, within the two seconds a room's key lives.
        using var slow = new CuttableProxy(new Uri("http://" + redis.Address)) { Delay = TimeSpan.FromMilliseconds(10) };
        var options = RoomServerTests.Fast(new RoomServerOptions { JoinsPerMinute = 10_000 }) with { Pace = FriendsPace.Normal.Scaled(5) };
        await using var holder = await RoomServer.StartAsync(options with { Redis = slow.HostPort });
        await using var other = await RoomServer.StartAsync(options with { Redis = redis.Address });
        var clients = new List<RoomClient>();
        try
        {
            var away = new List<RoomClient>();
            for (var r = 0; r < 60; r++)
            {
                var host = await RoomClient.ConnectAsync(holder.Address);
                clients.Add(host);
                var ticket = await host.CreateAsync("ほすと", 0);
                var guest = await RoomClient.ConnectAsync(other.Address);
                clients.Add(guest);
                away.Add(guest);
                await guest.JoinAsync(ticket.Code, "なかま", 1);
            }

            // Every room is still there for its player elsewhere after several rounds of renewal: each one's
            // host, reached through Redis, still has the guest seated.
            var rounds = System.Diagnostics.Stopwatch.StartNew();
            while (rounds.Elapsed < TimeSpan.FromSeconds(6))
            {
                Assert.All(away, guest => Assert.Null(guest.ClosedReason));
                await Task.Delay(100);
            }

            Assert.All(away, guest => Assert.Null(guest.ClosedReason));
        }
        finally
        {
            foreach (var client in clients)
            {
                await client.DisposeAsync();
            }
        }
    }
}
