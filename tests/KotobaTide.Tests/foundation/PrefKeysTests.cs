using KotobaTide.Game;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Platform;
using KotobaTide.Tests.Arena;

namespace KotobaTide.Tests.Foundation;

public sealed class PrefKeysTests
{
    /// <summary>Passes everything on to the real store and notes each key asked for.</summary>
    private sealed class RecordingStore(IPreferenceStore inner) : IPreferenceStore
    {
        public HashSet<string> Keys { get; } = new(StringComparer.Ordinal);

        private string Note(string key)
        {
            lock (Keys)
            {
                Keys.Add(key);
            }

            return key;
        }

        public int GetInt(string key, int defaultValue) => inner.GetInt(Note(key), defaultValue);

        public void SetInt(string key, int value) => inner.SetInt(Note(key), value);

        public string GetString(string key, string defaultValue) => inner.GetString(Note(key), defaultValue);

        public string GetString(string key) => inner.GetString(Note(key));

        public void SetString(string key, string value) => inner.SetString(Note(key), value);

        public bool HasKey(string key) => inner.HasKey(Note(key));

        public string? Problem => inner.Problem;
    }

    [Fact]
    public void Every_key_a_long_autoplay_reads_or_writes_is_in_the_table()
    {
        RecordingStore? recorder = null;
        var options = new GameOptions { Autoplay = true };
        using (var m = new MatchHarness(seed: 7, options: options, wrapStore: store => recorder = new RecordingStore(store)))
        {
            var player = m.Session.AutoPlayer!;
            m.Harness.Until(() => player.StuckReason is not null || PlayerPrefs.GetInt(PrefKeys.TournamentNum) >= 2, 1000, "the second tournament");
            Assert.Null(player.StuckReason);
        }

        var strays = recorder!.Keys.Where(k => !PrefKeys.FixedNames.Contains(k) && !IsCharacterKey(k)).ToList();
        Assert.Empty(strays);
        Assert.Contains(PrefKeys.CoinNum.Name, recorder.Keys);
        Assert.Contains(PrefKeys.Q_history.Name, recorder.Keys);
    }

    private static bool IsCharacterKey(string key)
    {
        try
        {
            return PrefKeys.Named(key).Name.StartsWith(PrefKeys.GetCharaPrefix, StringComparison.Ordinal);
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    [Theory]
    [InlineData("CoinNum", true)]
    [InlineData("IAC_INIT_APP_OPEN", true)]
    [InlineData("GetChara0", true)]
    [InlineData("GetChara17", true)]
    [InlineData("coinNum", false)]
    [InlineData("CoinNum ", false)]
    [InlineData("GetChara", false)]
    [InlineData("GetChara007", false)]
    [InlineData("GetChara-1", false)]
    [InlineData("PlayerName", false)]
    [InlineData("Q_history", false)]
    public void Only_a_stored_integer_name_resolves_to_its_key(string name, bool known)
    {
        if (known)
        {
            Assert.Equal(name, PrefKeys.Named(name).Name);
        }
        else
        {
            Assert.Throws<ArgumentException>(() => PrefKeys.Named(name));
        }
    }

    [Fact]
    public void The_table_names_each_key_once_and_keeps_the_stored_defaults()
    {
        Assert.Equal(PrefKeys.FixedNames.Count, PrefKeys.FixedNames.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        Assert.Equal(1, PrefKeys.TournamentNum.Default);
        Assert.Equal("あなた", PrefKeys.PlayerName.Default);
        Assert.All(PrefKeys.FixedNames.Where(n => n is not "PlayerName" and not "Q_history" and not "Q_Bonus_history"),
            n => Assert.Equal(n == "TournamentNum" ? 1 : 0, PrefKeys.Named(n).Default));
    }
}
