using System.Security.Cryptography;
using KotobaTide.Game.Arena;

namespace KotobaTide.Game.Friends;

/// <summary>
/// One room of up to five players: the seats, the lobby, the host who starts a match, players who
/// drop and come back within <see cref="RejoinSeconds"/>, and the matches played one after another.
/// Everything a player sends reaches the match through here, so a seat only ever speaks for its own
/// player. Not thread-safe: whoever drives it holds one lock per room.
/// </summary>
public sealed class FriendsRoom
{
    public const double RejoinSeconds = 60;

    /// <summary>How long a new room waits for its first player.</summary>
    public const double FirstJoinSeconds = 15;

    private readonly FriendSeat[] _seats = [.. Enumerable.Range(0, FriendsMatch.Seats).Select(i => new FriendSeat(i))];
    private readonly FriendsPace _pace;
    private readonly Random _random;
    private readonly Action<FriendsNews, int?> _tell;

    /// <param name="tell">Sends news to one seat's player (a seat index) or to the whole room (null).</param>
    public FriendsRoom(string code, FriendsPace pace, Random random, Action<FriendsNews, int?> tell)
    {
        Code = code;
        _pace = pace;
        _random = random;
        _tell = tell;
        DressBots();
    }

    public string Code { get; }

    public double Now { get; private set; }

    public int HostSeat { get; private set; } = -1;

    public FriendsMatch? Match { get; private set; }

    public bool Playing => Match is { Phase: not MatchPhase.Over };

    public IReadOnlyList<FriendSeat> Seats => _seats;

    public int Players => _seats.Count(s => s.HasPlayer);

    public int ConnectedPlayers => _seats.Count(s => s.HasPlayer && s.Connected);

    /// <summary>Nobody is connected and nobody may come back (and its first player had time to arrive): the room can go.</summary>
    public bool Abandoned => Now > FirstJoinSeconds && _seats.All(s => !s.HasPlayer || (!s.Connected && Now - s.DroppedAt > RejoinSeconds)) && HostSeat < 0;

    /// <summary>A new player takes the first free seat; null when the room is full or a match is on.</summary>
    public JoinTicket? Join(string? name, int character)
    {
        if (Playing)
        {
            return null;
        }

        FreeLongGoneSeats();
        var seat = Array.Find(_seats, s => !s.HasPlayer);
        if (seat is null)
        {
            return null;
        }

        seat.HasPlayer = true;
        seat.Connected = true;
        seat.PlaysAsBot = false;
        seat.Name = FriendNames.Clean(name);
        seat.Character = Math.Clamp(character, 0, Scenes.CharacterRoster.Names.Count - 1);
        seat.Token = RandomNumberGenerator.GetHexString(32);
        if (HostSeat < 0)
        {
            HostSeat = seat.Index;
        }

        DressBots();
        TellLobby();
        return new JoinTicket(Code, seat.Index, seat.Token);
    }

    /// <summary>A player who dropped shows their token within a minute and has their seat back.</summary>
    public JoinTicket? Rejoin(string? token)
    {
        if (string.IsNullOrEmpty(token))
        {
            return null;
        }

        var seat = Array.Find(_seats, s => s.HasPlayer && !s.Connected && CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.ASCII.GetBytes(s.Token), System.Text.Encoding.ASCII.GetBytes(token)));
        if (seat is null || Now - seat.DroppedAt > RejoinSeconds)
        {
            return null;
        }

        seat.Connected = true;
        if (HostSeat < 0)
        {
            HostSeat = seat.Index;
        }

        Match?.ConnectionChanged(seat.Index);
        _tell(new SeatNews(seat.View(), seat.Name + "がもどってきました"), null);
        TellLobby();
        return new JoinTicket(Code, seat.Index, seat.Token);
    }

    /// <summary>
    /// The seat's player left (<paramref name="left"/>) or their connection broke. In the lobby a seat that was
    /// left is free at once; one whose connection broke is kept for <see cref="RejoinSeconds"/>, as in a match,
    /// and goes to a bot if the match starts before its player is back.
    /// </summary>
    public void Drop(int seatIndex, bool left = false)
    {
        var seat = _seats[seatIndex];
        if (!seat.HasPlayer || !seat.Connected)
        {
            return;
        }

        seat.Connected = false;
        seat.DroppedAt = Now;
        if (!Playing)
        {
            if (left)
            {
                FreeSeat(seat);
            }
        }
        else
        {
            _tell(new SeatNews(seat.View(), seat.Name + "がぬけました。つぎのターンからボットがこたえます"), null);
            Match!.ConnectionChanged(seatIndex);
        }

        if (HostSeat == seatIndex)
        {
            HostSeat = Array.FindIndex(_seats, s => s.HasPlayer && s.Connected);
        }

        TellLobby();
    }

    /// <summary>The host starts a match with whoever is in; bots take the other seats.</summary>
    public bool Start(int bySeat)
    {
        if (bySeat != HostSeat || Playing)
        {
            return false;
        }

        FreeLongGoneSeats();
        foreach (var seat in _seats)
        {
            if (seat.HasPlayer && !seat.Connected)
            {
                FreeSeat(seat);
            }
        }

        DressBots();
        Match = new FriendsMatch(Code, _seats, _pace, _random, news => _tell(news, news switch
        {
            RefusedNews r => r.Seat,
            SkillRefusedNews k => k.Seat,
            _ => null,
        }));
        Match.Start();
        TellLobby();
        return true;
    }

    public SubmitOutcome Submit(int seatIndex, string word) =>
        Match is { } match && _seats[seatIndex].HasPlayer && _seats[seatIndex].Connected ? match.Submit(seatIndex, word) : SubmitOutcome.NotNow;

    /// <summary>A seat's player asks for a skill; only a connected player speaks for their seat.</summary>
    public SkillOutcome UseSkill(int seatIndex, string? skill) =>
        Match is { } match && seatIndex is >= 0 and < FriendsMatch.Seats && _seats[seatIndex].HasPlayer && _seats[seatIndex].Connected
            ? match.UseSkill(seatIndex, skill)
            : SkillOutcome.NotNow;

    public void Advance(double seconds)
    {
        Now += Math.Max(0, seconds);
        if (Match is { } match && match.Phase != MatchPhase.Over)
        {
            match.Advance(seconds);
            if (match.Phase == MatchPhase.Over)
            {
                // Back to the lobby for another match.
                TellLobby();
            }
        }
    }

    public LobbyNews Lobby() => new(Code, [.. _seats.Select(s => s.View())], HostSeat, Playing);

    private void TellLobby() => _tell(Lobby(), null);

    private void FreeLongGoneSeats()
    {
        foreach (var seat in _seats)
        {
            if (seat.HasPlayer && !seat.Connected && Now - seat.DroppedAt > RejoinSeconds)
            {
                FreeSeat(seat);
            }
        }
    }

    private void FreeSeat(FriendSeat seat)
    {
        seat.HasPlayer = false;
        seat.Connected = false;
        seat.PlaysAsBot = true;
        seat.Token = "";
        seat.Name = "";
        DressBots();
    }

    /// <summary>Empty seats get a bot: a name from the opponents' pool and a character no other seat wears.</summary>
    private void DressBots()
    {
        var names = EnemyNames.Load();
        var used = new HashSet<int>(_seats.Where(s => s.HasPlayer).Select(s => s.Character));
        var taken = new HashSet<string>(_seats.Where(s => s.HasPlayer).Select(s => s.Name), StringComparer.Ordinal);
        var characters = Scenes.CharacterRoster.Names.Count;
        foreach (var seat in _seats)
        {
            if (seat.HasPlayer)
            {
                continue;
            }

            seat.PlaysAsBot = true;
            if (seat.Name.Length == 0 || taken.Contains(seat.Name))
            {
                var pool = names.Where(n => !taken.Contains(n)).ToArray();
                seat.Name = pool.Length > 0 ? pool[_random.Next(pool.Length)] : "ボット" + (seat.Index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }

            taken.Add(seat.Name);
            if (used.Contains(seat.Character) && used.Count < characters)
            {
                int id;
                do
                {
                    id = _random.Next(characters);
                }
                while (used.Contains(id));

                seat.Character = id;
            }

            used.Add(seat.Character);
        }
    }
}

/// <summary>A seat given to a player: the room, the seat and the token that takes it back after a drop.</summary>
public sealed record JoinTicket(string Code, int Seat, string Token);
