namespace KotobaTide.Game.Arena;

/// <summary>The opponents' nickname pool, read from the game data (one name per line, kept exactly as written).</summary>
internal static class EnemyNames
{
    private static readonly string[] Pool = Read();

    /// <summary>A fresh copy of the pool, for one match to shuffle.</summary>
    public static string[] Load() => (string[])Pool.Clone();

    private static string[] Read()
    {
        using var stream = typeof(EnemyNames).Assembly.GetManifestResourceStream("arena.data.ENEMY_NAME_STR.txt");
        if (stream is null)
        {
            return ["だいご", "ゆみ", "姫", "最強", "クラウド", "アスカ"];
        }

        using var reader = new StreamReader(stream, System.Text.Encoding.UTF8);
        var names = new List<string>();
        while (reader.ReadLine() is { } line)
        {
            if (line.Length > 0)
            {
                names.Add(line);
            }
        }

        return [.. names];
    }
}
