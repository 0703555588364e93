using KotobaTide.Game.Topics.Data;

namespace KotobaTide.Rendering;

/// <summary>
/// Which characters the font atlas prepares ahead of need: the common ones and those of the game's
/// topics and word lists. Anything else is added the first time it is drawn.
/// </summary>
internal static class GlyphSet
{
    /// <summary>The common characters, then every character of the topic titles and their word lists.</summary>
    public static IEnumerable<int> ForGame()
    {
        foreach (var c in Initial())
        {
            yield return c;
        }

        foreach (var table in new[] { TopicTables.Regular, TopicTables.Bonus })
        {
            foreach (var topic in table)
            {
                foreach (var c in CodepointsOf(topic.Title))
                {
                    yield return c;
                }

                foreach (var list in new[] { topic.ListName, topic.BotListName })
                {
                    foreach (var word in list is null ? [] : AnswerData.Find(list) ?? [])
                    {
                        foreach (var c in CodepointsOf(word))
                        {
                            yield return c;
                        }
                    }
                }
            }
        }
    }

    private static IEnumerable<int> CodepointsOf(string text) => text.EnumerateRunes().Select(r => r.Value);

    public static IEnumerable<int> Initial()
    {
        for (var c = 0x20; c <= 0x7E; c++)
        {
            yield return c;
        }

        for (var c = 0x3000; c <= 0x30FF; c++)
        {
            // The vertical-writing repeat marks are taller than a line and never appear in horizontal text.
            if (c is < 0x3031 or > 0x3035)
            {
                yield return c;
            }
        }

        for (var c = 0xFF01; c <= 0xFF5E; c++)
        {
            yield return c;
        }

        foreach (var c in "…×÷→←↑↓♪★☆○●◎△▲□■！？")
        {
            yield return c;
        }
    }

    /// <summary>Kana, CJK ideographs, CJK punctuation and full-width forms.</summary>
    public static bool IsCjk(int c) =>
        c is >= 0x3000 and <= 0x30FF
            or >= 0x31F0 and <= 0x31FF
            or >= 0x3400 and <= 0x4DBF
            or >= 0x4E00 and <= 0x9FFF
            or >= 0xF900 and <= 0xFAFF
            or >= 0xFF00 and <= 0xFFEF
            or >= 0x20000 and <= 0x3FFFF;
}
