using System.Globalization;
using System.Text;

namespace KotobaTide.Game.Friends;

/// <summary>A room a host's game announces on the LAN: its code and the address (the announcer's own address and the port it named).</summary>
public sealed record NearbyRoom(string Code, string Address);

/// <summary>The rooms found nearby, as the join screen lists them; read on the game's thread.</summary>
public interface INearbyRooms : IDisposable
{
    /// <summary>The rooms heard from lately, at most <see cref="RoomBeacon.MostRooms"/>; a fresh list only when something changed.</summary>
    IReadOnlyList<NearbyRoom> Rooms { get; }
}

/// <summary>
/// The small datagram a host's game sends on the LAN: "KOTOBATIDE-ROOM 1 CODE PORT" in ASCII. Whatever
/// else arrives is not a room: anything longer, another text, a code that is not a room code, a port
/// outside 1 to 65535. The code and the port are all a listener takes from it; the address comes
/// from where the datagram came from.
/// </summary>
public static class RoomBeacon
{
    public const string Mark = "KOTOBATIDE-ROOM";

    /// <summary>The longest datagram that can be a beacon.</summary>
    public const int MaxBytes = 40;

    /// <summary>Rooms a listener keeps at most.</summary>
    public const int MostRooms = 8;

    public static byte[] Format(string code, int port) =>
        Encoding.ASCII.GetBytes(Mark + " 1 " + code + " " + port.ToString(CultureInfo.InvariantCulture));

    public static bool TryParse(ReadOnlySpan<byte> datagram, out string code, out int port)
    {
        code = "";
        port = 0;
        if (datagram.Length is 0 or > MaxBytes)
        {
            return false;
        }

        foreach (var b in datagram)
        {
            if (b is < 0x20 or > 0x7E)
            {
                return false;
            }
        }

        var parts = Encoding.ASCII.GetString(datagram).Split(' ');
        if (parts.Length != 4 || parts[0] != Mark || parts[1] != "1" || RoomCode.Normalize(parts[2]) != parts[2]
            || parts[3].Length is 0 or > 5 || !parts[3].All(char.IsAsciiDigit))
        {
            return false;
        }

        var number = int.Parse(parts[3], CultureInfo.InvariantCulture);
        if (number is < 1 or > 65535)
        {
            return false;
        }

        code = parts[2];
        port = number;
        return true;
    }
}
