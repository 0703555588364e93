using KotobaTide.Game.Friends;

namespace KotobaTide.Rooms;

/// <summary>How a room server runs: where it listens, how fast its rooms play, its limits, its backplane.</summary>
public sealed record RoomServerOptions
{
    /// <summary>The address to listen on: 0.0.0.0 for every interface, 127.0.0.1 for this computer only.</summary>
    public string Address { get; init; } = "0.0.0.0";

    /// <summary>The port; 0 takes a free one.</summary>
    public int Port { get; init; } = 5170;

    public FriendsPace Pace { get; init; } = FriendsPace.Normal;

    /// <summary>A Redis server shared by several server processes (host:port), or none.</summary>
    public string? Redis { get; init; }

    /// <summary>A PKCS #12 certificate file for TLS, and its password.</summary>
    public string? CertificateFile { get; init; }

    public string? CertificatePassword { get; init; }

    /// <summary>Room creations, joins and rejoins one address may try per minute.</summary>
    public int JoinsPerMinute { get; init; } = 12;

    /// <summary>Messages one connection may send per second (with a burst of twice as many).</summary>
    public int MessagesPerSecond { get; init; } = 8;

    /// <summary>The largest message a client may send, in bytes.</summary>
    public long MaxMessageBytes { get; init; } = 2048;

    /// <summary>How often the rooms' clocks move on, in seconds.</summary>
    public double TickSeconds { get; init; } = 0.05;

    /// <summary>Rooms one process holds at most.</summary>
    public int MaxRooms { get; init; } = 5000;
}
