using System.Net;
using System.Net.Sockets;

namespace KotobaTide.Tests.Friends;

/// <summary>
/// A TCP relay on 127.0.0.1 between clients and a room server, for breaking connections as a network
/// does: <see cref="Cut"/> resets every connection through it at once, <see cref="Refusing"/> resets new
/// ones as they come, <see cref="Target"/> may name another server for the connections after, and
/// <see cref="Delay"/> holds back everything that goes through, each way, as a slow network does.
/// </summary>
internal sealed class CuttableProxy : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<(TcpClient In, TcpClient Out)> _pairs = [];
    private readonly CancellationTokenSource _stop = new();
    private volatile Uri _target;
    private volatile bool _refusing;

    public CuttableProxy(Uri target)
    {
        _target = target;
        _listener.Start();
        Address = new Uri("http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/");
        _ = AcceptAsync();
    }

    public Uri Address { get; }

    public Uri Target
    {
        get => _target;
        set => _target = value;
    }

    /// <summary>How long each piece of data waits before it is passed on.</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>host:port of the relay, the form a Redis client takes.</summary>
    public string HostPort => "127.0.0.1:" + Address.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public bool Refusing
    {
        get => _refusing;
        set => _refusing = value;
    }

    /// <summary>Resets every connection through the relay, on both sides, without a goodbye.</summary>
    public void Cut()
    {
        lock (_pairs)
        {
            foreach (var (inbound, outbound) in _pairs)
            {
                Reset(inbound);
                Reset(outbound);
            }

            _pairs.Clear();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        Cut();
        _stop.Dispose();
    }

    private static void Reset(TcpClient client)
    {
        try
        {
            if (client.Client is { } socket)
            {
                socket.LingerState = new LingerOption(true, 0);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Already closed.
        }

        client.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient inbound;
            try
            {
                inbound = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            if (_refusing)
            {
                Reset(inbound);
                continue;
            }

            var outbound = new TcpClient();
            try
            {
                await outbound.ConnectAsync(_target.Host, _target.Port);
            }
            catch (SocketException)
            {
                Reset(inbound);
                outbound.Dispose();
                continue;
            }

            lock (_pairs)
            {
                _pairs.Add((inbound, outbound));
            }

            _ = PipeAsync(inbound, outbound, Delay);
            _ = PipeAsync(outbound, inbound, Delay);
        }
    }

    private static async Task PipeAsync(TcpClient from, TcpClient to, TimeSpan delay)
    {
        try
        {
            if (delay <= TimeSpan.Zero)
            {
                await from.GetStream().CopyToAsync(to.GetStream());
                return;
            }

            var buffer = new byte[64 * 1024];
            int read;
            while ((read = await from.GetStream().ReadAsync(buffer)) > 0)
            {
                await Task.Delay(delay);
                await to.GetStream().WriteAsync(buffer.AsMemory(0, read));
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException or SocketException)
        {
            // The other side went, or the relay cut them.
        }
        finally
        {
            from.Dispose();
            to.Dispose();
        }
    }
}
