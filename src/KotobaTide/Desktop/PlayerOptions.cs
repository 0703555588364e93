/*
 * Turns loaded desktop settings into the options the game plays with, and carries later changes
 * back to the file. From runs once per loaded settings object and checks the volumes; KeepChanges
 * then subscribes to Changed, so each change has SettingsFile.Update read the file, hand its root
 * to Write and save the result. Keys that Write does not set stay as they were.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using KotobaTide.Engine.Diagnostics;
using KotobaTide.Game;
using KotobaTide.Game.Options;

namespace KotobaTide.Desktop;

/// <summary>The options of the options screen, read from settings.json and written back when the player changes them.</summary>
internal static class PlayerOptions
{
    public static PlayerSettings From(DesktopSettings file, string dataDir)
    {
        var path = SettingsFile.PathIn(dataDir);
        return new PlayerSettings
        {
            MasterVolume = Volume(file.MasterVolume, PlayerSettings.DefaultMasterVolume, "masterVolume", path),
            MusicVolume = Volume(file.MusicVolume, PlayerSettings.DefaultMusicVolume, "musicVolume", path),
            EffectsVolume = Volume(file.EffectsVolume, PlayerSettings.DefaultEffectsVolume, "effectsVolume", path),
            FullScreen = file.FullScreen,
            LargerText = file.LargerText,
            ColourSafeBlocks = file.ColourSafeBlocks,
            AdsOff = file.Ads?.Off ?? false,
        };
    }

    /// <summary>Keeps the options in settings.json whenever the player changes one.</summary>
    public static void KeepChanges(PlayerSettings settings, string dataDir) =>
        settings.Changed += changed => SettingsFile.Update(dataDir, root => Write(changed, root));

    /// <summary>
    /// Sets all the options, not just the changed one, so a volume that was refused on loading is
    /// replaced in the file here.
    /// </summary>
    private static void Write(PlayerSettings settings, JsonObject root)
    {
        root["masterVolume"] = Round(settings.MasterVolume);
        root["musicVolume"] = Round(settings.MusicVolume);
        root["effectsVolume"] = Round(settings.EffectsVolume);
        root["fullScreen"] = settings.FullScreen;
        root["largerText"] = settings.LargerText;
        root["colourSafeBlocks"] = settings.ColourSafeBlocks;
        // With no keyboard mode set, the file's own entry stays untouched.
        if (settings.KanaKeyboard is { } keyboard)
        {
            root["kanaKeyboard"] = KanaKeyboardSetting.Name(keyboard);
        }

        // Only "off" changes in an existing object, which keeps its other ad settings; a missing,
        // null or non-object value is replaced.
        if (root["ads"] is JsonObject ads)
        {
            ads["off"] = settings.AdsOff;
        }
        else
        {
            root["ads"] = new JsonObject { ["off"] = settings.AdsOff };
        }
    }

    /// <summary>
    /// Widening a float exposes its inexact digits: 0.7f would be stored as 0.699999988..., but
    /// rounds to 0.7.
    /// </summary>
    private static double Round(float volume) => Math.Round(volume, 2);

    private static float Volume(float value, float fallback, string name, string path)
    {
        // Both ends count as valid; 1.5 is not clamped to 1 but gives the fallback, as does NaN.
        if (float.IsFinite(value) && value is >= 0f and <= 1f)
        {
            return value;
        }

        Debug.LogError(string.Create(CultureInfo.InvariantCulture,
            $"Settings file {path}: \"{name}\" is {value}, not a volume from 0 to 1; using {fallback}."));
        return fallback;
    }
}
