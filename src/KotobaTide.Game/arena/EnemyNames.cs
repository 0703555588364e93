namespace KotobaTide.Game.Arena;

/// <summary>The opponents' nickname pool, read from the game data (one name per line, kept exactly as written).</summary>
internal static class EnemyNames
{
    private static readonly string[] Pool = Read();

    /// <summary>A fresh copy of the pool, for one match to shuffle.</summary>
    public static string[] Load() => (string[])Pool.Clone();

    private static string[] Read() =>
        Foundation.EmbeddedLines.Read("arena.data.ENEMY_NAME_STR.txt") ?? ["だいご", "ゆみ", "姫", "最強", "クラウド", "アスカ"];
}
