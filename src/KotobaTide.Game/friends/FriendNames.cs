using System.Text;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Foundation;

namespace KotobaTide.Game.Friends;

/// <summary>
/// A name that came from another computer, made what the title's name box would have let the player
/// type: no control characters, invisible format marks or broken surrogate halves, at most
/// <see cref="Limit"/> characters, and "あなた" when nothing is left.
/// </summary>
public static class FriendNames
{
    /// <summary>The name box's character limit.</summary>
    public const int Limit = 8;

    public const string Default = "あなた";

    public static string Clean(string? raw)
    {
        if (string.IsNullOrEmpty(raw))
        {
            return Default;
        }

        var kept = new StringBuilder(Math.Min(raw.Length, Limit * 2));
        for (var i = 0; i < raw.Length && kept.Length < Limit * 2; i++)
        {
            var ch = raw[i];
            if (char.IsHighSurrogate(ch) && i + 1 < raw.Length && char.IsLowSurrogate(raw[i + 1]))
            {
                kept.Append(ch).Append(raw[i + 1]);
                i++;
            }
            else if (InputField.IsTypable(ch))
            {
                kept.Append(ch);
            }
        }

        var name = StoredValues.Cut(kept.ToString().Trim(), Limit);
        return name.Length == 0 ? Default : name;
    }
}
