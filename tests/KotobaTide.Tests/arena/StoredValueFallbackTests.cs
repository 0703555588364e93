using KotobaTide.Engine.Diagnostics;
using KotobaTide.Game.Foundation;

namespace KotobaTide.Tests.Arena;

/// <summary>A store that holds values the game never writes, as a hand edit or a damaged file leaves them.</summary>
public sealed class StoredValueFallbackTests
{
    [Theory]
    [InlineData(nameof(PrefKeys.NowSetCharaID), 99)]
    [InlineData(nameof(PrefKeys.NowSetCharaID), -1)]
    [InlineData(nameof(PrefKeys.NowSetCharaID), int.MaxValue)]
    [InlineData(nameof(PrefKeys.NowIslandID), 6)]
    [InlineData(nameof(PrefKeys.NowIslandID), -3)]
    [InlineData(nameof(PrefKeys.NowIslandProgress), 5)]
    [InlineData(nameof(PrefKeys.NowIslandProgress), int.MinValue)]
    public void A_stored_index_outside_its_table_falls_back_to_its_default_with_a_log_line_and_the_match_plays(string key, int stored)
    {
        using var log = new MemoryLogSink();
        using var m = new MatchHarness(seedPrefs: s => s.Int(PrefKeys.Named(key), stored));

        Assert.Single(log.Lines, l => l.Contains($"\"{key}\"", StringComparison.Ordinal) && l.Contains("default 0", StringComparison.Ordinal));
        Assert.Equal(m.Game.PlayerObjPre[0].Name + "(Clone)", m.Game.playerWrap[2].Transform.GetChild(m.Game.playerWrap[2].Transform.ChildCount - 1).GameObject.Name);
        Assert.Equal(0, key == nameof(PrefKeys.NowIslandID) ? m.Game.NowIslandID : key == nameof(PrefKeys.NowIslandProgress) ? m.Game.NowIslandProgress : 0);
        m.StartMatch();
    }

    [Theory]
    [InlineData(1_000_000, "ああああああああ")]
    [InlineData(0, "")]
    public void A_stored_name_longer_than_the_name_field_is_cut_to_the_field_when_read(int length, string shown)
    {
        using var log = new MemoryLogSink();
        using var m = new MatchHarness(seedPrefs: s => s.Text(PrefKeys.PlayerName, new string('あ', length)));

        Assert.Equal(shown, m.Game.playerNameText[2].Value);
        Assert.Equal(shown, m.Game.nameTextInput.Text);
        Assert.Equal(length > 8 ? 1 : 0, log.Lines.Count(l => l.Contains("\"PlayerName\"", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("あいうえおかき😀", "あいうえおかき")]
    [InlineData("あいうえおか😀", "あいうえおか😀")]
    [InlineData("😀😀😀😀😀", "😀😀😀😀")]
    public void A_stored_name_is_never_cut_inside_a_surrogate_pair(string stored, string shown)
    {
        using var m = new MatchHarness(seedPrefs: s => s.Text(PrefKeys.PlayerName, stored));

        Assert.Equal(shown, m.Game.playerNameText[2].Value);
    }

    [Theory]
    [InlineData(nameof(PrefKeys.CoinNum), -100, 0)]
    [InlineData(nameof(PrefKeys.CoinNum), int.MinValue, 0)]
    [InlineData(nameof(PrefKeys.KeyNum), 7, 3)]
    [InlineData(nameof(PrefKeys.KeyNum), -5, 0)]
    [InlineData(nameof(PrefKeys.TournamentNum), -3, 1)]
    [InlineData(nameof(PrefKeys.TournamentNum), 0, 1)]
    public void A_stored_count_outside_its_range_is_read_into_it_with_one_log_line_however_often_it_is_read(string key, int stored, int used)
    {
        using var log = new MemoryLogSink();
        using var m = new MatchHarness(seedPrefs: s => s.Int(PrefKeys.Named(key), stored));
        m.Game.SetCoinText();
        m.Game.SetKeyText();

        switch (key)
        {
            case nameof(PrefKeys.CoinNum):
                Assert.Equal(used.ToString(System.Globalization.CultureInfo.InvariantCulture), m.Game.coinText.Value);
                Assert.Equal(used, StoredValues.Coins);
                break;
            case nameof(PrefKeys.KeyNum):
                Assert.Equal(used + "/3", m.Game.keyText.Value);
                Assert.Equal(used, m.Game.haveKeyNum);
                break;
            default:
                Assert.Equal(used, m.Game.tournamentNum);
                Assert.Equal("トーナメント" + used, m.Game.tournamentText.Value);
                break;
        }

        Assert.Single(log.Lines, l => l.Contains($"\"{key}\"", StringComparison.Ordinal));
        m.StartMatch();
    }

    [Fact]
    public void Coins_won_on_a_stored_negative_balance_count_from_0()
    {
        using var m = new MatchHarness(seedPrefs: s => s.Int(PrefKeys.CoinNum, int.MinValue));

        m.Game.StartSequence(m.Game.PlusCoin(100), nameof(m.Game.PlusCoin));
        m.Harness.Seconds(2);

        Assert.Equal(100, PlayerPrefs.GetInt(PrefKeys.CoinNum));
        Assert.Equal("100", m.Game.coinText.Value);
    }
}
