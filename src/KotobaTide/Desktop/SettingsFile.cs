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

        if (FileKind.NotAFile(path) is { } kind)
        {
            Debug.LogError($"Settings file {path} is {kind}; using the default settings. The file was left unchanged.");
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
            else if (FileKind.NotAFile(path) is not null || ReadCapped(path) is not { } text || ParseObject(text) is not { } parsed)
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
    /// default (with a message naming it and the form it takes) instead of the whole file. A setting
    /// written twice counts with its last copy, as it would for most readers of JSON, and is reported.
    /// </summary>
    private static DesktopSettings? DeserializeLeniently(string text, string path)
    {
        // Broken JSON throws here, in the reader's words, which name places in the text and never types.
        var whole = JsonElement.Parse(text, DocumentOptions);

        if (whole.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (whole.ValueKind != JsonValueKind.Object)
        {
            Debug.LogError($"Settings file {path} holds {KindOf(whole.ValueKind)}, not settings in braces {{ }}; using the default settings. The file was left unchanged.");
            return new DesktopSettings();
        }

        var root = ToObject(whole, path, "");
        try
        {
            return root.Deserialize<DesktopSettings>(Json);
        }
        catch (JsonException)
        {
            var usable = new JsonObject();
            foreach (var (name, value) in root.ToArray())
            {
                var single = new JsonObject { [name] = value?.DeepClone() };
                try
                {
                    single.Deserialize<DesktopSettings>(Json);
                    usable[name] = value?.DeepClone();
                }
                catch (JsonException e) when (name.Equals("ads", StringComparison.OrdinalIgnoreCase))
                {
                    // Ads settings of the wrong form turn the ads off rather than back to the built-in ones.
                    // The values themselves are keys of the app and stay out of the log.
                    Debug.LogError($"Settings file {path}: the \"ads\" settings cannot be used ({ExpectedForm(e, name, single)}); the ads stay off. The file was left unchanged.");
                    usable[name] = new JsonObject { ["off"] = true };
                }
                catch (JsonException e)
                {
                    Debug.LogError($"Settings file {path}: the value of \"{name}\" cannot be used ({ExpectedForm(e, name, single)}); using its default. The file was left unchanged.");
                }
            }

            return usable.Deserialize<DesktopSettings>(Json);
        }
    }

    private static readonly JsonDocumentOptions DocumentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The settings as an object to change; null when the text is not JSON or holds no object.</summary>
    private static JsonObject? ParseObject(string text)
    {
        try
        {
            var whole = JsonElement.Parse(text, DocumentOptions);
            return whole.ValueKind == JsonValueKind.Object ? ToObject(whole, null, "") : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// An object of the document where a name given twice (in any mix of capitals, as the settings
    /// are read) holds its last value; reported once per name when <paramref name="path"/> is given.
    /// </summary>
    private static JsonObject ToObject(JsonElement element, string? path, string where)
    {
        var result = new JsonObject(new JsonNodeOptions { PropertyNameCaseInsensitive = true });
        var reported = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var property in element.EnumerateObject())
        {
            var value = property.Value.ValueKind == JsonValueKind.Object
                ? ToObject(property.Value, path, where + property.Name + ".")
                : JsonSerializer.SerializeToNode(property.Value);
            if (result.ContainsKey(property.Name))
            {
                if (path is not null && reported.Add(property.Name))
                {
                    Debug.LogWarning($"Settings file {path}: \"{where}{property.Name}\" is given more than once; the last one counts.");
                }

                result.Remove(property.Name);
            }

            result[property.Name] = value;
        }

        return result;
    }

    /// <summary>Which setting of <paramref name="single"/> did not fit and what it takes, in words (never the program's own type names).</summary>
    private static string ExpectedForm(JsonException e, string name, JsonObject single)
    {
        var type = typeof(DesktopSettings);
        var names = new List<string>();
        JsonNode? node = single;
        var segments = (e.Path ?? "$." + name).TrimStart('$').Split('.', StringSplitOptions.RemoveEmptyEntries);
        foreach (var segment in segments)
        {
            var cut = segment.IndexOf('[', StringComparison.Ordinal);
            var part = cut >= 0 ? segment[..cut] : segment;
            if (type.GetProperty(part, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.IgnoreCase) is not { } property)
            {
                break;
            }

            names.Add(part);
            type = property.PropertyType;
            node = node is JsonObject parent ? parent[part] : null;
        }

        var setting = names.Count == 0 ? name : string.Join('.', names);
        return $"\"{setting}\" takes {FormOf(type)}, not {KindOf(node?.GetValueKind() ?? JsonValueKind.Null)}";
    }

    private static string FormOf(Type type)
    {
        var plain = Nullable.GetUnderlyingType(type) ?? type;
        var form = plain == typeof(bool) ? "true or false"
            : plain == typeof(float) || plain == typeof(double) ? "a number"
            : plain == typeof(int) || plain == typeof(long) ? "a whole number"
            : plain == typeof(string) ? "a text in double quotes"
            : "settings in braces { }";
        return plain != type || (!plain.IsValueType && plain != typeof(DesktopAdSettings)) ? form + " (or null)" : form;
    }

    private static string KindOf(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "settings in braces",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        _ => "null",
    };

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
