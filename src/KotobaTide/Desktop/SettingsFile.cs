using System.Text.Json;
using System.Text.Json.Nodes;
using KotobaTide.Engine.Diagnostics;

namespace KotobaTide.Desktop;

/// <summary>
/// Reads settings.json. A missing file is written with the defaults; a file that cannot be read is
/// reported and left as it is, and the defaults are used, so a typo never costs the player the file.
/// </summary>
internal static class SettingsFile
{
    public const string FileName = "settings.json";

    /// <summary>Far more than a hand-edited settings file ever holds; a bigger one is not read at all.</summary>
    public const int MaxBytes = 64 * 1024;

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
            if (ReadCapped(path) is not { } text)
            {
                Debug.LogError($"Settings file {path} is larger than {MaxBytes / 1024} KB, so it is not a settings file the game wrote; using the default settings. The file was left unchanged.");
                return new DesktopSettings();
            }

            var settings = DeserializeLeniently(text, path);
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

    /// <summary>The file's text, or null when it holds more than <see cref="MaxBytes"/> (also for endless special files).</summary>
    private static string? ReadCapped(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1, FileOptions.SequentialScan);
        var buffer = new byte[MaxBytes + 1];
        var length = 0;
        int read;
        while (length < buffer.Length && (read = stream.Read(buffer, length, buffer.Length - length)) > 0)
        {
            length += read;
        }

        if (length > MaxBytes)
        {
            return null;
        }

        using var reader = new StreamReader(new MemoryStream(buffer, 0, length), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    public static string Serialize(DesktopSettings settings) => JsonSerializer.Serialize(settings, Json);

    /// <summary>
    /// Changes some values in the file and keeps everything else in it (unknown fields too). A file
    /// that cannot be read as settings is left alone and the change is not kept, with a message.
    /// </summary>
    public static bool Update(string dataDir, Action<JsonObject> change)
    {
        var path = PathIn(dataDir);
        try
        {
            JsonObject root;
            if (!File.Exists(path))
            {
                root = (JsonObject)JsonNode.Parse(Serialize(new DesktopSettings()))!;
            }
            else if (ReadCapped(path) is not { } text || ParseObject(text) is not { } parsed)
            {
                Debug.LogError($"Settings file {path} cannot be read as settings, so the changed options are used for now but not kept. Fix or delete the file to keep them.");
                return false;
            }
            else
            {
                root = parsed;
            }

            change(root);
            Directory.CreateDirectory(dataDir);
            var temporary = path + ".new";
            File.WriteAllText(temporary, root.ToJsonString(Json) + Environment.NewLine);
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Settings file {path} could not be written ({e.Message}); the changed options are used for now but not kept.");
            return false;
        }
    }

    /// <summary>
    /// Reads the settings; when one value is of the wrong kind, only that value falls back to its
    /// default (with a message naming it) instead of the whole file.
    /// </summary>
    private static DesktopSettings? DeserializeLeniently(string text, string path)
    {
        try
        {
            return JsonSerializer.Deserialize<DesktopSettings>(text, Json);
        }
        catch (JsonException) when (ParseObject(text) is { } root)
        {
            var usable = new JsonObject();
            foreach (var (name, value) in root.ToArray())
            {
                var single = new JsonObject { [name] = value?.DeepClone() };
                try
                {
                    JsonSerializer.Deserialize<DesktopSettings>(single.ToJsonString(), Json);
                    usable[name] = value?.DeepClone();
                }
                catch (JsonException e) when (name.Equals("ads", StringComparison.OrdinalIgnoreCase))
                {
                    // Ads settings of the wrong form turn the ads off rather than back to the built-in ones.
                    Debug.LogError($"Settings file {path}: the \"ads\" settings cannot be used ({e.Message}); the ads stay off. The file was left unchanged.");
                    usable[name] = new JsonObject { ["off"] = true };
                }
                catch (JsonException e)
                {
                    Debug.LogError($"Settings file {path}: the value of \"{name}\" cannot be used ({e.Message}); using its default. The file was left unchanged.");
                }
            }

            return JsonSerializer.Deserialize<DesktopSettings>(usable.ToJsonString(), Json);
        }
    }

    private static JsonObject? ParseObject(string text)
    {
        try
        {
            return JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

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
