using System.Globalization;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Input;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Ads;
using KotobaTide.Game.Arena;
using KotobaTide.Game.Audio;
using KotobaTide.Game.HouseAds;
using KotobaTide.Game.Scenes;

namespace KotobaTide.Game.Options;

/// <summary>
/// The options screen and the pause: Esc in a match stops the game clock and offers to go on, to open
/// the options or to go back to the title; on the title Esc (or the button) opens the options. Every change takes
/// effect at once and is announced to the program, which keeps it. M mutes and unmutes where
/// nothing is typed (the title, the menus; during a match letters belong to the answer), Ctrl+M
/// everywhere, with a short notice.
/// </summary>
public sealed class OptionsMenu : Component, IKeyHandler
{
    private const float NoticeSeconds = 1.4f;

    private float _timeScaleBeforePause = 1f;
    private InputField? _fieldBeforeOpen;
    private float _noticeLeft;
    private KanaKeyboardMode? _keyboardAtOpen;

    public required PlayerSettings Settings { get; init; }

    internal OptionsUi Ui { get; set; } = null!;

    public bool IsPaused { get; private set; }
    public bool IsOptionsOpen => Ui.OptionsPanel.ActiveSelf && Ui.Root.ActiveSelf;

    public override void Awake()
    {
        GameSession.Of(Engine).OptionsMenu = this;
        Settings.Changed += OnSettingsChanged;
        Engine.Ui.TextScale = Settings.TextScale;
        BlockPalette.Use(GameSession.Of(Engine), Settings.ColourSafeBlocks, null);
    }

    public override void OnDestroy()
    {
        Settings.Changed -= OnSettingsChanged;
        if (GameSession.Of(Engine).OptionsMenu == this)
        {
            GameSession.Of(Engine).OptionsMenu = null;
        }

        // A scene load in the middle of a pause must not leave the next scene frozen.
        if (IsPaused)
        {
            Engine.Time.TimeScale = _timeScaleBeforePause;
        }
    }

    public override void Update()
    {
        if (_noticeLeft > 0)
        {
            _noticeLeft -= Engine.Time.UnscaledDeltaTime;
            Ui.NoticeBox.SetActive(_noticeLeft > 0);
        }
    }

    /// <summary>
    /// The keys no field or screen took: M (unless a field takes the letter as typing; during a match letters
    /// belong to the answer) and Ctrl+M mute, Esc pauses or goes back, Left and Right change the focused row.
    /// </summary>
    public bool OnKeyDown(Key key)
    {
        switch (key)
        {
            case Key.Mute:
            case Key.M when !Engine.Ui.TakesTyping():
                ToggleMute();
                return true;
            case Key.Escape:
                return OnEscape();
            case Key.Left or Key.Right when IsOptionsOpen && Engine.Ui.FocusedButton is { } focused && RowOf(focused) is { } row:
                Change(row, key == Key.Right ? 1 : -1);
                SoundManager.PlayPress(Sfx.Click);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Stops the match clock and shows the pause panel (only while a match is being played).</summary>
    public void Pause()
    {
        if (IsPaused || GameManager.instance is not { isGaming: true })
        {
            return;
        }

        IsPaused = true;
        _timeScaleBeforePause = Engine.Time.TimeScale;
        Engine.Time.TimeScale = 0f;
        TakeFocus();
        Show(pause: true);
    }

    public void Resume()
    {
        if (!IsPaused)
        {
            return;
        }

        IsPaused = false;
        Engine.Time.TimeScale = _timeScaleBeforePause;
        Ui.Root.SetActive(false);
        GiveFocusBack();
    }

    /// <summary>
    /// Gives the match up and goes back to the title: a fresh load of the match scene, which opens on it. A bonus
    /// stage left this way is given up too; the tournament and everything won so far stay as they are.
    /// </summary>
    public void BackToTitle()
    {
        if (!IsPaused)
        {
            return;
        }

        IsPaused = false;
        Engine.Time.TimeScale = _timeScaleBeforePause;
        Ui.Root.SetActive(false);
        _fieldBeforeOpen = null;
        GameManager.isBonusMode = false;
        Topics.InputManager.isToNextScene = false;
        Engine.Scenes.LoadScene("Main");
    }

    public void OpenOptions()
    {
        if (!IsPaused)
        {
            TakeFocus();
        }

        _keyboardAtOpen = Settings.KanaKeyboard;
        Show(pause: false);
        Refresh();
    }

    public void CloseOptions()
    {
        if (IsPaused)
        {
            Show(pause: true);
            return;
        }

        Ui.Root.SetActive(false);
        GiveFocusBack();
        if (Settings.KanaKeyboard != _keyboardAtOpen && GameManager.instance is { isGaming: false })
        {
            // The keyboard belongs to the match screen; on the title the screen is built again with it.
            Engine.Scenes.LoadScene("Main");
        }
    }

    /// <summary>Steps a volume by <paramref name="direction"/> or flips a switch, then applies and announces it.</summary>
    public void Change(OptionRow row, int direction)
    {
        switch (row)
        {
            case OptionRow.MasterVolume:
                Settings.MasterVolume = PlayerSettings.Step(Settings.MasterVolume, direction);
                break;
            case OptionRow.MusicVolume:
                Settings.MusicVolume = PlayerSettings.Step(Settings.MusicVolume, direction);
                break;
            case OptionRow.EffectsVolume:
                Settings.EffectsVolume = PlayerSettings.Step(Settings.EffectsVolume, direction);
                break;
            case OptionRow.FullScreen:
                Settings.FullScreen = !Settings.FullScreen;
                break;
            case OptionRow.KanaKeyboard:
                Settings.KanaKeyboard = NextKeyboard(Settings.KanaKeyboard ?? KanaKeyboardMode.Off, direction);
                break;
            case OptionRow.AdsOff:
                Settings.AdsOff = !Settings.AdsOff;
                (AdManager.instance?.network as HouseAdNetwork)?.SwitchAdsOff(Settings.AdsOff);
                break;
            case OptionRow.LargerText:
                Settings.LargerText = !Settings.LargerText;
                Engine.Ui.TextScale = Settings.TextScale;
                break;
            case OptionRow.ColourSafeBlocks:
                Settings.ColourSafeBlocks = !Settings.ColourSafeBlocks;
                BlockPalette.Use(GameSession.Of(Engine), Settings.ColourSafeBlocks, GameManager.instance);
                break;
        }

        Refresh();
        Settings.NotifyChanged();
    }

    public void ToggleMute()
    {
        Settings.Muted = !Settings.Muted;
        ShowNotice(Settings.Muted ? "ミュート（Mで解除）" : "ミュート解除");
    }

    /// <summary>The text each row shows for its value now.</summary>
    public string ValueText(OptionRow row) => row switch
    {
        OptionRow.MasterVolume => Percent(Settings.MasterVolume),
        OptionRow.MusicVolume => Percent(Settings.MusicVolume),
        OptionRow.EffectsVolume => Percent(Settings.EffectsVolume),
        OptionRow.FullScreen => OnOff(Settings.FullScreen),
        OptionRow.KanaKeyboard => (Settings.KanaKeyboard ?? KanaKeyboardMode.Off) switch
        {
            KanaKeyboardMode.Flick => "フリック",
            KanaKeyboardMode.MultiTap => "タップ",
            _ => "オフ",
        },
        OptionRow.AdsOff => OnOff(Settings.AdsOff),
        OptionRow.LargerText => OnOff(Settings.LargerText),
        OptionRow.ColourSafeBlocks => OnOff(Settings.ColourSafeBlocks),
        _ => "",
    };

    private bool OnEscape()
    {
        // Another panel over everything (an ad, the promotion) answers Esc itself, or not at all.
        if (!Ui.Root.ActiveSelf && Engine.Ui.IsModalShown())
        {
            return false;
        }

        if (IsOptionsOpen)
        {
            CloseOptions();
        }
        else if (IsPaused)
        {
            Resume();
        }
        else if (GameManager.instance is { isGaming: true })
        {
            Pause();
        }
        else if (!Ui.Root.ActiveSelf)
        {
            OpenOptions();
        }
        else
        {
            return false;
        }

        return true;
    }

    /// <summary>A change made elsewhere (F11 for full screen) shows on the open panel at once.</summary>
    private void OnSettingsChanged(PlayerSettings _)
    {
        if (IsOptionsOpen)
        {
            Refresh();
        }
    }

    private void Show(bool pause)
    {
        Ui.Root.SetActive(true);
        Ui.PausePanel.SetActive(pause);
        Ui.OptionsPanel.SetActive(!pause);
    }

    private void Refresh()
    {
        foreach (var (row, text) in Ui.Values)
        {
            text.Value = ValueText(row);
            if (text.Transform.Parent?.Find("Face")?.GameObject.GetComponent<Image>() is { } face)
            {
                // A switch that is on is filled, so its state reads at a glance.
                var on = IsOn(row);
                face.Color = on ? UiBuilder.Sea : UiBuilder.Sea.WithAlpha(0.18f);
                text.Color = on ? Color.White : UiBuilder.Ink;
            }
        }

        Ui.RowNote.Value = Settings.KanaKeyboard != _keyboardAtOpen && GameManager.instance is { isGaming: true }
            ? "かなキーボードは次の試合から使えます"
            : "";
    }

    private void ShowNotice(string text)
    {
        Ui.Notice.Value = text;
        Ui.NoticeBox.SetActive(true);
        _noticeLeft = NoticeSeconds;
    }

    private void TakeFocus()
    {
        _fieldBeforeOpen = Engine.Ui.FocusedField;
        _fieldBeforeOpen?.DeactivateInputField();
    }

    private void GiveFocusBack()
    {
        _fieldBeforeOpen?.ActivateInputField();
        _fieldBeforeOpen = null;
    }

    private OptionRow? RowOf(Button button)
    {
        foreach (var (row, buttons) in Ui.RowButtons)
        {
            if (Array.IndexOf(buttons, button) >= 0)
            {
                return row;
            }
        }

        return null;
    }

    private bool IsOn(OptionRow row) => row switch
    {
        OptionRow.FullScreen => Settings.FullScreen,
        OptionRow.KanaKeyboard => Settings.KanaKeyboard is KanaKeyboardMode.Flick or KanaKeyboardMode.MultiTap,
        OptionRow.AdsOff => Settings.AdsOff,
        OptionRow.LargerText => Settings.LargerText,
        OptionRow.ColourSafeBlocks => Settings.ColourSafeBlocks,
        _ => false,
    };

    private static KanaKeyboardMode NextKeyboard(KanaKeyboardMode mode, int direction) =>
        (KanaKeyboardMode)(((int)mode + (direction >= 0 ? 1 : 2)) % 3);

    private static string Percent(float volume) => ((int)MathF.Round(volume * 100)).ToString(CultureInfo.InvariantCulture) + "%";

    private static string OnOff(bool on) => on ? "オン" : "オフ";
}
