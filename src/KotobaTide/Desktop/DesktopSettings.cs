using KotobaTide.Game.Options;

namespace KotobaTide.Desktop;

/// <summary>The player's settings of the desktop program, kept in settings.json in the data folder.</summary>
internal sealed record DesktopSettings
{
    /// <summary>A font file to draw the game with, optionally with ":index" for a face of a collection; null: find a Japanese system font.</summary>
    public string? Font { get; init; }

    /// <summary>Shows the fade manager's debug overlay.</summary>
    public bool DebugOverlay { get; init; }

    /// <summary>Scheme and host (and an optional folder) that serve the cross-promotion feed; null: no feed.</summary>
    public string? PromoFeedBaseAddress { get; init; }

    /// <summary>Address of the remote settings document; null: the defaults only, nothing is requested.</summary>
    public string? RemoteSettingsAddress { get; init; }

    /// <summary>The on-screen kana keyboard in matches: "off", "flick" or "multiTap".</summary>
    public string KanaKeyboard { get; init; } = "off";

    /// <summary>Volumes from 0 to 1: of everything, of the music and of the effects.</summary>
    public float MasterVolume { get; init; } = PlayerSettings.DefaultMasterVolume;

    public float MusicVolume { get; init; } = PlayerSettings.DefaultMusicVolume;

    public float EffectsVolume { get; init; } = PlayerSettings.DefaultEffectsVolume;

    public bool FullScreen { get; init; }

    /// <summary>Draws every label a fifth larger.</summary>
    public bool LargerText { get; init; }

    /// <summary>Tells the player's blocks from the opponents' by brightness, not only by colour.</summary>
    public bool ColourSafeBlocks { get; init; }

    /// <summary>The advertising settings and the "ads off" switch.</summary>
    public DesktopAdSettings Ads { get; init; } = new();
}
