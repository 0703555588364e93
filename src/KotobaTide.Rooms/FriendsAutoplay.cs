using KotobaTide.Game.Friends;
using KotobaTide.Game.Topics.Data;

namespace KotobaTide.Rooms;

/// <summary>
/// A headless player for scripted runs: it creates or joins a room, the host starts once enough
/// players are in, it answers every turn with a word of the topic, and it ends with the room's line.
/// </summary>
public sealed class FriendsAutoplay
{
    private readonly RoomClient _client;
    private readonly Random _random;
    private readonly TaskCompletionSource<string> _end = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly object _gate = new();
    private int _startAt = int.MaxValue;
    private bool _started;

    public FriendsAutoplay(RoomClient client, int seed)
    {
        _client = client;
        _random = new Random(seed);
        client.News += OnNews;
        client.Closed += reason => _end.TrySetException(new RoomRefusedException(reason));
    }

    /// <summary>The turn (counted from 1) on which this player calls the pirates before answering; 0: never.</summary>
    public int PiratesTurn { get; init; }

    /// <summary>The turn (counted from 1) on which this player stacks a plus block before answering; 0: never.</summary>
    public int PlusBlockTurn { get; init; }

    /// <summary>Turns played by this player.</summary>
    public int TurnsAnswered { get; private set; }

    /// <summary>Hosts a room: prints "room: CODE", starts the match when <paramref name="players"/> are in, plays it out.</summary>
    public async Task<string> HostAsync(string name, int character, int players, TextWriter output, CancellationToken cancellation)
    {
        var ticket = await _client.CreateAsync(name, character);
        await output.WriteLineAsync("room: " + ticket.Code);
        await output.FlushAsync(cancellation);
        lock (_gate)
        {
            _startAt = Math.Clamp(players, 1, FriendsMatch.Seats);
        }

        CheckStart(_client.Lobby);
        return await _end.Task.WaitAsync(cancellation);
    }

    public async Task<string> JoinAsync(string code, string name, int character, CancellationToken cancellation)
    {
        await _client.JoinAsync(code, name, character);
        return await _end.Task.WaitAsync(cancellation);
    }

    private void OnNews(FriendsNews news)
    {
        switch (news)
        {
            case LobbyNews lobby:
                CheckStart(lobby);
                break;
            case TurnNews turn when Mine() is { Taken: false, IsBot: false }:
                var words = AnswerData.Find(TopicTables.Regular[turn.Topic].ListName)!;
                string word;
                lock (_gate)
                {
                    word = words[_random.Next(words.Count)];
                }

                TurnsAnswered++;
                _ = PlayAsync(turn.Turn, word);
                break;
            case RefusedNews refused when refused.Seat == _client.Ticket?.Seat:
                _ = _client.SubmitAsync("");
                break;
            case EndNews end:
                _end.TrySetResult(end.Line);
                break;
        }
    }

    /// <summary>The turn's skill, if this is its turn, then the word: sent one after the other, so the room hears them in that order.</summary>
    private async Task PlayAsync(int turn, string word)
    {
        if (turn == PiratesTurn)
        {
            await _client.SkillAsync(FriendsSkills.Pirates);
        }

        if (turn == PlusBlockTurn)
        {
            await _client.SkillAsync(FriendsSkills.PlusBlock);
        }

        await _client.SubmitAsync(word);
    }

    private SeatView? Mine() => _client.Ticket is { } t && _client.Lobby is { } l ? _seats?[t.Seat] ?? l.Seats[t.Seat] : null;

    private SeatView[]? _seats;

    private void CheckStart(LobbyNews? lobby)
    {
        if (lobby is null)
        {
            return;
        }

        _seats = lobby.Seats;
        bool start;
        lock (_gate)
        {
            var players = lobby.Seats.Count(s => !s.IsBot && s.Connected);
            start = !_started && !lobby.Playing && players >= _startAt && lobby.HostSeat == _client.Ticket?.Seat;
            _started |= start;
        }

        if (start)
        {
            _ = _client.StartAsync();
        }
    }
}
