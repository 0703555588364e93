using System.Text.Json;
using KotobaTide.Engine.Diagnostics;

namespace KotobaTide.Desktop;

/// <summary>
/// Reads settings.json. A missing file is written with the defaults; a file that cannot be read is
/// reported and left as it is, and the defaults are used, so a typo never costs the player the file.
/// </summary>
internal static class SettingsFile
{
    public const string FileName = "settings.json";

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
    };

    public static string PathIn(string dataDir) => Path.Combine(dataDir, FileName);

    public static DesktopSettings Load(string dataDir)
    {
        var path = PathIn(dataDir);
        if (!File.Exists(path))
        {
            WriteDefaults(dataDir, path);
            return new DesktopSettings();
        }

        try
        {
            var settings = JsonSerializer.Deserialize<DesktopSettings>(File.ReadAllText(path), Json);
            if (settings is null)
            {
                Debug.LogError($"Settings file {path} holds no settings object; using the default settings.");
                return new DesktopSettings();
            }

            return settings;
        }
        catch (JsonException e)
        {
            Debug.LogError($"Settings file {path} could not be read ({e.Message}); using the default settings. The file was left unchanged.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Settings file {path} could not be opened ({e.Message}); using the default settings.");
        }

        return new DesktopSettings();
    }

    public static string Serialize(DesktopSettings settings) => JsonSerializer.Serialize(settings, Json);

    private static void WriteDefaults(string dataDir, string path)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
            File.WriteAllText(path, Serialize(new DesktopSettings()) + Environment.NewLine);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Settings file {path} could not be created ({e.Message}); using the default settings.");
        }
    }
}
