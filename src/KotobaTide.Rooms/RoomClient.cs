using KotobaTide.Game.Friends;
using Microsoft.AspNetCore.SignalR.Client;

namespace KotobaTide.Rooms;

/// <summary>A room as one player's game sees it: a SignalR connection to the room's server.</summary>
public sealed class RoomClient : IAsyncDisposable
{
    private static readonly TimeSpan JoinWait = TimeSpan.FromSeconds(15);

    private readonly HubConnection _connection;
    private TaskCompletionSource<JoinTicket>? _joining;
    private bool _closed;

    private RoomClient(HubConnection connection)
    {
        _connection = connection;
        On<LobbyNews>(l => Lobby = l);
        On<MatchStartNews>(_ => { });
        On<TurnNews>(_ => { });
        On<BookedNews>(_ => { });
        On<RefusedNews>(_ => { });
        On<WordsNews>(_ => { });
        On<SeaNews>(_ => { });
        On<TakenNews>(_ => { });
        On<KeyNews>(_ => { });
        On<RoundNews>(_ => { });
        On<SeatNews>(_ => { });
        On<SkillNews>(_ => { });
        On<SkillRefusedNews>(_ => { });
        On<EndNews>(_ => { });
        _connection.On<JoinTicket>(Wire.Joined, ticket =>
        {
            var first = Ticket is null;
            Ticket = ticket;
            if (first)
            {
                Seated?.Invoke(ticket);
            }

            _joining?.TrySetResult(ticket);
        });
        _connection.On<string>(Wire.JoinRefused, reason => _joining?.TrySetException(new RoomRefusedException(reason)));
        _connection.On<string>(Wire.Closed, reason => Close(reason));
        _connection.Closed += e =>
        {
            Close(e is null ? "closed" : "lost");
            return Task.CompletedTask;
        };
        _connection.Reconnecting += _ =>
        {
            Reconnecting = true;
            return Task.CompletedTask;
        };
        _connection.Reconnected += async _ =>
        {
            Reconnecting = false;
            if (Ticket is { } ticket)
            {
                await Begin(() => _connection.SendAsync(Wire.Rejoin, ticket.Code, ticket.Token));
            }
        };
    }

    /// <summary>Every piece of news the room sends, on the connection's thread; the game takes them over to its own.</summary>
    public event Action<FriendsNews>? News;

    /// <summary>This player was first given a seat, on the connection's thread before any news of the room that follows it.</summary>
    public event Action<JoinTicket>? Seated;

    /// <summary>The room is gone for this player: the connection broke, or the server closed the room ("lost", "closed", "gone").</summary>
    public event Action<string>? Closed;

    public JoinTicket? Ticket { get; private set; }

    public LobbyNews? Lobby { get; private set; }

    public string? ClosedReason { get; private set; }

    /// <summary>The connection broke and is being made again (the seat is taken back when it is).</summary>
    public bool Reconnecting { get; private set; }

    public static async Task<RoomClient> ConnectAsync(Uri server, CancellationToken cancellation = default)
    {
        var connection = new HubConnectionBuilder()
            .WithUrl(new Uri(server, Wire.HubPath))
            .WithAutomaticReconnect()
            .Build();
        var client = new RoomClient(connection);
        await connection.StartAsync(cancellation);
        return client;
    }

    public Task<JoinTicket> CreateAsync(string name, int character) => Begin(() => _connection.SendAsync(Wire.Create, name, character));

    public Task<JoinTicket> JoinAsync(string code, string name, int character) => Begin(() => _connection.SendAsync(Wire.Join, code, name, character));

    public Task StartAsync() => _connection.SendAsync(Wire.Start);

    public Task SubmitAsync(string word) => _connection.SendAsync(Wire.Submit, word);

    /// <summary>Asks the room for a skill (<see cref="FriendsSkills"/>); the room tells everyone what it did, or the asker why not.</summary>
    public Task SkillAsync(string skill) => _connection.SendAsync(Wire.Skill, skill);

    public Task LeaveAsync() => _connection.SendAsync(Wire.Leave);

    /// <summary>Breaks the connection at once, as a crash would, without leaving.</summary>
    public Task AbortAsync() => _connection.StopAsync();

    public async ValueTask DisposeAsync() => await _connection.DisposeAsync();

    private async Task<JoinTicket> Begin(Func<Task> send)
    {
        _joining = new TaskCompletionSource<JoinTicket>(TaskCreationOptions.RunContinuationsAsynchronously);
        await send();
        return await _joining.Task.WaitAsync(JoinWait);
    }

    private void On<T>(Action<T> keep) where T : FriendsNews =>
        _connection.On<T>(Wire.NameOf(typeof(T)), news =>
        {
            keep(news);
            News?.Invoke(news);
        });

    private void Close(string reason)
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        ClosedReason = reason;
        _joining?.TrySetException(new RoomRefusedException(reason));
        Closed?.Invoke(reason);
    }
}

/// <summary>The server refused to seat this player: no such room, full, a match on, too many tries.</summary>
public sealed class RoomRefusedException(string reason) : Exception("The room refused: " + reason)
{
    public string Reason { get; } = reason;
}
