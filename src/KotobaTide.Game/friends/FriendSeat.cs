namespace KotobaTide.Game.Friends;

/// <summary>One of a room's five seats: a player on their own computer, or a bot in a seat nobody fills.</summary>
public sealed class FriendSeat
{
    public FriendSeat(int index) => Index = index;

    public int Index { get; }

    public string Name { get; set; } = "";

    public int Character { get; set; }

    /// <summary>A player has this seat (connected or not); otherwise a bot answers for it.</summary>
    public bool HasPlayer { get; set; }

    /// <summary>The seat's player is connected; a player who dropped keeps the seat for a while.</summary>
    public bool Connected { get; set; }

    /// <summary>The room clock's time at which the seat's player dropped.</summary>
    public double DroppedAt { get; set; }

    /// <summary>What the seat's player shows to take the seat back; unknown to every other player.</summary>
    public string Token { get; set; } = "";

    /// <summary>A bot answers for this seat in the current turn.</summary>
    public bool PlaysAsBot { get; set; } = true;

    public int Stack { get; set; }

    public bool Taken { get; set; }

    public string? Word { get; set; }

    public bool Booked { get; set; }

    public List<string> Answers { get; } = [];

    public SeatView View() => new(Index, Name, PlaysAsBot, Character, Stack, Taken, Connected);
}
