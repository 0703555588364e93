using KotobaTide.Engine.Core;
using KotobaTide.Engine.Rendering;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Arena;

namespace KotobaTide.Game.Scenes;

/// <summary>
/// The colours of the human's and the opponents' blocks. The colour-safe set tells them apart by
/// brightness (a deep blue block with white letters against pale ones with dark letters), not
/// by hue alone, so players who cannot tell orange from white-grey still see whose stack is whose.
/// </summary>
public static class BlockPalette
{
    private static readonly Material SafePlayer = new("PlayerBlockSafe", Color.FromHex("#1D4E9E"));
    private static readonly Material SafeEnemy = new("EnemyBlockSafe", Color.FromHex("#F2F4F8"));
    private static readonly Color DarkLetters = Color.FromHex("#23324A");

    private static bool ColourSafe => GameSession.Current.ColourSafeBlocks;

    public static Material Player => ColourSafe ? SafePlayer : ArenaParts.PlayerBlock;
    public static Material Enemy => ColourSafe ? SafeEnemy : ArenaParts.EnemyBlock;
    public static Color PlayerLetters => ColourSafe ? Color.White : DarkLetters;
    public static Color EnemyLetters => DarkLetters;

    /// <summary>Switches the set, also for the blocks already standing in the match.</summary>
    public static void Use(GameSession session, bool colourSafe, GameManager? game)
    {
        session.ColourSafeBlocks = colourSafe;
        if (game is null)
        {
            return;
        }

        game.enemyCubeMaterial = Enemy;
        for (var lane = 0; lane < game.cubeRane.Length; lane++)
        {
            if (game.cubeRane[lane] is not { } laneTfm)
            {
                continue;
            }

            foreach (var block in laneTfm.Children)
            {
                Paint(block, lane == 2);
            }
        }
    }

    /// <summary>Colours one block of the human's lane or of an opponent's.</summary>
    public static void Paint(Transform block, bool human)
    {
        if (block.Find("cube")?.GameObject.GetComponent<MeshRenderer>() is { } mesh)
        {
            mesh.Material = human ? Player : Enemy;
        }

        if (block.Find("cube/Canvas/Text")?.GameObject.GetComponent<Text>() is { } label)
        {
            label.Color = human ? PlayerLetters : EnemyLetters;
        }
    }
}
