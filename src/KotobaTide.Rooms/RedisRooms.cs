using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace KotobaTide.Rooms;

/// <summary>
/// Several server processes over one Redis: SignalR's Redis scale-out carries what a room tells its
/// players to whichever process they are connected to, and this carries the players' calls the other
/// way, to the one process that holds the room's authority. Which process holds a room is a Redis key
/// that the holder keeps alive; when the holder goes away the key lapses, and every player of the room
/// connected elsewhere is told the room is gone. Every process also keeps a key of its own alive, so
/// that the holder sees when players connected through another process lost it, and seats bots.
/// </summary>
internal sealed class RedisRooms(RoomServerOptions options, RoomRegistry rooms, IHubContext<RoomHub> hub, ILogger<RedisRooms> log)
    : IHostedService, IRoomBackplane, IAsyncDisposable
{
    private const string Prefix = "kotobatide:";
    private static readonly TimeSpan HoldFor = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan RenewEvery = TimeSpan.FromSeconds(0.5);

    private readonly string _id = Guid.NewGuid().ToString("N");

    // Which process holds a room, as looked up once: a room never moves, it only ends.
    private readonly ConcurrentDictionary<string, string> _holders = new(StringComparer.Ordinal);
    private ConnectionMultiplexer? _redis;
    private CancellationTokenSource? _stop;
    private Task? _renewing;

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        _redis = await ConnectionMultiplexer.ConnectAsync(options.Redis!);
        var queue = await _redis.GetSubscriber().SubscribeAsync(RedisChannel.Literal(Prefix + "calls:" + _id));
        queue.OnMessage(message =>
        {
            try
            {
                var forwarded = JsonSerializer.Deserialize<Forwarded>((string)message.Message!);
                if (forwarded is not null && !rooms.HandleForwarded(forwarded.Code, forwarded.Call)
                    && forwarded.Call.Op is RoomCall.JoinOp or RoomCall.RejoinOp)
                {
                    _ = hub.Clients.Client(forwarded.Call.Conn).SendAsync(Wire.JoinRefused, Wire.Refusal.NoRoom);
                }
            }
            catch (JsonException e)
            {
                log.LogWarning(e, "A forwarded call could not be read.");
            }
        });
        await Db.StringSetAsync(Prefix + "server:" + _id, "1", HoldFor);
        rooms.Backplane = this;
        _stop = new CancellationTokenSource();
        _renewing = RenewAsync(_stop.Token);
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (_stop is not null)
        {
            await _stop.CancelAsync();
        }

        if (_renewing is not null)
        {
            await _renewing.ContinueWith(_ => { }, TaskScheduler.Default);
        }
    }

    public async Task<bool> ClaimAsync(string code) =>
        await Db.StringSetAsync(Key(code), _id, HoldFor, When.NotExists);

    public async Task<bool> ForwardAsync(string code, RoomCall roomCall)
    {
        if (!_holders.TryGetValue(code, out var holder))
        {
            var found = await Db.StringGetAsync(Key(code));
            if (found.IsNullOrEmpty || found == _id)
            {
                return false;
            }

            holder = found.ToString();
            _holders[code] = holder;
        }

        var receivers = await _redis!.GetSubscriber().PublishAsync(RedisChannel.Literal(Prefix + "calls:" + holder), JsonSerializer.Serialize(new Forwarded(code, roomCall with { Origin = _id })));
        if (receivers == 0)
        {
            _holders.TryRemove(code, out _);
        }

        return receivers > 0;
    }

    public Task ForgetAsync(string code) => Db.ScriptEvaluateAsync(
        "if redis.call('get', KEYS[1]) == ARGV[1] then return redis.call('del', KEYS[1]) else return 0 end",
        [Key(code)], [_id]);

    public async ValueTask DisposeAsync()
    {
        _stop?.Dispose();
        if (_redis is not null)
        {
            await _redis.DisposeAsync();
        }
    }

    private IDatabase Db => _redis!.GetDatabase();

    private static RedisKey Key(string code) => Prefix + "room:" + code;

    private async Task RenewAsync(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(RenewEvery);
        try
        {
            while (await timer.WaitForNextTickAsync(stop))
            {
                try
                {
                    await RenewOnceAsync(stop);
                }
                catch (RedisException e)
                {
                    log.LogWarning(e, "Redis could not be reached; the rooms' keys were not renewed.");
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
    }

    /// <summary>
    /// One round of keeping keys alive and looking at the others', sent as a few pipelined batches: one
    /// command after another would take a round trip each, and with a thousand rooms a round could outlast
    /// the keys it renews.
    /// </summary>
    private async Task RenewOnceAsync(CancellationToken stop)
    {
        var batch = Db.CreateBatch();
        var renewed = new List<Task> { batch.StringSetAsync(Prefix + "server:" + _id, "1", HoldFor) };
        foreach (var code in rooms.Codes)
        {
            renewed.Add(batch.StringSetAsync(Key(code), _id, HoldFor));
        }

        // A player connected to a process that went away has dropped: each process is looked up once.
        var remote = rooms.RemotePlayers();
        var origins = remote.Select(p => p.Origin).Distinct(StringComparer.Ordinal).ToDictionary(o => o, o => batch.KeyExistsAsync(Prefix + "server:" + o), StringComparer.Ordinal);

        // A player here of a room whose holder went away is told the room is gone: each room is looked up once.
        var connections = rooms.RemoteConnections();
        var held = connections.Select(c => c.Code).Distinct(StringComparer.Ordinal).ToDictionary(c => c, c => batch.KeyExistsAsync(Key(c)), StringComparer.Ordinal);
        batch.Execute();
        await Task.WhenAll(renewed);
        await Task.WhenAll(origins.Values.Concat(held.Values));

        foreach (var (code, conn, origin) in remote)
        {
            if (!origins[origin].Result)
            {
                rooms.HandleForwarded(code, new RoomCall(RoomCall.DropOp, conn));
            }
        }

        foreach (var code in _holders.Keys)
        {
            if (!held.TryGetValue(code, out var alive) || !alive.Result)
            {
                _holders.TryRemove(code, out _);
            }
        }

        foreach (var (conn, code) in connections)
        {
            if (!held[code].Result)
            {
                rooms.Forget(conn);
                await hub.Clients.Client(conn).SendAsync(Wire.Closed, "gone", stop);
            }
        }
    }

    private sealed record Forwarded(string Code, RoomCall Call);
}
