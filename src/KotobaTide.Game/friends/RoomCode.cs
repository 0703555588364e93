using System.Security.Cryptography;

namespace KotobaTide.Game.Friends;

/// <summary>
/// Room codes: eight characters drawn by the system's cryptographic generator from 31 letters and
/// digits that cannot be mistaken for one another (no 0/O, 1/I/L), about 40 bits, so that a code
/// cannot be guessed in the few tries the join limit allows.
/// </summary>
public static class RoomCode
{
    public const string Alphabet = "23456789ABCDEFGHJKMNPQRSTUVWXYZ";
    public const int Length = 8;

    public static string New() => RandomNumberGenerator.GetString(Alphabet, Length);

    /// <summary>The code as typed, upper-cased; null when it cannot be a room code at all.</summary>
    public static string? Normalize(string? typed)
    {
        if (typed is null || typed.Length != Length)
        {
            return null;
        }

        Span<char> code = stackalloc char[Length];
        for (var i = 0; i < Length; i++)
        {
            var ch = char.ToUpperInvariant(typed[i]);
            if (!Alphabet.Contains(ch, StringComparison.Ordinal))
            {
                return null;
            }

            code[i] = ch;
        }

        return new string(code);
    }
}
