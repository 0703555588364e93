using KotobaTide.Game;

namespace KotobaTide.Desktop;

/// <summary>The names by which settings.json and the command line choose the on-screen kana keyboard.</summary>
internal static class KanaKeyboardSetting
{
    public const string Choices = "off, flick or multiTap";

    public static KanaKeyboardMode? Parse(string? value) => value?.Trim().ToLowerInvariant() switch
    {
        "off" or "" or null => KanaKeyboardMode.Off,
        "flick" => KanaKeyboardMode.Flick,
        "multitap" => KanaKeyboardMode.MultiTap,
        _ => null,
    };

    /// <summary>The name settings.json keeps for a mode.</summary>
    public static string Name(KanaKeyboardMode mode) => mode switch
    {
        KanaKeyboardMode.Flick => "flick",
        KanaKeyboardMode.MultiTap => "multiTap",
        _ => "off",
    };
}
