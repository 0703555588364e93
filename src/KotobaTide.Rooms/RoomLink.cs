using System.Collections.Concurrent;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using KotobaTide.Game.Friends;

namespace KotobaTide.Rooms;

/// <summary>
/// The game's way to a room: a SignalR connection, and to host on the LAN the room server inside the
/// game. Calls return at once; what happens comes back in order through <see cref="TryTake"/>.
/// </summary>
public sealed class RoomLink : IFriendsLink
{
    private readonly ConcurrentQueue<FriendsNotice> _notices = new();
    private readonly Uri? _server;
    private readonly RoomServerOptions _hostOptions;
    private readonly RoomClientOptions _clientOptions;
    private readonly SemaphoreSlim _order = new(1, 1);
    private RoomClient? _client;
    private readonly LanDiscoveryOptions? _discovery;
    private RoomServer? _embedded;
    private LanAnnouncer? _announcer;
    private bool _disposed;

    /// <param name="server">The room server to use; null: host on the LAN, and join at the address typed.</param>
    /// <param name="discovery">Where a room this game serves is announced on the LAN; null: it is not announced.</param>
    /// <param name="clientOptions">How this game's connection to the room is made; null: the defaults.</param>
    public RoomLink(Uri? server, RoomServerOptions hostOptions, LanDiscoveryOptions? discovery = null, RoomClientOptions? clientOptions = null)
    {
        _server = server;
        _hostOptions = hostOptions;
        _discovery = discovery;
        _clientOptions = clientOptions ?? RoomClientOptions.Default;
    }

    /// <summary>The room server this game runs for its room, when it hosts on the LAN.</summary>
    public RoomServer? Embedded => _embedded;

    public void Host(string name, int character) => Run(async () =>
    {
        string? address = null;
        var server = _server;
        if (server is null)
        {
            _embedded = await RoomServer.StartAsync(_hostOptions);
            server = _embedded.Address;
            address = ForFriends(_embedded.Address, _hostOptions.Address);
        }

        var client = await ConnectAsync(server, address);
        var ticket = await client.CreateAsync(name, character);
        if (_embedded is not null && _discovery is not null && !_disposed)
        {
            _announcer = new LanAnnouncer(ticket.Code, _embedded.Address.Port, _discovery);
            if (_disposed)
            {
                _announcer.Dispose();
            }
        }
    });

    public void Join(string code, string? server, string name, int character) => Run(async () =>
    {
        var at = server is null ? _server : ParseServer(server);
        if (at is null)
        {
            _notices.Enqueue(new GoneNotice("noserver"));
            return;
        }

        var client = await ConnectAsync(at, null);
        await client.JoinAsync(code, name, character);
    });

    public void Start() => Run(() => Connected()?.StartAsync() ?? Task.CompletedTask);

    /// <summary>A word sent while the connection is being made again is lost, as a word typed too late is; the room plays on.</summary>
    public void Submit(string word) => Run(() => Connected()?.SubmitAsync(word) ?? Task.CompletedTask);

    public void UseSkill(string skill) => Run(() => _client?.SkillAsync(skill) ?? Task.CompletedTask);

    public void Leave() => Run(() => _client?.LeaveAsync() ?? Task.CompletedTask);

    public bool TryTake(out FriendsNotice notice) => _notices.TryDequeue(out notice!);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _announcer?.Dispose();
        var client = _client;
        var embedded = _embedded;
        _ = Task.Run(async () =>
        {
            if (client is not null)
            {
                await client.DisposeAsync();
            }

            if (embedded is not null)
            {
                await embedded.DisposeAsync();
            }
        });
    }

    /// <summary>A typed address: "host:port", "host" (port 5170) or an http(s) address; anything else is none.</summary>
    public static Uri? ParseServer(string typed)
    {
        var text = typed.Trim();
        if (text.Length == 0 || text.Length > 200)
        {
            return null;
        }

        var bare = !text.Contains("://", StringComparison.Ordinal);
        if (bare)
        {
            text = "http://" + text;
        }

        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0
            || uri.PathAndQuery != "/" || uri.UserInfo.Length > 0)
        {
            return null;
        }

        // "192.168.1.5" alone means the game's own port.
        return bare && !typed.Contains(':', StringComparison.Ordinal) ? new UriBuilder(uri) { Port = 5170 }.Uri : uri;
    }

    /// <param name="address">What others on the LAN type to join this room (hosts only).</param>
    private async Task<RoomClient> ConnectAsync(Uri server, string? address)
    {
        var client = await RoomClient.ConnectAsync(server, _clientOptions);
        // The seat is told before the room's news that follows it: a join that starts the match is seen as one.
        client.Seated += ticket => _notices.Enqueue(new SeatedNotice(ticket, address));
        client.News += news => _notices.Enqueue(new NewsNotice(news));
        client.Closed += reason => _notices.Enqueue(new GoneNotice(reason));
        client.ReconnectingChanged += again => _notices.Enqueue(new ReconnectingNotice(again));
        _client = client;
        return client;
    }

    private RoomClient? Connected() => _client is { Reconnecting: false } client ? client : null;

    /// <summary>Runs the calls one after another, off the game's thread; a failure ends the room for this player.</summary>
    private void Run(Func<Task> call) => _ = Task.Run(async () =>
    {
        await _order.WaitAsync();
        try
        {
            if (!_disposed)
            {
                await call();
            }
        }
        catch (RoomRefusedException e)
        {
            _notices.Enqueue(new GoneNotice(e.Reason));
        }
        catch (RoomUnreachableException)
        {
            _notices.Enqueue(new GoneNotice("unreachable"));
        }
        catch (InvalidOperationException) when (_client is { Reconnecting: true })
        {
            // The connection broke while the call was on its way: the reconnection decides what happens.
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TimeoutException or InvalidOperationException or OperationCanceledException or SocketException)
        {
            _notices.Enqueue(new GoneNotice("lost"));
        }
        finally
        {
            _order.Release();
        }
    });

    /// <summary>What friends on the LAN type to join: this computer's LAN address and the port, when the room listens on every interface.</summary>
    public static string ForFriends(Uri bound, string address)
    {
        if (address != "0.0.0.0")
        {
            return bound.Host + ":" + bound.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        var lan = NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(a => a.Address)
            .FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
        return (lan?.ToString() ?? bound.Host) + ":" + bound.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
