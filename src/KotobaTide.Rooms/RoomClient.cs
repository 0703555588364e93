using System.Net.WebSockets;
using KotobaTide.Game.Friends;
using Microsoft.AspNetCore.Http.Connections;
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
            ReconnectingChanged?.Invoke(true);
            return Task.CompletedTask;
        };
        _connection.Reconnected += _ => TakeSeatBackAsync();
    }

    /// <summary>
    /// True when the connection broke and is being made again; false once it is back and this player
    /// has their seat again. A room that will not have the player back closes instead (<see cref="Closed"/>).
    /// </summary>
    public event Action<bool>? ReconnectingChanged;

    /// <summary>Every piece of news the room sends, on the connection's thread; the game takes them over to its own.</summary>
    public event Action<FriendsNews>? News;

    /// <summary>This player was first given a seat, on the connection's thread before any news of the room that follows it.</summary>
    public event Action<JoinTicket>? Seated;

    /// <summary>The room is gone for this player: the connection broke, the server closed the room, or it would not have the player back ("lost", "closed", "gone", "rejoin").</summary>
    public event Action<string>? Closed;

    public JoinTicket? Ticket { get; private set; }

    public LobbyNews? Lobby { get; private set; }

    public string? ClosedReason { get; private set; }

    /// <summary>The connection broke and is being made again (the seat is taken back when it is).</summary>
    public bool Reconnecting { get; private set; }

    public static Task<RoomClient> ConnectAsync(Uri server, CancellationToken cancellation = default) => ConnectAsync(server, RoomClientOptions.Default, cancellation);

    /// <summary>
    /// Connects straight over a WebSocket (ws:// for an http address, wss:// for an https one): one socket per
    /// player and no negotiation round trip first. The server's certificate is checked as usual.
    /// </summary>
    /// <exception cref="RoomUnreachableException">The server cannot be reached or does not answer as a room server.</exception>
    public static async Task<RoomClient> ConnectAsync(Uri server, RoomClientOptions options, CancellationToken cancellation = default)
    {
        var connection = new HubConnectionBuilder()
            .WithUrl(new Uri(server, Wire.HubPath), HttpTransportType.WebSockets, http =>
            {
                http.SkipNegotiation = true;
                if (options.TrustedRoot is not null)
                {
                    http.WebSocketConfiguration = socket => socket.RemoteCertificateValidationCallback = (_, certificate, chain, errors) => options.Validate(certificate, chain, errors);
                }
            })
            .WithAutomaticReconnect([.. options.RetryDelays])
            .Build();
        var client = new RoomClient(connection);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        limit.CancelAfter(options.ConnectTimeout);
        try
        {
            await connection.StartAsync(limit.Token);
        }
        catch (Exception e) when (e is WebSocketException or HttpRequestException or IOException or System.Security.Authentication.AuthenticationException
            || (e is OperationCanceledException && !cancellation.IsCancellationRequested))
        {
            await connection.DisposeAsync();
            throw new RoomUnreachableException(server, e);
        }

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

    /// <summary>The connection is back: this player shows their ticket to take their seat again.</summary>
    private async Task TakeSeatBackAsync()
    {
        if (Ticket is not { } ticket)
        {
            Reconnecting = false;
            ReconnectingChanged?.Invoke(false);
            return;
        }

        try
        {
            await Begin(() => _connection.SendAsync(Wire.Rejoin, ticket.Code, ticket.Token));
            Reconnecting = false;
            ReconnectingChanged?.Invoke(false);
        }
        catch (Exception e) when (e is RoomRefusedException or TimeoutException or InvalidOperationException)
        {
            // The room is gone, or the seat was given up after a minute: this connection has nothing left to do.
            Close(e is RoomRefusedException { Reason: Wire.Refusal.NoRoom } ? "rejoin" : "lost");
            _ = Task.Run(() => _connection.StopAsync());
        }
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

/// <summary>The room server could not be reached, or what answered is not one (a plain http:// address of a TLS-only server, say).</summary>
public sealed class RoomUnreachableException(Uri server, Exception inner) : IOException(Describe(server, inner), inner)
{
    private static string Describe(Uri server, Exception inner)
    {
        var hint = server.Scheme == Uri.UriSchemeHttp ? " If the server uses TLS, its address begins with https://." : "";
        var tls = false;
        for (var e = inner; e is not null; e = e.InnerException)
        {
            tls |= e is System.Security.Authentication.AuthenticationException;
        }

        var reason = tls
            ? "its certificate is not trusted or the TLS handshake failed"
            : inner is OperationCanceledException ? "it did not answer in time" : inner.Message;
        return $"No room server answered at {server}: {reason}.{hint}";
    }
}

/// <summary>The server refused to seat this player: no such room, full, a match on, too many tries.</summary>
public sealed class RoomRefusedException(string reason) : Exception("The room refused: " + reason)
{
    public string Reason { get; } = reason;
}
