namespace KotobaTide.Game.Friends;

/// <summary>What a room's authority tells its players; one record per kind of news.</summary>
public abstract record FriendsNews;

/// <summary>One seat of the room, as every player sees it.</summary>
public sealed record SeatView(int Seat, string Name, bool IsBot, int Character, int Stack, bool Taken, bool Connected);

/// <summary>The lobby: who sits where, who hosts, and whether a match is on.</summary>
public sealed record LobbyNews(string Code, SeatView[] Seats, int HostSeat, bool Playing) : FriendsNews;

/// <summary>A match began: the seats as they play it.</summary>
/// <remarks>A player coming back in the middle of a turn gets the match as it stands: the sea, and their own skills left (null: all).</remarks>
public sealed record MatchStartNews(SeatView[] Seats, double Sea = 0, int[]? SkillsLeft = null) : FriendsNews;

/// <summary>A turn opened: its topic (index into the regular topics and its text) and the answering time.</summary>
public sealed record TurnNews(int Turn, int Topic, string Title, double Seconds) : FriendsNews;

/// <summary>A seat booked its word for this turn (the word itself is told when the turn closes).</summary>
public sealed record BookedNews(int Seat) : FriendsNews;

/// <summary>A word was refused; told only to the seat that sent it. Reason: "nothiragana", "incorrect", "already".</summary>
public sealed record RefusedNews(int Seat, string Word, string Reason) : FriendsNews;

/// <summary>The turn closed: every seat's word ("" for a pass or a taken seat) and the stacks they make.</summary>
public sealed record WordsNews(string[] Words, int[] Stacks) : FriendsNews;

/// <summary>The sea rose to <paramref name="Level"/> blocks; <paramref name="Fallen"/> are the seats it reached.</summary>
public sealed record SeaNews(double Level, int[] Fallen) : FriendsNews;

/// <summary>The shark took <paramref name="Seats"/>; <paramref name="Living"/> seats remain.</summary>
public sealed record TakenNews(int[] Seats, int Living) : FriendsNews;

/// <summary>
/// The key of the match: at the start, the lane it hangs above (<paramref name="Taken"/> false); later,
/// that lane's stack reached it (<paramref name="Taken"/> true). Every player the shark has not taken
/// keeps one more key, up to three, in their own saved progress.
/// </summary>
public sealed record KeyNews(int Lane, bool Taken) : FriendsNews;

/// <summary>A round was cleared.</summary>
public sealed record RoundNews(int Round) : FriendsNews;

/// <summary>A seat changed hands (a player dropped and a bot took over, or came back).</summary>
public sealed record SeatNews(SeatView Seat, string Notice) : FriendsNews;

/// <summary>The match is over: the winning seat (-1 when the sea took the last ones together) and the summary line.</summary>
public sealed record EndNews(int Winner, string Line) : FriendsNews;

/// <summary>
/// A seat used a skill: <paramref name="Skill"/> is one of <see cref="FriendsSkills"/>; <paramref name="Stacks"/>
/// are every seat's stacks after it and <paramref name="Change"/> what it did to each (+5 on the asker's lane for a
/// plus block, minus the blocks a cannon ball knocked off for the pirates, 0 where nothing changed).
/// </summary>
public sealed record SkillNews(int Seat, string Skill, int[] Stacks, int[] Change) : FriendsNews;

/// <summary>A skill was refused; told only to the seat that asked. Reason: "unknown", "used", "notnow".</summary>
public sealed record SkillRefusedNews(int Seat, string Skill, string Reason) : FriendsNews;
