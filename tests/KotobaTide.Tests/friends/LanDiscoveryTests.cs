/*
 * Tests the room beacon at three levels: its text form, the listener and announcer over real UDP
 * sockets, and the join screen fed by both. The socket tests share one order: the listener binds
 * first on a port the system picks, and its bound address is then given to whatever sends beacons,
 * so nothing depends on a fixed port. Datagrams arrive on their own time, so results are polled
 * for with a time limit rather than asserted straight after sending.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Friends;
using KotobaTide.Rooms;
using KotobaTide.Tests.Arena;
using KotobaTide.Tests.Network;

namespace KotobaTide.Tests.Friends;

/// <summary>Rooms announced on the LAN and listed on the join screen, all on this computer's loopback.</summary>
public sealed class LanDiscoveryTests
{
    /// <summary>
    /// Port 0 asks the system for a free port. A listener bound this way must be asked for its real
    /// address through Bound before anything can be sent to it.
    /// </summary>
    private static readonly IPEndPoint AnyLoopbackPort = new(IPAddress.Loopback, 0);

    /// <summary>
    /// The first three rows cover an ordinary port and both ends of the range 1 to 65535. Each
    /// later row departs from the form: lower case, the letter O, seven characters, another number
    /// or name in front, a port out of range, a sign, extra text, a doubled space, a trailing
    /// newline, padding zeros, full-width digits, or nothing at all.
    /// </summary>
    [Theory]
    [InlineData("KOTOBATIDE-ROOM 1 ABCDEFGH 5170", "ABCDEFGH", 5170)]
    [InlineData("KOTOBATIDE-ROOM 1 23456789 1", "23456789", 1)]
    [InlineData("KOTOBATIDE-ROOM 1 ZZZZZZZZ 65535", "ZZZZZZZZ", 65535)]
    [InlineData("KOTOBATIDE-ROOM 1 abcdefgh 5170", null, 0)]
    [InlineData("KOTOBATIDE-ROOM 1 ABCDEFGO 5170", null, 0)]
    [InlineData("KOTOBATIDE-ROOM 1 ABCDEFG 5170", null, 0)]
    [InlineData("KOTOBATIDE-ROOM 2 ABCDEFGH 5170", null, 0)]
    [InlineData("KOTOBATIDE-ROOMS 1 ABCDEFGH 5170", null, 0)]
    [InlineData("KOTOBATIDE-ROOM 1 ABCDEFGH 0", null, 0)]
    [InlineData("KOTOBATIDE-ROOM 1 ABCDEFGH 65536", null, 0)]
    [InlineData("KOTOBATIDE-ROOM 1 ABCDEFGH +517", null, 0)]
    [InlineData("KOTOBATIDE-ROOM 1 ABCDEFGH 5170 /etc/passwd", null, 0)]
    [InlineData("KOTOBATIDE-ROOM 1  ABCDEFGH 5170", null, 0)]
    [InlineData("KOTOBATIDE-ROOM 1 ABCDEFGH 5170\n", null, 0)]
    [InlineData("KOTOBATIDE-ROOM 1 ABCDEFGH 0005170", null, 0)]
    [InlineData("KOTOBATIDE-ROOM 1 ABCDEFGH ５１７０", null, 0)]
    [InlineData("", null, 0)]
    public void Only_a_well_formed_small_beacon_names_a_room(string datagram, string? code, int port)
    {
        // A refused datagram must also leave the outputs at "" and 0, so a caller never sees a
        // half-read room.
        var parsed = RoomBeacon.TryParse(Encoding.UTF8.GetBytes(datagram), out var gotCode, out var gotPort);
        Assert.Equal(code is not null, parsed);
        Assert.Equal(code ?? "", gotCode);
        Assert.Equal(port, gotPort);
    }

    [Fact]
    public void A_beacon_is_what_the_host_sends_and_nothing_longer_is_read()
    {
        // A five-digit port gives the longest text: in the form above, 15 + 1 + 1 + 1 + 8 + 1 + 5
        // = 32 bytes.
        var beacon = RoomBeacon.Format("ABCDEFGH", 65535);
        Assert.InRange(beacon.Length, 1, RoomBeacon.MaxBytes);
        Assert.True(RoomBeacon.TryParse(beacon, out _, out _));
        Assert.False(RoomBeacon.TryParse(new byte[RoomBeacon.MaxBytes + 1], out _, out _));
    }

    [Fact]
    public void The_listener_keeps_the_rooms_announced_to_it_with_the_senders_address_and_drops_everything_else()
    {
        // Forgetting takes 30 s, longer than the 20 s limit of one wait, so rooms do not drop out
        // while the list is filling.
        using var listener = new LanListener(new LanDiscoveryOptions { Beacon = AnyLoopbackPort, Forget = TimeSpan.FromSeconds(30) });
        var at = listener.Bound!;
        Assert.True(IPAddress.IsLoopback(at.Address));
        using var announcer = new LanAnnouncer("ABCDEFGH", 6123, new LanDiscoveryOptions { Beacon = at, Every = TimeSpan.FromMilliseconds(50) });
        // The real room must be listed before the flood starts, or the flood could use up the
        // places and leave it out.
        Until(() => listener.Rooms.Any(r => r.Code == "ABCDEFGH"), "the announced room");

        using (var noise = new UdpClient(AnyLoopbackPort))
        {
            noise.Send(Encoding.ASCII.GetBytes("hello"), at);
            noise.Send(new byte[600], at);
            noise.Send(Encoding.ASCII.GetBytes("KOTOBATIDE-ROOM 1 ABCDEFGH 6123 ; rm -rf ~"), at);
            for (var i = 0; i < 20; i++)
            {
                // A flood of rooms from one sender fills the list up to its limit, no further.
                noise.Send(RoomBeacon.Format("ZZZZZZ" + RoomCode.Alphabet[i] + "2", 7000 + i), at);
            }
        }

        // The flood has 20 different codes and ports, so with the announced room at most 21 can be
        // listed; this wait ends only while MostRooms is no higher than that.
        Until(() => listener.Rooms.Count == RoomBeacon.MostRooms, "the list full");
        var room = Assert.Single(listener.Rooms, r => r.Code == "ABCDEFGH");
        // The host part comes from the datagram's sender, the port from the beacon's text (6123),
        // not from the sender's UDP port.
        Assert.Equal("127.0.0.1:6123", room.Address);
        Assert.All(listener.Rooms, r => Assert.NotNull(RoomLink.ParseServer(r.Address)));
        Assert.DoesNotContain(listener.Rooms, r => r.Address.Contains(' ', StringComparison.Ordinal));
    }

    [Fact]
    public void A_room_not_heard_from_lately_leaves_the_list()
    {
        // Long enough that a busy machine still sees the room before it is forgotten.
        using var listener = new LanListener(new LanDiscoveryOptions { Beacon = AnyLoopbackPort, Forget = TimeSpan.FromSeconds(2) });
        // A single datagram with no announcer behind it: nothing renews the entry, so it has to
        // expire.
        using (var once = new UdpClient(AnyLoopbackPort))
        {
            once.Send(RoomBeacon.Format("ABCDEFGH", 6123), listener.Bound!);
        }

        Until(() => listener.Rooms.Count == 1, "the room");
        Until(() => listener.Rooms.Count == 0, "the room forgotten");
    }

    [Fact]
    public void The_join_screen_lists_a_room_hosted_nearby_and_a_click_on_it_joins_that_room()
    {
        var rooms = new RoomServerOptions { Address = "127.0.0.1", Port = 0, Pace = FriendsPace.Normal.Scaled(0.05), TickSeconds = 0.01 };
        // Made before the host, which needs the bound address to announce to; the game under test
        // later receives this same listener through Nearby.
        var listener = new LanListener(new LanDiscoveryOptions { Beacon = AnyLoopbackPort });
        var heardAt = listener.Bound!;
        using var host = new RoomLink(null, rooms, new LanDiscoveryOptions { Beacon = heardAt, Every = TimeSpan.FromMilliseconds(100) });
        host.Host("ほすと", 0);
        FriendsNotice? seated = null;
        // Each poll takes one notice off the link and discards it unless it is the seating, whose
        // ticket carries the room's code.
        Until(() => host.TryTake(out seated) && seated is SeatedNotice, "the host's room");
        var code = ((SeatedNotice)seated!).Ticket.Code;

        using var m = new MatchHarness(options: new() { Friends = () => new RoomLink(null, rooms), Nearby = () => listener },
            seedPrefs: s => s.Text(PrefKeys.PlayerName, "あき"));
        m.Harness.Click(m.ButtonNamed("FriendsBtn"));
        NetworkWait.Frames(m.Harness, () => m.Harness.Engine.FindObjectOfType<FriendsScreen>() is { IsStarted: true }, "the friends' screen");
        var screen = m.Harness.Engine.FindObjectOfType<FriendsScreen>()!;
        NetworkWait.Frames(m.Harness, () => m.ButtonNamed("NearbyBtn0").GameObject.ActiveInHierarchy, "the room nearby");
        Assert.Equal(code + "  127.0.0.1:" + host.Embedded!.Address.Port, screen.NearbyLabels[0].Value);
        Assert.False(m.ButtonNamed("NearbyBtn1").GameObject.ActiveInHierarchy);

        m.Harness.Click(m.ButtonNamed("NearbyBtn0"));
        NetworkWait.Frames(m.Harness, () => screen.Showing == "lobby" && screen.SeatNames.Any(n => n.Value == "あき"), "the lobby of the room nearby");
        Assert.Equal(code, screen.Ticket!.Code);
        Assert.Equal("ほすと", screen.SeatNames[0].Value);
    }

    /// <summary>
    /// Polls until the condition holds, testing it before the clock, and throws with the given text
    /// after 20 s. The condition runs many times, so any side effect in it is repeated.
    /// </summary>
    private static void Until(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20))
            {
                throw new TimeoutException("Not reached: " + what);
            }

            Thread.Yield();
        }
    }
}
