namespace KotobaTide.Rooms;

/// <summary>The hub's path and the names of the messages both sides send.</summary>
public static class Wire
{
    public const string HubPath = "/rooms";

    /// <summary>Longest name, code, token or word the server reads at all; anything longer is a broken client.</summary>
    public const int MaxText = 64;

    // Client to server.
    public const string Create = "Create";
    public const string Join = "Join";
    public const string Rejoin = "Rejoin";
    public const string Start = "Start";
    public const string Submit = "Submit";
    public const string Skill = "Skill";
    public const string Leave = "Leave";

    // Server to client.
    public const string Joined = "Joined";
    public const string JoinRefused = "JoinRefused";
    public const string Closed = "Closed";

    /// <summary>Why a join was refused.</summary>
    public static class Refusal
    {
        public const string NoRoom = "noroom";
        public const string Full = "full";
        public const string Limit = "limit";
        public const string Busy = "busy";
    }

    /// <summary>The message name a piece of news travels under: its type name without "News".</summary>
    public static string NameOf(Type newsType) => newsType.Name.EndsWith("News", StringComparison.Ordinal) ? newsType.Name[..^4] : newsType.Name;
}
