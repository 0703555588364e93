using KotobaTide.Game;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Friends;
using KotobaTide.Rooms;
using KotobaTide.Tests.Arena;
using KotobaTide.Tests.Network;

namespace KotobaTide.Tests.Friends;

/// <summary>
/// A player's connection breaks and is made again: the friends' screens say so, the seat comes back, or the
/// player is told the room is gone. The game joins a room server on 127.0.0.1 through a relay that the test
/// cuts, as a network would.
/// </summary>
public sealed class FriendsReconnectTests
{
    private const string Notice = "つながりなおしています…";

    private static RoomServerOptions Rooms() => RoomServerTests.Fast() with { Pace = FriendsPace.Normal.Scaled(0.2) };

    // Tries to connect again come quickly one after another, for as long as the test may leave the relay refusing.
    private static readonly RoomClientOptions Retries = new() { RetryDelays = [.. Enumerable.Repeat(TimeSpan.FromMilliseconds(50), 1200)] };

    private sealed class Joined : IAsyncDisposable
    {
        public required MatchHarness M { get; init; }

        public required FriendsScreen Screen { get; init; }

        public required RoomServerTests.Player Host { get; init; }

        public required CuttableProxy Proxy { get; init; }

        public bool NoticeShown => Screen.ReconnectingNotice is { ActiveInHierarchy: true } && Screen.ReconnectingText?.Value == Notice;

        public async ValueTask DisposeAsync()
        {
            M.Dispose();
            await Host.DisposeAsync();
            Proxy.Dispose();
        }
    }

    /// <summary>A host in the test makes a room; the game joins it through the relay with the code and address typed in.</summary>
    private static async Task<Joined> JoinThroughRelay(RoomServer server)
    {
        var proxy = new CuttableProxy(server.Address);
        var host = await RoomServerTests.Player.ConnectAsync(server.Address, seed: 7);
        var ticket = await host.Client.CreateAsync("ほすと", 0);
        var m = new MatchHarness(options: new GameOptions { Friends = () => new RoomLink(null, Rooms(), clientOptions: Retries) },
            seedPrefs: s => s.Text(PrefKeys.PlayerName, "あき"));
        m.Harness.Click(m.ButtonNamed("FriendsBtn"));
        NetworkWait.Frames(m.Harness, () => m.Harness.Engine.FindObjectOfType<FriendsScreen>() is { IsStarted: true }, "the friends' screen");
        var screen = m.Harness.Engine.FindObjectOfType<FriendsScreen>()!;
        m.Harness.Click(screen.CodeInput.GetComponent<KotobaTide.Engine.UI.RectTransform>()!);
        m.Harness.Type(ticket.Code);
        m.Harness.Click(screen.ServerInput.GetComponent<KotobaTide.Engine.UI.RectTransform>()!);
        m.Harness.Type(proxy.Address.Authority);
        m.Harness.Click(m.ButtonNamed("JoinBtn"));
        NetworkWait.Frames(m.Harness, () => screen.Showing == "lobby" && screen.SeatNames.Any(n => n.Value == "あき"), "the lobby");
        Assert.False(screen.ReconnectingNotice!.ActiveInHierarchy);
        return new Joined { M = m, Screen = screen, Host = host, Proxy = proxy };
    }

    private static void Wait(Joined j, Func<bool> condition, string what)
    {
        try
        {
            NetworkWait.Frames(j.M.Harness, condition, what);
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException(e.Message + " — seen: " + string.Join(" | ", Debug(j)), e);
        }
    }

    private static IEnumerable<string> Debug(Joined j)
    {
        yield return "ticket=" + j.Screen.Ticket + " reconnecting=" + j.Screen.ReconnectingNotice!.ActiveSelf;
        yield return j.Screen.Showing + " " + j.Screen.TopicText.Value + " " + j.Screen.MatchMessage.Value + " focus=" + j.Screen.AnswerInput.IsFocused;
        lock (j.Host.Heard)
        {
            foreach (var n in j.Host.Heard.Where(n => n is SeatNews or LobbyNews or TakenNews or MatchStartNews or EndNews))
            {
                yield return n switch
                {
                    SeatNews seat => seat.Seat + " " + seat.Notice,
                    LobbyNews lobby => "lobby " + string.Join(",", lobby.Seats.Select(v => v.Name + (v.IsBot ? "/bot" : "") + (v.Connected ? "" : "/away"))),
                    TakenNews taken => "taken " + string.Join(",", taken.Seats),
                    _ => n.GetType().Name,
                };
            }
        }
    }

    private static bool SeatedAgain(Joined j) =>
        j.Host.Client.Lobby is { } lobby && j.Screen.Ticket is { } ticket && lobby.Seats[ticket.Seat] is { IsBot: false, Connected: true, Name: "あき" };

    [Fact]
    public async Task A_broken_connection_shows_a_notice_in_the_lobby_and_in_the_match_that_goes_when_the_seat_is_back()
    {
        await using var server = await RoomServer.StartAsync(Rooms());
        await using var j = await JoinThroughRelay(server);
        var seat = j.Screen.Ticket!.Seat;

        // In the lobby: the connection breaks and new ones are refused for a while.
        j.Proxy.Refusing = true;
        j.Proxy.Cut();
        Wait(j, () => j.NoticeShown, "the notice in the lobby");
        Assert.Equal("lobby", j.Screen.Showing);
        Wait(j, () => j.Host.Client.Lobby!.Seats[seat].Connected == false, "the host sees the seat empty");
        j.Proxy.Refusing = false;
        Wait(j, () => !j.Screen.ReconnectingNotice!.ActiveInHierarchy, "the notice gone");
        Wait(j, () => SeatedAgain(j), "the seat taken back");
        Assert.Equal(seat, j.Screen.Ticket!.Seat);
        Assert.Equal("あき", j.Screen.SeatNames[seat].Value);

        // In the match: cut during a turn; the lane is a bot's meanwhile, and the player's again once back.
        await j.Host.Client.StartAsync();
        Wait(j, () => j.Screen.Showing == "match" && j.Screen.AnswerInput.IsFocused, "the first turn");
        j.Proxy.Refusing = true;
        j.Proxy.Cut();
        Wait(j, () => j.NoticeShown, "the notice in the match");
        Assert.Equal("match", j.Screen.Showing);
        Wait(j, () => j.Host.HeardAny<SeatNews>(s => s.Seat.Seat == seat && s.Seat.IsBot), "a bot in the seat");
        j.Proxy.Refusing = false;
        Wait(j, () => !j.Screen.ReconnectingNotice!.ActiveInHierarchy, "the notice gone in the match");
        Wait(j, () => j.Host.HeardAny<SeatNews>(s => s.Seat is { Seat: var back, Connected: true, Name: "あき" } && back == seat
            && s.Notice.Contains("もどってきました", StringComparison.Ordinal)), "the room tells everyone the player is back");
        // From the next turn the lane is the player's again (unless the shark took it while a bot answered for it).
        Wait(j, () => j.Screen.LaneNames[seat].Value == "あき★" || j.Host.HeardAny<TakenNews>(t => t.Seats.Contains(seat)), "the lane is the player's again");
        Assert.Equal(seat, j.Screen.Ticket!.Seat);
    }

    [Fact]
    public async Task Back_in_the_match_the_player_sees_the_rooms_stacks_and_a_skill_used_stays_used()
    {
        await using var server = await RoomServer.StartAsync(Rooms());
        await using var j = await JoinThroughRelay(server);
        var me = j.Screen.Ticket!.Seat;
        // A friend who never answers keeps the turn open while this player is away.
        await using var idle = await RoomClient.ConnectAsync(server.Address);
        await idle.JoinAsync(j.Screen.Ticket.Code, "しずか", 2);
        await j.Host.Client.StartAsync();
        Wait(j, () => j.Screen.Showing == "match" && j.Screen.SkillsOffered, "the first turn");
        j.M.Harness.Click(j.M.ButtonNamed("PlusBlockBtn"));
        Wait(j, () => j.Screen.Stacks[me] == FriendsMatch.OpeningStack + FriendsSkills.PlusBlocks, "the plus block on this lane");
        Assert.False(j.Screen.PlusBlockBadge!.ActiveSelf);

        // Cut while the turn is open, back before it ends: the room sends the match as it stands.
        j.Proxy.Refusing = true;
        j.Proxy.Cut();
        Wait(j, () => j.NoticeShown, "the notice in the match");
        j.Proxy.Refusing = false;
        Wait(j, () => !j.Screen.ReconnectingNotice!.ActiveInHierarchy && SeatedAgain(j), "the seat taken back");
        Wait(j, () => j.Host.HeardAny<SeatNews>(s => s.Seat.Seat == me && s.Notice.Contains("もどってきました", StringComparison.Ordinal)), "the room tells the player is back");
        // What the room sends a player coming back arrives just after the seat: let the screen take it in.
        var settle = System.Diagnostics.Stopwatch.StartNew();
        Wait(j, () => settle.ElapsedMilliseconds > 300, "a moment");

        Assert.True(j.Screen.Stacks[me] >= FriendsMatch.OpeningStack + FriendsSkills.PlusBlocks, "the lane kept its plus block: " + j.Screen.Stacks[me]);
        Assert.False(j.Screen.PlusBlockBadge.ActiveSelf);
        Assert.True(j.Screen.PiratesBadge!.ActiveSelf);
    }

    [Fact]
    public async Task A_room_gone_while_the_connection_was_broken_takes_the_player_back_with_a_message()
    {
        var first = await RoomServer.StartAsync(Rooms());
        await using var j = await JoinThroughRelay(first);

        // The room's server goes away while this player is cut off; the relay then leads to a server without the room.
        j.Proxy.Refusing = true;
        j.Proxy.Cut();
        Wait(j, () => j.NoticeShown, "the notice");
        await first.DisposeAsync();
        await using var second = await RoomServer.StartAsync(Rooms());
        j.Proxy.Target = second.Address;
        j.Proxy.Refusing = false;

        Wait(j, () => j.Screen.Showing == "menu", "back on the first screen");
        Assert.Equal("へやにもどれませんでした（へやがなくなったか、1分をすぎました）", j.Screen.MenuMessage.Value);
        Assert.False(j.Screen.ReconnectingNotice!.ActiveInHierarchy);
    }

    [Fact]
    public async Task The_hosts_lobby_shows_a_friend_whose_connection_broke_as_away_until_they_are_back()
    {
        using var m = new MatchHarness(options: new GameOptions { Friends = () => new RoomLink(null, Rooms()) }, seedPrefs: s => s.Text(PrefKeys.PlayerName, "あき"));
        m.Harness.Click(m.ButtonNamed("FriendsBtn"));
        NetworkWait.Frames(m.Harness, () => m.Harness.Engine.FindObjectOfType<FriendsScreen>() is { IsStarted: true }, "the friends' screen");
        var screen = m.Harness.Engine.FindObjectOfType<FriendsScreen>()!;
        m.Harness.Click(m.ButtonNamed("HostBtn"));
        NetworkWait.Frames(m.Harness, () => screen.Showing == "lobby" && screen.Ticket is not null, "the lobby");

        using var proxy = new CuttableProxy(new Uri("http://" + screen.LobbyAddress.Value["LANのアドレス  ".Length..]));
        await using var friend = await RoomServerTests.Player.ConnectAsync(proxy.Address, seed: 3, options: Retries);
        var seat = (await friend.Client.JoinAsync(screen.Ticket!.Code, "ゆう", 1)).Seat;
        NetworkWait.Frames(m.Harness, () => screen.SeatInfos[seat].Value.EndsWith("プレイヤー", StringComparison.Ordinal), "the friend in the lobby");

        proxy.Refusing = true;
        proxy.Cut();
        NetworkWait.Frames(m.Harness, () => screen.SeatInfos[seat].Value.EndsWith("つながりなおし中", StringComparison.Ordinal), "the friend shown away");
        Assert.Equal("ゆう", screen.SeatNames[seat].Value);
        Assert.False(screen.ReconnectingNotice!.ActiveInHierarchy);

        proxy.Refusing = false;
        NetworkWait.Frames(m.Harness, () => screen.SeatInfos[seat].Value.EndsWith("プレイヤー", StringComparison.Ordinal), "the friend back in the same seat");
        Assert.Equal("ゆう", screen.SeatNames[seat].Value);
    }
}
