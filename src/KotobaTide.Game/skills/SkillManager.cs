using KotobaTide.Engine.Core;

namespace KotobaTide.Game.Skills;

/// <summary>
/// The match's skills and the flags other parts of the match read: a pirate attack under way,
/// a plus block landing, someone in the water this turn, and the bonus-stage ad flags.
/// </summary>
public sealed class SkillManager : Component
{
    public static SkillManager? instance;

    public const int PLUS_BLOCK_COST = 2000;
    public static int EXPLODE_NUM = 3;

    public bool isPlusBlocking;
    public bool isPiratesing;
    public bool isSomeoneWatered;
    public bool ChangeBonusOdaing;
    public bool ChangeBonusOdaingOnApp;

    public override void Awake()
    {
        if (instance is not null && instance.GameObject.IsLive && instance != this)
        {
            GameObject.Destroy();
            return;
        }

        instance = this;
    }

    /// <summary>Whether the pirate attack can run in this scene (its ship and effects are present).</summary>
    public bool CanAttack => false;

    /// <summary>The pirate attack on every other living lane, called by <paramref name="cannonPlayer"/>.</summary>
    public void PiratesAtkCol(int cannonPlayer)
    {
        // The ship is not part of the arena yet; end the attack at once so the turn goes on.
        KotobaTide.Engine.Diagnostics.Debug.Log(cannonPlayer.ToString(System.Globalization.CultureInfo.InvariantCulture) + " called the pirates");
        isPiratesing = false;
    }

    public override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
