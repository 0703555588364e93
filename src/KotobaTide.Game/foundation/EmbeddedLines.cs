namespace KotobaTide.Game.Foundation;

/// <summary>Reads the game's text data compiled into the assembly: one entry per line, kept exactly as written.</summary>
internal static class EmbeddedLines
{
    /// <summary>The non-empty lines of the resource, or null when the game data has no such resource.</summary>
    public static string[]? Read(string resourceName)
    {
        using var stream = typeof(EmbeddedLines).Assembly.GetManifestResourceStream(resourceName);
        if (stream is null)
        {
            return null;
        }

        using var reader = new StreamReader(stream, System.Text.Encoding.UTF8);
        var lines = new List<string>();
        while (reader.ReadLine() is { } line)
        {
            if (line.Length > 0)
            {
                lines.Add(line);
            }
        }

        return [.. lines];
    }
}
