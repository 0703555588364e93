using KotobaTide.Game.Skills;

namespace KotobaTide.Game.Friends;

/// <summary>
/// The skills a player may use in a friends' match: the match screen's two, plus block and pirates.
/// The room's authority keeps the count: every player has <see cref="UsesPerMatch"/> of each per match,
/// the same for everyone, whatever their own game holds in coins or free stock (which the authority
/// cannot see, and so cannot trust).
/// </summary>
public static class FriendsSkills
{
    public const string PlusBlock = "plusblock";
    public const string Pirates = "pirates";

    /// <summary>Uses of each skill a player has in one match.</summary>
    public const int UsesPerMatch = 1;

    /// <summary>Blank blocks a plus block stacks on the asker's lane, as in the match screen.</summary>
    public static readonly int PlusBlocks = SkillManager.PlusBlockWord.Length;

    /// <summary>Blocks one cannon ball knocks off a lane, as in the match screen.</summary>
    public const int PiratesHit = 3;

    /// <summary>The skills by their index in a seat's counts; an unknown name is -1.</summary>
    public static int IndexOf(string? skill) => skill switch
    {
        PlusBlock => 0,
        Pirates => 1,
        _ => -1,
    };

    public const int Count = 2;
}
