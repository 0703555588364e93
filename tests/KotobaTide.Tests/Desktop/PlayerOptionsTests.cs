/*
 * Follows the player's options from the settings file into memory and back. SettingsFile.Load
 * reads the folder, PlayerOptions.From turns the result into live settings, and KeepChanges links
 * those to the folder so that a later NotifyChanged is written out. The tests prepare the file by
 * hand, run that path and then read either the file or the log. A MemoryLogSink has to exist
 * before the step whose messages are wanted.
 */
using KotobaTide.Desktop;
using KotobaTide.Engine.Diagnostics;
using KotobaTide.Game;

namespace KotobaTide.Tests.Desktop;

public sealed class PlayerOptionsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case starts with an empty folder of
    /// its own.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("kotobatide-options-").FullName;

    private string SettingsPath => SettingsFile.PathIn(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Options_are_kept_in_the_settings_file_beside_what_the_player_wrote_there()
    {
        File.WriteAllText(SettingsPath, """
            {
              // the player's own notes survive as fields do
              "font": "/fonts/mine.ttf",
              "somethingNew": 42,
              "ads": { "loadDelaySeconds": 2 },
              "musicVolume": 0.3
            }
            """);
        var settings = PlayerOptions.From(SettingsFile.Load(_folder), _folder);
        Assert.Equal(0.3f, settings.MusicVolume, 3);
        // Must come before NotifyChanged, as nothing later in the test asks for a save.
        PlayerOptions.KeepChanges(settings, _folder);

        settings.MasterVolume = 0.5f;
        settings.LargerText = true;
        settings.ColourSafeBlocks = true;
        settings.FullScreen = true;
        settings.AdsOff = true;
        settings.KanaKeyboard = KanaKeyboardMode.MultiTap;
        settings.NotifyChanged();

        // Loading afresh proves the values came from the disk and not from the object just
        // changed. The music volume was not touched, so its 0.3 must survive the rewrite.
        var file = SettingsFile.Load(_folder);
        var again = PlayerOptions.From(file, _folder);
        Assert.Equal((0.5f, 0.3f, true, true, true), (again.MasterVolume, again.MusicVolume, again.LargerText, again.ColourSafeBlocks, again.FullScreen));
        Assert.Equal("/fonts/mine.ttf", file.Font);
        Assert.Equal("multiTap", file.KanaKeyboard);
        // AdsOff ends up inside the nested ads object, next to the delay of 2 that was already
        // there.
        Assert.True(file.Ads!.Off);
        Assert.Equal(2f, file.Ads.LoadDelaySeconds);
        Assert.Contains("\"somethingNew\": 42", File.ReadAllText(SettingsPath), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("\"musicVolume\": \"loud\"", "musicVolume")]
    [InlineData("\"musicVolume\": 7", "musicVolume")]
    [InlineData("\"musicVolume\": -0.5", "musicVolume")]
    [InlineData("\"largerText\": \"yes\"", "largerText")]
    public void A_bad_value_falls_back_to_its_default_alone_with_a_message(string bad, string name)
    {
        // The bad entry joins two good ones in valid JSON, so only that entry can be at fault. 7
        // and -0.5 are numbers but out of range, while the texts are of the wrong kind.
        File.WriteAllText(SettingsPath, "{ \"masterVolume\": 0.4, \"colourSafeBlocks\": true, " + bad + " }");
        using var log = new MemoryLogSink();

        var settings = PlayerOptions.From(SettingsFile.Load(_folder), _folder);

        Assert.Equal(0.4f, settings.MasterVolume, 3);
        Assert.True(settings.ColourSafeBlocks);
        // 0.6 and false are the defaults. Each row leaves out the field it does not spoil, so both
        // checks hold in all four rows.
        Assert.Equal(0.6f, settings.MusicVolume, 3);
        Assert.False(settings.LargerText);
        Assert.Contains(log.Lines, line => line.Contains(name, StringComparison.Ordinal) && line.Contains(SettingsPath, StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_that_is_not_settings_is_not_overwritten_by_a_change()
    {
        File.WriteAllText(SettingsPath, "{ this is not json");
        var settings = PlayerOptions.From(SettingsFile.Load(_folder), _folder);
        PlayerOptions.KeepChanges(settings, _folder);
        // Opened after loading, so the line found below comes from the attempt to save and not
        // from reading the broken file.
        using var log = new MemoryLogSink();

        settings.EffectsVolume = 0.1f;
        settings.NotifyChanged();

        Assert.Equal("{ this is not json", File.ReadAllText(SettingsPath));
        Assert.Contains(log.Lines, line => line.Contains("not kept", StringComparison.Ordinal));
    }

    [Fact]
    public void Ads_settings_of_the_wrong_kind_turn_the_ads_off_and_keep_the_other_settings()
    {
        File.WriteAllText(SettingsPath, "{ \"largerText\": true, \"ads\": { \"failureRate\": \"often\" } }");
        using var log = new MemoryLogSink();

        var file = SettingsFile.Load(_folder);

        // Nothing in the file says off. An ads section that cannot be read counts as off, while
        // largerText beside it still applies.
        Assert.True(file.Ads!.Off);
        Assert.True(file.LargerText);
        Assert.Contains(log.Lines, line => line.Contains("ads stay off", StringComparison.Ordinal));
    }
}
