/*
 * Plays the character collection as a user would: prefs are seeded before the harness starts,
 * buttons are clicked, and the result is read from prefs, texts and models. OpenCollection has to
 * run before a test touches the manager, because it waits for the scene's ChangeCharaManager to be
 * started. Icons reads the collection's buttons in roster order, while HumanModel and Model look
 * at the arena, to show that a choice made in the collection reaches a match.
 */
using System.Globalization;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Rewards;
using KotobaTide.Game.Scenes;
using KotobaTide.Tests.Arena;

namespace KotobaTide.Tests.Rewards;

public sealed class ChangeCharaTests
{
    private static readonly int N = CharacterRoster.Names.Count;

    [Fact]
    public void A_fresh_install_owns_and_shows_only_the_first_character_at_a_price_of_1000()
    {
        using var m = new MatchHarness();
        var chara = OpenCollection(m);

        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.GetChara(0)));
        Assert.Equal("Chara00(Clone)", chara.CharaObj!.Name);
        Assert.Equal(1, chara.GetedCharaNum);
        Assert.Equal("1000", chara.GachaCostText.Value);
        var icons = Icons(chara);
        // One icon exists per roster entry, owned or not; ownership shows only in whether the
        // button can be used.
        Assert.Equal(N, icons.Count);
        Assert.True(icons[0].Interactable);
        Assert.All(icons.Skip(1), b => Assert.False(b.IsUsable));
        Assert.Equal(chara.CharaIconSpr[0], icons[0].GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void A_draw_at_exactly_the_price_spends_every_coin_and_shows_the_new_character_selected()
    {
        using var m = new MatchHarness(seedPrefs: s => s.Int(PrefKeys.CoinNum, 1000));
        var chara = OpenCollection(m);
        m.Harness.Click(m.ButtonNamed("GachaBtn"));

        // The fallback of -1 keeps a missing key from passing for a balance of 0.
        Assert.Equal(0, m.Store.GetInt(PrefKeys.CoinNum.Name, -1));
        Assert.Equal("0", chara.CoinText.Value);
        var got = PlayerPrefs.GetInt(PrefKeys.NowSetCharaID);
        // Character 0 is owned from the start, so a draw has to land on 1 to N - 1. InRange
        // includes both ends.
        Assert.InRange(got, 1, N - 1);
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.GetChara(got)));
        Assert.Equal(2, chara.GetedCharaNum);
        // The price is 500 times one more than the number owned: 1000 with one character, 1500
        // with two.
        Assert.Equal("1500", chara.GachaCostText.Value);

        Assert.True(chara.GetCharaCanvas.ActiveSelf);
        Assert.False(chara.CanvasAnm.GameObject.ActiveSelf);
        Assert.False(chara.ShowCharaPos.GameObject.ActiveSelf);
        Assert.True(chara.GetcharaConfetti.ActiveSelf);
        Assert.Equal("win", chara.GetCharaObj!.GetComponentInChildren<KotobaTide.Engine.Animation.Animator>()!.LastPlayed);
        m.Harness.Frames(2);
        Assert.Equal(2, Icons(chara).Count(b => b.Interactable));

        m.Harness.Click(m.ButtonNamed("OkBtn"));
        Assert.False(chara.GetCharaCanvas.ActiveSelf);
        Assert.True(chara.CanvasAnm.GameObject.ActiveSelf);
        // The saved ID is also the index into the built roster, which ties the pref to the model
        // on show.
        Assert.Equal(CharacterRoster.Build()[got].Name + "(Clone)", chara.CharaObj!.Name);
    }

    [Fact]
    public void Too_few_coins_only_say_so()
    {
        // One coin below the first price of 1000, the closest balance that must still be refused.
        using var m = new MatchHarness(seedPrefs: s => s.Int(PrefKeys.CoinNum, 999));
        var chara = OpenCollection(m);
        m.Harness.Click(m.ButtonNamed("GachaBtn"));

        Assert.Contains("NotEnoughCoin", chara.CanvasAnm.TriggersSet);
        Assert.Equal(999, PlayerPrefs.GetInt(PrefKeys.CoinNum));
        Assert.Equal(1, chara.GetedCharaNum);
        Assert.False(chara.GetCharaCanvas.ActiveSelf);
    }

    [Fact]
    public void The_last_character_costs_500_per_character_is_always_the_one_drawn_and_ends_the_gacha()
    {
        // With a single character missing, the draw has one possible result, so the test needs no
        // fixed seed.
        const int missing = 6;
        using var m = new MatchHarness(seedPrefs: s =>
        {
            for (var id = 0; id < N; id++)
            {
                s.Int(PrefKeys.GetChara(id), id == missing ? 0 : 1);
            }

            // N - 1 owned characters make the price 500 * ((N - 1) + 1) = 500 * N, so this balance
            // is spent to exactly 0.
            s.Int(PrefKeys.CoinNum, 500 * N);
        });
        var chara = OpenCollection(m);
        Assert.Equal(500 * N, chara.gachaCostNow);

        m.Harness.Click(m.ButtonNamed("GachaBtn"));

        Assert.Equal(missing, PlayerPrefs.GetInt(PrefKeys.NowSetCharaID));
        Assert.Equal(0, m.Store.GetInt(PrefKeys.CoinNum.Name, -1));
        Assert.False(chara.GachaBtn.ActiveSelf);
    }

    [Fact]
    public void Only_owned_icons_select_and_the_next_match_dresses_the_human_in_the_choice()
    {
        // Character 4 joins character 0 as owned; 5 stays locked, so clicking its icon must leave
        // the chosen ID at 0.
        using var m = new MatchHarness(seedPrefs: s => s.Int(PrefKeys.GetChara(4), 1));
        var chara = OpenCollection(m);
        var icons = Icons(chara);

        m.Harness.Click(icons[5]);
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.NowSetCharaID));
        m.Harness.Click(icons[4]);
        Assert.Equal(4, PlayerPrefs.GetInt(PrefKeys.NowSetCharaID));
        // The pref changes with the click itself; the model is looked at one frame later.
        m.Harness.Frames(1);
        Assert.Equal("Chara04(Clone)", chara.CharaObj!.Name);

        m.Harness.Click(m.ButtonNamed("BackBtn"));
        m.UntilNextMatchScene();
        Assert.Equal("Chara04(Clone)", HumanModel(m));
    }

    [Fact]
    public void A_restart_keeps_the_chosen_character()
    {
        using var m = new MatchHarness(seedPrefs: s => s.Int(PrefKeys.GetChara(9), 1).Int(PrefKeys.NowSetCharaID, 9));
        Assert.Equal("Chara09(Clone)", HumanModel(m));
        for (var slot = 0; slot < 5; slot++)
        {
            // Slot 2 is the human. The other four must not wear the chosen character.
            if (slot != 2)
            {
                Assert.NotEqual("Chara09(Clone)", Model(m, slot));
            }
        }
    }

    private static ChangeCharaManager OpenCollection(MatchHarness m)
    {
        m.Harness.Click(m.ButtonNamed("CharaBtn"));
        m.Harness.Until(() => m.Harness.Engine.FindObjectOfType<ChangeCharaManager>() is { IsStarted: true }, 10, "the collection");
        m.Harness.Frames(2);
        return m.Harness.Engine.FindObjectOfType<ChangeCharaManager>()!;
    }

    /// <summary>
    /// Destroyed children are left out so that an index in this list equals the character ID, which
    /// the tests rely on when they click icons[4] or icons[5].
    /// </summary>
    private static List<Button> Icons(ChangeCharaManager chara) =>
        [.. chara.CharaBtnWrapTfm.Children.Where(c => !c.GameObject.IsDestroyed).Select(c => c.Find("Btn")!.GameObject.GetComponent<Button>()!)];

    private static string HumanModel(MatchHarness m) => Model(m, 2);

    /// <summary>
    /// Takes the first child whose name starts with "Chara", and throws if the slot has no model
    /// yet.
    /// </summary>
    private static string Model(MatchHarness m, int slot) =>
        m.Game.playerWrap[slot].Transform.Children.First(c => c.Name.StartsWith("Chara", StringComparison.Ordinal)).Name;
}
