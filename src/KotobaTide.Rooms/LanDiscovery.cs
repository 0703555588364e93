using System.Globalization;
using System.Net;
using System.Net.Sockets;
using KotobaTide.Engine.Diagnostics;
using KotobaTide.Game.Friends;

namespace KotobaTide.Rooms;

/// <summary>
/// Where a host's game announces its room and where the join screen listens: by default a broadcast
/// on the LAN to port 5171, heard on every interface.
/// </summary>
public sealed record LanDiscoveryOptions
{
    public const int DefaultPort = 5171;

    /// <summary>Where the beacon goes: the LAN's broadcast address or one computer's address, and the port.</summary>
    public IPEndPoint Beacon { get; init; } = new(IPAddress.Broadcast, DefaultPort);

    public TimeSpan Every { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>A room not heard from for this long leaves the list.</summary>
    public TimeSpan Forget { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>The listener's own end: every interface for a broadcast, else the address the beacon goes to.</summary>
    public IPEndPoint ListenOn => Beacon.Address.Equals(IPAddress.Broadcast) ? new(IPAddress.Any, Beacon.Port) : Beacon;
}

/// <summary>The host's game telling the LAN about its room, once a second, until disposed.</summary>
public sealed class LanAnnouncer : IDisposable
{
    private readonly UdpClient _udp = new(AddressFamily.InterNetwork) { EnableBroadcast = true };
    private readonly CancellationTokenSource _stop = new();

    public LanAnnouncer(string code, int port, LanDiscoveryOptions options)
    {
        var datagram = RoomBeacon.Format(code, port);
        _ = Task.Run(async () =>
        {
            var reported = false;
            while (!_stop.IsCancellationRequested)
            {
                try
                {
                    await _udp.SendAsync(datagram, options.Beacon, _stop.Token);
                }
                catch (SocketException e) when (!reported)
                {
                    reported = true;
                    Debug.Log("The room cannot be announced on the LAN (" + e.SocketErrorCode + "); friends can still join with the code and the address.");
                }
                catch (SocketException)
                {
                }
                catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
                {
                    break;
                }

                try
                {
                    await Task.Delay(options.Every, _stop.Token);
                }
                catch (OperationCanceledException)
                {
                    break;
                }
            }
        });
    }

    public void Dispose()
    {
        _stop.Cancel();
        _udp.Dispose();
        _stop.Dispose();
    }
}

/// <summary>
/// The join screen's ear on the LAN: it takes only datagrams that are beacons (see <see cref="RoomBeacon"/>),
/// keeps at most <see cref="RoomBeacon.MostRooms"/> rooms, and forgets a room not heard from lately.
/// A port it cannot listen on leaves the list empty, with one log line.
/// </summary>
public sealed class LanListener : INearbyRooms
{
    private readonly Socket? _socket;
    private readonly LanDiscoveryOptions _options;
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private readonly Dictionary<(string Address, string Code), DateTime> _heard = [];
    private IReadOnlyList<NearbyRoom> _rooms = [];
    private DateTime _nextSweep;

    public LanListener(LanDiscoveryOptions options)
    {
        _options = options;
        try
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            socket.EnableBroadcast = true;
            socket.Bind(options.ListenOn);
            _socket = socket;
            _ = Task.Run(ListenAsync);
        }
        catch (SocketException e)
        {
            Debug.Log("Rooms nearby cannot be listed (port " + options.ListenOn.Port.ToString(CultureInfo.InvariantCulture) + ": " + e.SocketErrorCode + ").");
        }
    }

    /// <summary>The end the listener is bound to (its port, when port 0 was asked for).</summary>
    public IPEndPoint? Bound => _socket?.LocalEndPoint as IPEndPoint;

    public IReadOnlyList<NearbyRoom> Rooms
    {
        get
        {
            var now = DateTime.UtcNow;
            lock (_gate)
            {
                if (now >= _nextSweep)
                {
                    _nextSweep = now.AddSeconds(0.5);
                    var before = _heard.Count;
                    foreach (var (key, at) in _heard)
                    {
                        if (now - at > _options.Forget)
                        {
                            _heard.Remove(key);
                        }
                    }

                    if (_heard.Count != before)
                    {
                        Publish();
                    }
                }

                return _rooms;
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _socket?.Dispose();
    }

    private async Task ListenAsync()
    {
        var buffer = new byte[512];
        EndPoint any = new IPEndPoint(IPAddress.Any, 0);
        while (!_stop.IsCancellationRequested)
        {
            SocketReceiveFromResult got;
            try
            {
                got = await _socket!.ReceiveFromAsync(buffer, SocketFlags.None, any, _stop.Token);
            }
            catch (SocketException)
            {
                // A datagram too large for the buffer, or a port closed on the way: not a room.
                continue;
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }

            if (got.RemoteEndPoint is not IPEndPoint from || from.AddressFamily != AddressFamily.InterNetwork
                || !RoomBeacon.TryParse(buffer.AsSpan(0, got.ReceivedBytes), out var code, out var port))
            {
                continue;
            }

            Heard(from.Address.ToString() + ":" + port.ToString(CultureInfo.InvariantCulture), code);
        }
    }

    private void Heard(string address, string code)
    {
        lock (_gate)
        {
            var known = _heard.ContainsKey((address, code));
            if (!known && _heard.Count >= RoomBeacon.MostRooms)
            {
                return;
            }

            _heard[(address, code)] = DateTime.UtcNow;
            if (!known)
            {
                Publish();
            }
        }
    }

    private void Publish() => _rooms = [.. _heard.Keys.OrderBy(k => k.Address, StringComparer.Ordinal).ThenBy(k => k.Code, StringComparer.Ordinal).Select(k => new NearbyRoom(k.Code, k.Address))];
}
