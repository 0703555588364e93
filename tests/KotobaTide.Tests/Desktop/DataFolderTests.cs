using KotobaTide.Desktop;

namespace KotobaTide.Tests.Desktop;

public sealed class DataFolderTests
{
    [Theory]
    [InlineData("/data/xdg", "/data/xdg/KotobaTide")]
    [InlineData("relative/xdg", "/home/player/.local/share/KotobaTide")]
    [InlineData("", "/home/player/.local/share/KotobaTide")]
    [InlineData(null, "/home/player/.local/share/KotobaTide")]
    public void On_Linux_the_data_folder_follows_XDG_DATA_HOME_when_it_is_absolute(string? xdg, string expected)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = "/home/player" };

        var folder = DataFolder.Default(name => environment.GetValueOrDefault(name), _ => "/unused");

        Assert.Equal(expected, folder);
    }
}
