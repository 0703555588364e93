using KotobaTide.Desktop;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Diagnostics;
using KotobaTide.Network;

namespace KotobaTide.Tests.Network;

public sealed class DesktopNetworkTests
{
    [Theory]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("https://example.github.io/promo", "https://example.github.io/promo")]
    [InlineData("ftp://example.org", null)]
    [InlineData("example.org", null)]
    public void The_feed_address_is_taken_only_when_it_is_http_or_https(string? configured, string? used)
    {
        using var log = new MemoryLogSink();

        var services = DesktopNetwork.Services(new DesktopSettings { PromoFeedBaseAddress = configured }, Path.GetTempPath(), new GameEngine());

        Assert.Equal(used, services.PromoFeedBaseAddress);
        Assert.Equal(configured is { Length: > 0 } && used is null, log.Lines.Any(l => l.Contains("promoFeedBaseAddress", StringComparison.Ordinal)));
    }

    [Fact]
    public void Both_addresses_are_read_from_the_settings_file()
    {
        var folder = Directory.CreateTempSubdirectory("kotobatide-network-settings-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, SettingsFile.FileName), """{ "promoFeedBaseAddress": "https://promo.example", "remoteSettingsAddress": "https://promo.example/settings.json" }""");

            var settings = SettingsFile.Load(folder);

            Assert.Equal(("https://promo.example", "https://promo.example/settings.json"), (settings.PromoFeedBaseAddress, settings.RemoteSettingsAddress));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
