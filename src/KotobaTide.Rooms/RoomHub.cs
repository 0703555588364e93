/*
 * Takes the calls of connected players, checks them and hands them to the room registry, which
 * does the room work. Creating, joining and rejoining need a connection that has no room yet and
 * pass the per-address limiter; the other calls go to the room the registry has for the
 * connection. The hub keeps no state of its own between calls: seats live in the registry, join
 * counts in the limiter, and each connection's message bucket in its Context.Items. As a hub
 * filter, the flood guard takes a token before a hub method runs.
 */
using System.Diagnostics;
using System.Threading.RateLimiting;
using KotobaTide.Game.Friends;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;

namespace KotobaTide.Rooms;

/// <summary>
/// The one door of a room server. Every argument is checked before it goes further; a client that
/// sends what no honest client sends is dropped, and the room plays on without it.
/// </summary>
public sealed class RoomHub(RoomRegistry rooms, JoinLimiter joins, ILogger<RoomHub> log) : Hub
{
    public async Task Create(string name, int character)
    {
        // Arguments come off the wire, so null can arrive despite the non-nullable types. This
        // check precedes the limiter, so a malformed request ends the connection without using up
        // one of the address's joins.
        if (!Sane(name) || !SaneCharacter(character) || rooms.RoomOf(Context.ConnectionId) is not null)
        {
            Drop("a bad room request");
            return;
        }

        if (!await AllowedAsync())
        {
            return;
        }

        await rooms.CreateAsync(Context.ConnectionId, name, character);
    }

    public async Task Join(string code, string name, int character)
    {
        if (!Sane(code) || !Sane(name) || !SaneCharacter(character) || rooms.RoomOf(Context.ConnectionId) is not null)
        {
            Drop("a bad join");
            return;
        }

        await EnterAsync(code, new RoomCall(RoomCall.JoinOp, Context.ConnectionId, name, character));
    }

    public async Task Rejoin(string code, string token)
    {
        if (!Sane(code) || !Sane(token) || rooms.RoomOf(Context.ConnectionId) is not null)
        {
            Drop("a bad rejoin");
            return;
        }

        // A reconnected player has a new connection id, so the token, not the id, ties the call to
        // the old seat.
        await EnterAsync(code, new RoomCall(RoomCall.RejoinOp, Context.ConnectionId, Token: token));
    }

    /// <summary>A join or a rejoin: within the address's join limit, to a code of the right form, routed to the room's process.</summary>
    private async Task EnterAsync(string code, RoomCall call)
    {
        if (!await AllowedAsync())
        {
            return;
        }

        // A malformed code has already cost a join, so guessing codes is limited whatever their
        // form. The refusal leaves the connection open, and the player can try another code.
        if (RoomCode.Normalize(code) is not { } room)
        {
            await Clients.Caller.SendAsync(Wire.JoinRefused, Wire.Refusal.NoRoom);
            return;
        }

        await rooms.RouteAsync(room, call);
    }

    public Task Start() => ToRoom(new RoomCall(RoomCall.StartOp, Context.ConnectionId));

    public Task Submit(string word)
    {
        // The empty word passes, as does one of exactly MaxText characters.
        if (word is null || word.Length > Wire.MaxText)
        {
            Drop("an oversized word");
            return Task.CompletedTask;
        }

        return ToRoom(new RoomCall(RoomCall.SubmitOp, Context.ConnectionId, Word: word));
    }

    /// <summary>A skill asked for by name; the room's authority decides whether it is used.</summary>
    public Task Skill(string skill)
    {
        if (!Sane(skill))
        {
            Drop("an oversized skill");
            return Task.CompletedTask;
        }

        return ToRoom(new RoomCall(RoomCall.SkillOp, Context.ConnectionId, Word: skill));
    }

    /// <summary>
    /// Leaving does not close the connection, so the registry hears of the same connection again
    /// when it does close, then without the left flag.
    /// </summary>
    public Task Leave() => rooms.DisconnectedAsync(Context.ConnectionId, left: true);

    public override Task OnDisconnectedAsync(Exception? exception) => rooms.DisconnectedAsync(Context.ConnectionId);

    /// <summary>
    /// A call from a connection without a room is ignored, not punished: a word can cross with the
    /// news that the room is gone.
    /// </summary>
    private Task ToRoom(RoomCall call) => rooms.RoomOf(Context.ConnectionId) is { } code ? rooms.RouteAsync(code, call) : Task.CompletedTask;

    private async Task<bool> AllowedAsync()
    {
        // Connections without a known address share the one "?" allowance.
        var address = Context.GetHttpContext()?.Connection.RemoteIpAddress?.ToString() ?? "?";
        if (joins.TryJoin(address))
        {
            return true;
        }

        log.LogInformation("Too many joins from one address; refused.");
        // Awaited ahead of the abort, which would otherwise cut the connection before the reason
        // is sent.
        await Clients.Caller.SendAsync(Wire.JoinRefused, Wire.Refusal.Limit);
        Context.Abort();
        return false;
    }

    /// <summary>
    /// Aborting does not stop the calling method, so each caller must return right after this.
    /// </summary>
    private void Drop(string what)
    {
        log.LogInformation("A client sent {What} and was dropped.", what);
        Context.Abort();
    }

    private static bool Sane(string? text) => text is not null && text.Length <= Wire.MaxText;

    private static bool SaneCharacter(int character) => character is >= 0 and < 1000;
}

/// <summary>Room creations, joins and rejoins per address: a fixed number per minute.</summary>
public sealed class JoinLimiter : IDisposable
{
    private readonly PartitionedRateLimiter<string> _limiter;

    /// <summary>
    /// With QueueLimit 0 a join over the limit fails at once instead of waiting. Permits come back
    /// all together when the minute's window renews, not one by one.
    /// </summary>
    public JoinLimiter(RoomServerOptions options) =>
        _limiter = PartitionedRateLimiter.Create<string, string>(address => RateLimitPartition.GetFixedWindowLimiter(address,
            _ => new FixedWindowRateLimiterOptions { PermitLimit = options.JoinsPerMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));

    public bool TryJoin(string address)
    {
        using var lease = _limiter.AttemptAcquire(address);
        return lease.IsAcquired;
    }

    public void Dispose() => _limiter.Dispose();
}

/// <summary>
/// Every message a connection sends draws from its own bucket, refilled at a steady rate; a client
/// that empties it is flooding and is dropped.
/// </summary>
public sealed class FloodGuard(RoomServerOptions options, ILogger<FloodGuard> log) : IHubFilter
{
    private static readonly object BucketKey = new();

    public async ValueTask<object?> InvokeMethodAsync(HubInvocationContext invocationContext, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        var context = invocationContext.Context;
        if (!context.Items.TryGetValue(BucketKey, out var found) || found is not Bucket bucket)
        {
            bucket = new Bucket(options.MessagesPerSecond);
            context.Items[BucketKey] = bucket;
        }

        if (!bucket.Take())
        {
            log.LogInformation("A client sent too many messages and was dropped.");
            context.Abort();
            return null;
        }

        return await next(invocationContext);
    }

    private sealed class Bucket(int perSecond)
    {
        private readonly long _started = Stopwatch.GetTimestamp();
        /// <summary>
        /// Starts full at two seconds' worth: at 10 per second, 20 messages may come in a burst,
        /// after which one more is earned every 0.1 s.
        /// </summary>
        private double _tokens = perSecond * 2;
        private double _last;

        public bool Take()
        {
            // Refill and withdrawal form one step, so parallel calls cannot spend the same token
            // or count the same elapsed time twice.
            lock (this)
            {
                var now = Stopwatch.GetElapsedTime(_started).TotalSeconds;
                _tokens = Math.Min(perSecond * 2, _tokens + (now - _last) * perSecond);
                _last = now;
                if (_tokens < 1)
                {
                    return false;
                }

                _tokens--;
                return true;
            }
        }
    }
}
