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
        var holder = await Db.StringGetAsync(Key(code));
        if (holder.IsNullOrEmpty || holder == _id)
        {
            return false;
        }

        var receivers = await _redis!.GetSubscriber().PublishAsync(RedisChannel.Literal(Prefix + "calls:" + holder), JsonSerializer.Serialize(new Forwarded(code, roomCall with { Origin = _id })));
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
                    await Db.StringSetAsync(Prefix + "server:" + _id, "1", HoldFor);
                    foreach (var code in rooms.Codes)
                    {
                        await Db.StringSetAsync(Key(code), _id, HoldFor);
                    }

                    // A player connected to a process that went away has dropped.
                    foreach (var (code, conn, origin) in rooms.RemotePlayers())
                    {
                        if (!await Db.KeyExistsAsync(Prefix + "server:" + origin))
                        {
                            rooms.HandleForwarded(code, new RoomCall(RoomCall.DropOp, conn));
                        }
                    }

                    foreach (var (conn, code) in rooms.RemoteConnections())
                    {
                        if (!await Db.KeyExistsAsync(Key(code)))
                        {
                            rooms.Forget(conn);
                            await hub.Clients.Client(conn).SendAsync(Wire.Closed, "gone", stop);
                        }
                    }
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

    private sealed record Forwarded(string Code, RoomCall Call);
}
