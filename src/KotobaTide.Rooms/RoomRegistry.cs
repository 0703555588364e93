using System.Collections.Concurrent;
using System.Diagnostics;
using System.Threading.Channels;
using KotobaTide.Game.Friends;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;

namespace KotobaTide.Rooms;

/// <summary>A player's request to a room, as it travels from the hub (or another server process) to the room's authority.</summary>
public sealed record RoomCall(string Op, string Conn, string? Name = null, int Character = 0, string? Token = null, string? Word = null, string? Origin = null)
{
    public const string JoinOp = "join";
    public const string RejoinOp = "rejoin";
    public const string StartOp = "start";
    public const string SubmitOp = "submit";
    public const string SkillOp = "skill";
    public const string DropOp = "drop";
    public const string LeaveOp = "leave";
}

/// <summary>
/// The rooms this process is the authority for, and the way every call reaches the authority of its
/// room: here, or through the backplane in the process that holds it. Each room is driven under its
/// own lock; what it tells its players goes out in order through one queue per room.
/// </summary>
public sealed class RoomRegistry
{
    private readonly ConcurrentDictionary<string, RoomEntry> _rooms = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> _connRoom = new(StringComparer.Ordinal);
    private readonly IHubContext<RoomHub> _hub;
    private readonly RoomServerOptions _options;
    private readonly ILogger<RoomRegistry> _log;

    public RoomRegistry(IHubContext<RoomHub> hub, RoomServerOptions options, ILogger<RoomRegistry> log)
    {
        _hub = hub;
        _options = options;
        _log = log;
    }

    /// <summary>The rooms of other server processes, when several share a backplane.</summary>
    public IRoomBackplane? Backplane { get; set; }

    public int Count => _rooms.Count;

    public static string GroupOf(string code) => "room:" + code;

    /// <summary>The room a connection joined or asked to join, if any.</summary>
    public string? RoomOf(string conn) => _connRoom.GetValueOrDefault(conn);

    public async Task CreateAsync(string conn, string name, int character)
    {
        if (_rooms.Count >= _options.MaxRooms)
        {
            await _hub.Clients.Client(conn).SendAsync(Wire.JoinRefused, Wire.Refusal.Busy);
            return;
        }

        string code;
        do
        {
            code = RoomCode.New();
        }
        while (_rooms.ContainsKey(code) || (Backplane is { } b && !await b.ClaimAsync(code)));

        var entry = new RoomEntry(code, _options.Pace, this);
        _rooms[code] = entry;
        _ = entry.PumpAsync();
        await RouteAsync(code, new RoomCall(RoomCall.JoinOp, conn, name, character));
    }

    /// <summary>Takes a call to its room's authority; a code no process knows is refused.</summary>
    public async Task RouteAsync(string code, RoomCall call)
    {
        if (call.Op is RoomCall.JoinOp or RoomCall.RejoinOp)
        {
            _connRoom[call.Conn] = code;
        }

        if (_rooms.TryGetValue(code, out var entry))
        {
            entry.Handle(call);
            return;
        }

        if (Backplane is { } backplane && await backplane.ForwardAsync(code, call))
        {
            return;
        }

        if (call.Op is RoomCall.JoinOp or RoomCall.RejoinOp)
        {
            _connRoom.TryRemove(call.Conn, out _);
            await _hub.Clients.Client(call.Conn).SendAsync(Wire.JoinRefused, Wire.Refusal.NoRoom);
        }
    }

    /// <summary>A call another process forwarded to a room held here.</summary>
    public bool HandleForwarded(string code, RoomCall call)
    {
        if (!_rooms.TryGetValue(code, out var entry))
        {
            return false;
        }

        entry.Handle(call);
        return true;
    }

    /// <summary>The connection broke (or its player <paramref name="left"/>): the seat is given up.</summary>
    public Task DisconnectedAsync(string conn, bool left = false) =>
        _connRoom.TryRemove(conn, out var code) ? RouteAsync(code, new RoomCall(left ? RoomCall.LeaveOp : RoomCall.DropOp, conn)) : Task.CompletedTask;

    /// <summary>Moves every room's clock on by the real time gone; rooms nobody can come back to close.</summary>
    public void Tick(double seconds)
    {
        foreach (var (code, entry) in _rooms)
        {
            if (entry.Tick(seconds))
            {
                _rooms.TryRemove(code, out _);
                entry.Close();
                _ = Backplane?.ForgetAsync(code);
            }
        }
    }

    /// <summary>The codes held here, for the backplane to keep announcing.</summary>
    public IEnumerable<string> Codes => _rooms.Keys;

    internal IHubContext<RoomHub> Hub => _hub;

    internal ILogger Log => _log;

    internal void Forget(string conn) => _connRoom.TryRemove(conn, out _);

    /// <summary>The players of rooms held here who are connected to another process, and that process.</summary>
    internal IEnumerable<(string Code, string Conn, string Origin)> RemotePlayers() =>
        _rooms.SelectMany(r => r.Value.RemotePlayers().Select(p => (r.Key, p.Conn, p.Origin))).ToList();

    /// <summary>The connections here whose room another process holds.</summary>
    internal IEnumerable<(string Conn, string Code)> RemoteConnections() =>
        _connRoom.Where(p => !_rooms.ContainsKey(p.Value)).Select(p => (p.Key, p.Value)).ToList();
}

/// <summary>One room held by this process: its authority, who is connected to which seat, and its outgoing queue.</summary>
internal sealed class RoomEntry
{
    private readonly object _gate = new();
    private readonly Channel<Outgoing> _out = Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Dictionary<string, int> _connSeat = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _connOrigin = new(StringComparer.Ordinal);
    private readonly string?[] _seatConn = new string?[FriendsMatch.Seats];
    private readonly RoomRegistry _registry;
    private readonly string _group;

    public RoomEntry(string code, FriendsPace pace, RoomRegistry registry)
    {
        _registry = registry;
        _group = RoomRegistry.GroupOf(code);
        Room = new FriendsRoom(code, pace, new Random(), Tell);
    }

    public FriendsRoom Room { get; }

    public void Handle(RoomCall call)
    {
        lock (_gate)
        {
            var known = _connSeat.TryGetValue(call.Conn, out var seat);
            switch (call.Op)
            {
                case RoomCall.JoinOp or RoomCall.RejoinOp when !known:
                    var ticket = call.Op == RoomCall.JoinOp ? Room.Join(call.Name, call.Character) : Room.Rejoin(call.Token);
                    if (ticket is null)
                    {
                        _out.Writer.TryWrite(Outgoing.ToConn(call.Conn, Wire.JoinRefused,
                            call.Op == RoomCall.RejoinOp ? Wire.Refusal.NoRoom : Room.Playing ? Wire.Refusal.Busy : Wire.Refusal.Full));
                        _registry.Forget(call.Conn);
                        return;
                    }

                    if (_seatConn[ticket.Seat] is { } old)
                    {
                        _connSeat.Remove(old);
                    }

                    // Into the room's group after the news of its own arrival has gone to the others: the player
                    // hears the seat first, then the lobby, then everything that follows.
                    _out.Writer.TryWrite(Outgoing.AddToGroup(call.Conn, _group));
                    _connSeat[call.Conn] = ticket.Seat;
                    _seatConn[ticket.Seat] = call.Conn;
                    if (call.Origin is { } origin)
                    {
                        _connOrigin[call.Conn] = origin;
                    }

                    _out.Writer.TryWrite(Outgoing.ToConn(call.Conn, Wire.Joined, ticket));
                    _out.Writer.TryWrite(Outgoing.ToConn(call.Conn, Wire.NameOf(typeof(LobbyNews)), Room.Lobby()));
                    if (call.Op == RoomCall.RejoinOp && Room.Match is { Phase: MatchPhase.Answering } match)
                    {
                        _out.Writer.TryWrite(Outgoing.ToConn(call.Conn, Wire.NameOf(typeof(MatchStartNews)), new MatchStartNews([.. match.SeatList.Select(s => s.View())], match.SeaLevel, [match.SkillsLeft(ticket.Seat, FriendsSkills.PlusBlock), match.SkillsLeft(ticket.Seat, FriendsSkills.Pirates)])));
                        if (!match.KeyTaken)
                        {
                            _out.Writer.TryWrite(Outgoing.ToConn(call.Conn, Wire.NameOf(typeof(KeyNews)), new KeyNews(match.KeyLane, Taken: false)));
                        }
                    }

                    break;
                case RoomCall.StartOp when known:
                    Room.Start(seat);
                    break;
                case RoomCall.SubmitOp when known:
                    Room.Submit(seat, call.Word ?? "");
                    break;
                case RoomCall.SkillOp when known:
                    Room.UseSkill(seat, call.Word);
                    break;
                case RoomCall.DropOp or RoomCall.LeaveOp when known:
                    _connSeat.Remove(call.Conn);
                    _connOrigin.Remove(call.Conn);
                    _seatConn[seat] = null;
                    Room.Drop(seat, left: call.Op == RoomCall.LeaveOp);
                    _out.Writer.TryWrite(Outgoing.RemoveFromGroup(call.Conn, _group));
                    break;
            }
        }
    }

    public List<(string Conn, string Origin)> RemotePlayers()
    {
        lock (_gate)
        {
            return [.. _connOrigin.Select(p => (p.Key, p.Value))];
        }
    }

    /// <summary>Moves the room on; true when it can close.</summary>
    public bool Tick(double seconds)
    {
        lock (_gate)
        {
            Room.Advance(seconds);
            return Room.Abandoned && !Room.Playing;
        }
    }

    public void Close() => _out.Writer.TryComplete();

    private void Tell(FriendsNews news, int? seat)
    {
        var name = Wire.NameOf(news.GetType());
        if (seat is null)
        {
            _out.Writer.TryWrite(Outgoing.ToGroup(_group, name, news));
        }
        else if (_seatConn[seat.Value] is { } conn)
        {
            _out.Writer.TryWrite(Outgoing.ToConn(conn, name, news));
        }
    }

    /// <summary>Sends the room's messages one after another, so that every player hears them in the order they happened.</summary>
    public async Task PumpAsync()
    {
        var hub = _registry.Hub;
        await foreach (var item in _out.Reader.ReadAllAsync())
        {
            try
            {
                switch (item.Kind)
                {
                    case OutgoingKind.Group:
                        await hub.Clients.Group(item.Target).SendAsync(item.Method!, item.Payload);
                        break;
                    case OutgoingKind.Conn:
                        await hub.Clients.Client(item.Target).SendAsync(item.Method!, item.Payload);
                        break;
                    case OutgoingKind.AddToGroup:
                        await hub.Groups.AddToGroupAsync(item.Target, item.Method!);
                        break;
                    case OutgoingKind.RemoveFromGroup:
                        // Not waited for: a player connected through a process that went away is never
                        // acknowledged, and the room's other messages must not wait behind it.
                        _ = hub.Groups.RemoveFromGroupAsync(item.Target, item.Method!).ContinueWith(
                            t => _registry.Log.LogDebug(t.Exception, "A player could not be taken out of the room's group."),
                            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
                        break;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A player whose connection just broke cannot be told; the others still are.
                _registry.Log.LogDebug(e, "A room message could not be sent.");
            }
        }
    }

    private enum OutgoingKind
    {
        Group,
        Conn,
        AddToGroup,
        RemoveFromGroup,
    }

    private readonly record struct Outgoing(OutgoingKind Kind, string Target, string? Method, object? Payload)
    {
        public static Outgoing ToGroup(string group, string method, object payload) => new(OutgoingKind.Group, group, method, payload);

        public static Outgoing ToConn(string conn, string method, object payload) => new(OutgoingKind.Conn, conn, method, payload);

        public static Outgoing AddToGroup(string conn, string group) => new(OutgoingKind.AddToGroup, conn, group, null);

        public static Outgoing RemoveFromGroup(string conn, string group) => new(OutgoingKind.RemoveFromGroup, conn, group, null);
    }
}

/// <summary>Rooms shared by several server processes: which process holds a room, and calls forwarded to it.</summary>
public interface IRoomBackplane
{
    /// <summary>Claims a new code for this process; false when another process holds it.</summary>
    Task<bool> ClaimAsync(string code);

    /// <summary>Sends a call to the process that holds the room; false when no process does.</summary>
    Task<bool> ForwardAsync(string code, RoomCall roomCall);

    Task ForgetAsync(string code);
}

/// <summary>Drives the rooms' clocks by real time.</summary>
internal sealed class RoomTicker(RoomRegistry rooms, RoomServerOptions options) : Microsoft.Extensions.Hosting.BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(options.TickSeconds));
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                var now = clock.Elapsed.TotalSeconds;
                rooms.Tick(now - last);
                last = now;
            }
        }
        catch (OperationCanceledException)
        {
            // The server is stopping.
        }
    }
}
