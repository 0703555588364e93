namespace KotobaTide.Game.Friends;

/// <summary>
/// The way from the friends' screens to a room: the program makes the connection (and, to host on the
/// LAN, the room server); what the room says comes back through <see cref="TryTake"/>, read on the
/// game's own thread every frame. Nothing that arrives is ever a path, a command or an address to open.
/// </summary>
public interface IFriendsLink : IDisposable
{
    /// <summary>Creates a room: on the given server, or served by this game on the LAN when there is none.</summary>
    void Host(string name, int character);

    /// <summary>Joins the room with this code, on the server typed (the host's address on a LAN) or the configured one.</summary>
    void Join(string code, string? server, string name, int character);

    void Start();

    void Submit(string word);

    /// <summary>Asks the room's authority for a skill by its name (<see cref="FriendsSkills"/>).</summary>
    void UseSkill(string skill);

    void Leave();

    /// <summary>The next thing the room said, if any.</summary>
    bool TryTake(out FriendsNotice notice);
}

/// <summary>What comes back from a room, in order.</summary>
public abstract record FriendsNotice;

/// <summary>This player has a seat; <paramref name="Address"/> is what others on the LAN type to join (hosts only).</summary>
public sealed record SeatedNotice(JoinTicket Ticket, string? Address) : FriendsNotice;

/// <summary>A piece of news from the room's authority.</summary>
public sealed record NewsNotice(FriendsNews News) : FriendsNotice;

/// <summary>
/// The connection broke and is being made again (true), or it is back and this player has their seat
/// again (false). A room that is gone meanwhile ends with a <see cref="GoneNotice"/> instead.
/// </summary>
public sealed record ReconnectingNotice(bool Reconnecting) : FriendsNotice;

/// <summary>The room could not be reached ("unreachable") or refused ("noroom", "full", "busy", "limit"), or it went away ("lost", "gone"), or would not have this player back after a broken connection ("rejoin").</summary>
public sealed record GoneNotice(string Reason) : FriendsNotice;
