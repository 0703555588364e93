namespace KotobaTide.Game.Options;

/// <summary>
/// The player's options as the game uses them. The options screen changes them; every change is
/// announced through <see cref="Changed"/> so that it takes effect at once and the program keeps it.
/// </summary>
public sealed class PlayerSettings
{
    public const float VolumeStep = 0.1f;

    public const float DefaultMasterVolume = 0.8f;
    public const float DefaultMusicVolume = 0.6f;
    public const float DefaultEffectsVolume = 0.9f;

    public float MasterVolume { get; set; } = DefaultMasterVolume;
    public float MusicVolume { get; set; } = DefaultMusicVolume;
    public float EffectsVolume { get; set; } = DefaultEffectsVolume;
    public bool FullScreen { get; set; }

    /// <summary>The game's own kana keyboard in the match; null: as the program was started.</summary>
    public KanaKeyboardMode? KanaKeyboard { get; set; }

    /// <summary>Shows no ads: the ad layer reports that none is ready.</summary>
    public bool AdsOff { get; set; }

    public bool LargerText { get; set; }

    /// <summary>Block colours that tell the human's stack from the opponents' by brightness and pattern, not only hue.</summary>
    public bool ColourSafeBlocks { get; set; }

    /// <summary>All sound off for now (the M key); not kept between runs.</summary>
    public bool Muted { get; set; }

    /// <summary>Raised after any option changed; the program saves the options then.</summary>
    public event Action<PlayerSettings>? Changed;

    /// <summary>How much larger text is drawn with <see cref="LargerText"/>.</summary>
    public float TextScale => LargerText ? 1.2f : 1f;

    public void NotifyChanged() => Changed?.Invoke(this);

    /// <summary>A volume one step up or down, kept within 0 and 1 and on the steps.</summary>
    public static float Step(float volume, int direction) =>
        Math.Clamp(MathF.Round(volume / VolumeStep + direction) * VolumeStep, 0f, 1f);
}
