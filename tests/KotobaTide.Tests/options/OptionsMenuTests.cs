/*
 * Works the options and pause panels inside a running game by keys, clicks and typed letters, and
 * checks the settings, the clock, the answer field and the scene afterwards. Many tests pass their
 * own PlayerSettings in through GameOptions, so they can read what the menu or a shortcut wrote.
 * Esc depends on the state: it opens the options on the title, pauses a match, and first drops
 * unconfirmed romaji if there is any. M is likewise either a letter or the mute shortcut, which is
 * why some tests send it as a character and a key together.
 */
using KotobaTide.Engine.Input;
using KotobaTide.Engine.Rendering;
using KotobaTide.Engine.UI;
using KotobaTide.Game;
using KotobaTide.Game.Ads;
using KotobaTide.Game.Arena;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.HouseAds;
using KotobaTide.Game.Options;
using KotobaTide.Game.Platform;
using KotobaTide.Game.Scenes;
using KotobaTide.Tests.Arena;

namespace KotobaTide.Tests.Options;

public sealed class OptionsMenuTests
{
    [Fact]
    public void The_title_opens_the_options_and_the_keyboard_alone_changes_them_at_once()
    {
        var settings = new PlayerSettings();
        var announced = 0;
        // Counts announcements, so that the total below also reveals a change announced twice or
        // not at all.
        settings.Changed += _ => announced++;
        using var m = new MatchHarness(seed: 4, options: new GameOptions { Settings = settings });
        var menu = m.Session.OptionsMenu!;

        Assert.True(m.ButtonNamed("StartBtn").IsEnterTarget);
        m.Harness.Press(Key.Escape);
        Assert.True(menu.IsOptionsOpen);
        Assert.False(menu.IsPaused);
        // The title's default button behind the panel no longer wears the Enter mark; the panel's does.
        Assert.False(m.ButtonNamed("StartBtn").IsEnterTarget);

        // Tab reaches the first row's ◀, the next Tab its ▶; Enter and → both step the master volume up.
        m.Harness.Press(Key.Tab);
        m.Harness.Press(Key.Tab);
        m.Harness.Press(Key.Enter);
        m.Harness.Press(Key.Right);
        Assert.Equal(1f, settings.MasterVolume, 3);
        Assert.Equal("100%", menu.ValueText(OptionRow.MasterVolume));
        m.Harness.Press(Key.Left);
        Assert.Equal(0.9f, settings.MasterVolume, 3);

        // Goes past the keyboard and steps the row directly; the text scale must follow while the
        // panel is still open.
        menu.Change(OptionRow.LargerText, 1);
        Assert.Equal(1.2f, m.Harness.Engine.Ui.TextScale, 3);
        // Two steps up, one down and the text switch make four; opening the panel and moving the
        // focus announce nothing.
        Assert.Equal(4, announced);

        // The panel's default button closes it; the title's buttons take presses again.
        m.Harness.Frames(1);
        menu.CloseOptions();
        m.Harness.Frames(1);
        Assert.False(menu.IsOptionsOpen);
        Assert.Equal("StartBtn", m.Harness.Engine.Ui.DefaultButton()!.Name);
    }

    /// <summary>
    /// Lists each on/off row twice: true flips it by a click, false by Tab and Enter.
    /// </summary>
    public static TheoryData<OptionRow, bool> Switches() => new()
    {
        { OptionRow.FullScreen, true },
        { OptionRow.FullScreen, false },
        { OptionRow.KanaKeyboard, true },
        { OptionRow.KanaKeyboard, false },
        { OptionRow.AdsOff, true },
        { OptionRow.AdsOff, false },
        { OptionRow.LargerText, true },
        { OptionRow.LargerText, false },
        { OptionRow.ColourSafeBlocks, true },
        { OptionRow.ColourSafeBlocks, false },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Every_switch_flips_by_a_click_on_it_and_by_Tab_then_Enter(OptionRow row, bool click)
    {
        var settings = new PlayerSettings();
        var announced = 0;
        settings.Changed += _ => announced++;
        using var m = new MatchHarness(seed: 4, options: new GameOptions { Settings = settings });
        try
        {
            m.Harness.Click(m.ButtonNamed("OptionBtn"));
            var menu = m.Session.OptionsMenu!;
            Assert.True(menu.IsOptionsOpen);
            // The enum name doubles as the object name in the panel, as in "FullScreen/Value", so
            // renaming one without the other makes this lookup fail.
            var toggle = m.Harness.Engine.Scenes.ActiveScene.Find("OptionsPnl")!.Transform.Find(row + "/Value")!.GameObject.GetComponent<Button>()!;
            var label = toggle.Transform.Find("Text")!.GameObject.GetComponent<Text>()!;
            var before = label.Value;

            if (click)
            {
                m.Harness.Click(toggle);
            }
            else
            {
                for (var tabs = 0; !toggle.HasKeyboardFocus; tabs++)
                {
                    // Bounds the loop, so a switch that Tab cannot reach fails the test instead of
                    // hanging it.
                    Assert.True(tabs < 20, "Tab should reach the switch");
                    m.Harness.Press(Key.Tab);
                }

                // Gives the ring and the badge a frame to follow the focus before they are read.
                m.Harness.Frames(1);
                Assert.True(toggle.Transform.Find("FocusRing")!.GameObject.ActiveSelf, "the focused switch wears the ring");
                Assert.True(toggle.Transform.Find("EnterBadge")!.GameObject.ActiveSelf, "Enter presses the focused switch, and its mark says so");
                m.Harness.Press(Key.Enter);
            }

            // Exactly one: a press handled twice would flip the switch back and announce two
            // changes.
            Assert.Equal(1, announced);
            Assert.NotEqual(before, label.Value);
            Assert.Equal(menu.ValueText(row), label.Value);
            Assert.True(menu.IsOptionsOpen, "a switch leaves the panel open");
        }
        finally
        {
            // Runs even when an assertion fails, because the LargerText rows change the scale.
            m.Harness.Engine.Ui.TextScale = 1f;
        }
    }

    [Fact]
    public void F11_switches_full_screen_and_the_open_panel_says_so()
    {
        var settings = new PlayerSettings();
        using var m = new MatchHarness(seed: 4, options: new GameOptions { Settings = settings });
        m.Harness.Press(Key.Escape);
        // The same label is read after each F11, so the open panel has to refresh itself without
        // being closed and opened again.
        var label = m.Harness.Engine.Scenes.ActiveScene.Find("OptionsPnl")!.Transform.Find("FullScreen/Value/Text")!.GameObject.GetComponent<Text>()!;
        Assert.Equal("オフ", label.Value);

        m.Harness.Press(Key.F11);
        Assert.True(settings.FullScreen);
        Assert.Equal("オン", label.Value);

        m.Harness.Press(Key.F11);
        Assert.False(settings.FullScreen);
        Assert.Equal("オフ", label.Value);
    }

    [Fact]
    public void Esc_in_a_match_stops_the_clock_and_takes_no_typing_until_the_player_goes_on()
    {
        using var m = new MatchHarness(seed: 4);
        m.StartMatch();
        var menu = m.Session.OptionsMenu!;
        var field = m.Input.inputField;

        m.Harness.Press(Key.Escape);
        Assert.True(menu.IsPaused);
        Assert.Equal(0f, m.Harness.Engine.Time.TimeScale);
        Assert.False(field.IsFocused);
        // Taken after the pause has begun. At a time scale of 0 the 120 frames below add nothing,
        // so the two times can be compared exactly.
        var gameTime = m.Harness.Engine.Time.Time;
        m.Harness.Type("sakura");
        m.Harness.Frames(120);
        Assert.Equal(gameTime, m.Harness.Engine.Time.Time);
        // Letters typed during the pause must not reach the answer.
        Assert.Equal("", field.Text);

        // Nothing was focused by Tab, so Enter falls to the panel's default press, which resumes
        // the match and hands the focus back to the field.
        m.Harness.Press(Key.Enter);
        Assert.False(menu.IsPaused);
        Assert.Equal(1f, m.Harness.Engine.Time.TimeScale);
        Assert.True(field.IsFocused);
    }

    [Theory]
    [InlineData(false, "click")]
    [InlineData(false, "Tab")]
    [InlineData(true, "click")]
    public void The_pause_panel_goes_back_to_the_title_by_a_click_or_the_keyboard(bool bonusStage, string how)
    {
        // Stores a tournament number and a coin count that can be recognised later, to show that
        // leaving a match keeps the saved progress.
        using var m = new MatchHarness(seed: 4, seedPrefs: s => s.Int(PrefKeys.TournamentNum, 3).Int(PrefKeys.CoinNum, 700));
        if (bonusStage)
        {
            m.StartBonusStage();
            m.UntilBonusTimerStarts();
        }
        else
        {
            m.StartMatch();
        }

        // Keeps the current game object, so the check after the return can tell a newly loaded
        // scene from the old one reused.
        var game = m.Game;
        m.Harness.Press(Key.Escape);
        Assert.True(m.Session.OptionsMenu!.IsPaused);
        if (how == "click")
        {
            m.Harness.Click(m.ButtonNamed("PauseTitleBtn"));
        }
        else
        {
            // With no button focused the name is null, which counts as not there yet, so the first
            // Tab is always sent. The limit inside stops the loop if the button is never reached.
            for (var tabs = 0; m.Harness.Engine.Ui.FocusedButton?.Name != "PauseTitleBtn"; tabs++)
            {
                Assert.True(tabs < 4, "Tab reaches the title button among the pause panel's three");
                m.Harness.Press(Key.Tab);
            }

            m.Harness.Press(Key.Enter);
        }

        m.UntilNextMatchScene();
        Assert.NotSame(game, m.Game);
        // This flag is static and outlives the scene; left set by the bonus stage, it would carry
        // over to the title.
        Assert.False(GameManager.isBonusMode);
        Assert.False(m.Game.isGaming);
        Assert.Equal("showTitle", m.Input.canvasAnm.LastPlayed);
        Assert.Equal("トーナメント3", m.Game.tournamentText.Value);
        Assert.Equal(700, PlayerPrefs.GetInt(PrefKeys.CoinNum));
        // The pause set the scale to 0, and the new scene would stand still if it were not
        // restored.
        Assert.Equal(1f, m.Harness.Engine.Time.TimeScale);
        Assert.False(m.Session.OptionsMenu!.IsPaused);
        Assert.True(m.ButtonNamed("StartBtn").IsUsable);
    }

    [Fact]
    public void Esc_that_drops_unconfirmed_romaji_does_not_pause()
    {
        using var m = new MatchHarness(seed: 4);
        m.StartMatch();
        m.Harness.Type("k");
        Assert.Equal("k", m.Input.inputField.Pending);

        m.Harness.Press(Key.Escape);

        // The press is used up by the pending letter, so the match goes on.
        Assert.Equal("", m.Input.inputField.Pending);
        Assert.False(m.Session.OptionsMenu!.IsPaused);
    }

    [Fact]
    public void Esc_in_the_frame_a_letter_is_typed_drops_it_and_the_next_Esc_pauses()
    {
        using var m = new MatchHarness(seed: 4);
        m.StartMatch();

        // A quick typist: the letter and Esc reach the same frame. The field takes the Esc, the pause never sees it.
        m.Harness.Engine.Input.Type("k");
        m.Harness.Press(Key.Escape);
        Assert.Equal("", m.Input.inputField.Pending);
        Assert.False(m.Session.OptionsMenu!.IsPaused);
        Assert.True(m.Input.inputField.IsFocused);

        // Nothing is pending any more, so the same key now reaches the pause.
        m.Harness.Press(Key.Escape);
        Assert.True(m.Session.OptionsMenu!.IsPaused);
    }

    [Fact]
    public void M_mutes_unless_it_is_typed_into_a_field_and_Ctrl_M_mutes_while_typing()
    {
        var settings = new PlayerSettings();
        using var m = new MatchHarness(seed: 4, options: new GameOptions { Settings = settings });
        // A focused field would take M as a letter, so any focus is removed before the shortcut is
        // tried.
        m.Harness.Engine.Ui.FocusedField?.DeactivateInputField();

        m.Harness.Press(Key.M);
        Assert.True(settings.Muted);
        m.Harness.Press(Key.M);
        Assert.False(settings.Muted);

        m.StartMatch();
        m.Harness.Engine.Input.Type("m");
        // The character and the key arrive in the same frame, as from a real keyboard; with the
        // answer field in use, only the letter may count.
        m.Harness.Press(Key.M);
        Assert.False(settings.Muted);
        // Key.Mute, unlike Key.M, works while the field has the focus.
        m.Harness.Press(Key.Mute);
        Assert.True(settings.Muted);
    }

    /// <summary>Types letters as the keyboard sends them: each one a character, and M also as its key.</summary>
    private static void TypeKeys(MatchHarness m, string letters)
    {
        foreach (var letter in letters)
        {
            m.Harness.Engine.Input.Type(letter.ToString());
            // Only m gets its key as well, since it is the one letter here that is also a
            // shortcut.
            if (letter == 'm')
            {
                m.Harness.Engine.Input.Press(Key.M);
            }

            m.Harness.Frames(1);
        }
    }

    [Fact]
    public void During_a_match_an_m_typed_while_the_blocks_stack_is_a_letter_and_M_mutes_in_the_pause_menu()
    {
        var settings = new PlayerSettings();
        using var m = new MatchHarness(seed: 4, options: new GameOptions { Settings = settings });
        m.StartMatch();
        m.Answer("ringo");
        // The field has lost the focus while the blocks stack, so focus alone cannot tell a letter
        // from the shortcut in this phase.
        Assert.False(m.Input.inputField.IsFocused);
        m.Harness.Seconds(0.3);

        // The next word, typed before the blocks have landed.
        TypeKeys(m, "mikan");
        Assert.False(settings.Muted);

        m.Harness.Press(Key.Mute);
        Assert.True(settings.Muted);

        m.Harness.Until(() => m.Input.inputField.IsFocused, 20, "the next turn");
        m.Harness.Press(Key.Escape);
        Assert.True(m.Session.OptionsMenu!.IsPaused);
        // The sound is muted at this point, so M has to switch it back on; the false below proves
        // that the key worked in the pause menu.
        TypeKeys(m, "m");
        Assert.False(settings.Muted);
    }

    [Theory]
    [InlineData(KanaKeyboardMode.Flick)]
    [InlineData(KanaKeyboardMode.MultiTap)]
    public void With_the_kana_keyboard_on_romaji_goes_into_the_answer_without_a_click_and_m_does_not_mute(KanaKeyboardMode mode)
    {
        var settings = new PlayerSettings();
        using var m = new MatchHarness(seed: 4, options: new GameOptions { Settings = settings, KanaKeyboard = mode });
        m.Harness.Click(m.ButtonNamed("StartBtn"));
        m.Harness.Until(() => m.Input.OriginalKeyboardObj.ActiveInHierarchy, 20, "the kana keyboard of the first turn");
        m.Harness.Frames(2);
        // The word needs an m in its romaji, or the mute check would prove nothing. First throws
        // if no possible answer contains one of these kana.
        var word = m.Input.getAnswerANSWER_()!.First(w => w.Contains('ま') || w.Contains('も') || w.Contains('む'));

        TypeKeys(m, Romaji.From(word));

        Assert.False(settings.Muted);
        // Pending is added so that a letter left unconverted shows up as a difference.
        Assert.Equal(word, m.Input.inputField.Text + m.Input.inputField.Pending);
        m.Harness.Press(Key.Enter);
        // One entry means that Enter submitted the word once and that it was accepted.
        Assert.Equal([word], m.Input.alreadyAnswer);
    }

    [Fact]
    public void Colour_safe_blocks_repaint_the_standing_stacks_by_brightness_at_once()
    {
        var settings = new PlayerSettings();
        using var m = new MatchHarness(seed: 4, options: new GameOptions { Settings = settings });
        m.StartMatch();
        // The switch comes after the stacks are standing, so blocks already placed have to change,
        // not just later ones.
        m.Session.OptionsMenu!.Change(OptionRow.ColourSafeBlocks, 1);

        var human = Luminance(TopBlock(m, 2));
        var opponent = Luminance(TopBlock(m, 0));
        // Luminance runs from 0 for black to 1 for white, so the lanes must differ by more than
        // half the range, with the opponent's the brighter.
        Assert.True(opponent - human > 0.5f, $"the stacks differ in brightness by {opponent - human}");
        Assert.Same(BlockPalette.Enemy, m.Game.enemyCubeMaterial);
    }

    [Fact]
    public void Turning_the_ads_off_hides_the_banner_and_readies_no_video_at_once()
    {
        var settings = new PlayerSettings();
        // The short load delay and the Online stub let the ads load quickly, whatever connection
        // the test machine has.
        using var m = new MatchHarness(seed: 4, options: new GameOptions
        {
            Settings = settings,
            Ads = AdSettings.Default with { LoadDelaySeconds = 0.2f },
            Reachability = new Online(),
        });
        var network = (HouseAdNetwork)AdManager.instance!.network;
        var ads = AdSettings.Default;
        // Both must be there first, or the checks after the switch would pass without anything
        // having been taken away.
        m.Harness.Until(() => network.IsViewShown(ads.BannerAdUnitId) && network.IsRewardedAdReady(ads.RewardedAdUnitId), 30, "the banner and a video");

        m.Session.OptionsMenu!.Change(OptionRow.AdsOff, 1);

        Assert.True(settings.AdsOff);
        Assert.False(network.IsViewShown(ads.BannerAdUnitId));
        Assert.False(network.IsRewardedAdReady(ads.RewardedAdUnitId));
        Assert.False(network.IsInterstitialReady(ads.InterstitialAdUnitId));
    }

    private sealed class Online : INetworkReachability
    {
        public NetworkReachability Reachability => NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    /// <summary>
    /// Takes the last child of the lane as its top block; an empty lane throws, so call this only
    /// once the stacks stand.
    /// </summary>
    private static Material TopBlock(MatchHarness m, int lane) =>
        m.Game.cubeRane[lane].Children[^1].Find("cube")!.GameObject.GetComponent<MeshRenderer>()!.Material!;

    /// <summary>
    /// Weights the channels by how bright they look to the eye: pure green gives 0.7152, pure blue
    /// only 0.0722, and white 1.
    /// </summary>
    private static float Luminance(Material material) =>
        0.2126f * material.Color.R + 0.7152f * material.Color.G + 0.0722f * material.Color.B;
}
