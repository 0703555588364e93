using System.Text;
using System.Text.Json;
using KotobaTide.Engine.Diagnostics;
using KotobaTide.Engine.Sequencing;

namespace KotobaTide.Game.Promo;

/// <summary>The feed request and the reading of its JSON document.</summary>
public sealed partial class InstalledAppChecker
{
    public const string FeedPath = "/myAppAd/installedAppCheckerAd";

    /// <summary>The feed address: the base, the path, and the app's identifier and version joined without a separator.</summary>
    public string FeedAddress()
    {
        var device = Engine.Device;
        var query = device.SystemLanguage == "ja" ? "?lang=ja&id=" : "?id=";
        return FeedBaseAddress!.TrimEnd('/') + FeedPath + query + device.PackageIdentifier + device.AppVersion;
    }

    public IEnumerator<Wait> OpenMyAppAdIfNotInstalled()
    {
        Debug.Log("OpenMyAppAdIfNotInstalled called.");
        var feed = Web!.GetText(FeedAddress());
        yield return Wait.Until(() => feed.IsDone);
        Debug.Log("Download JSON done.");

        if (feed.Error.Length > 0)
        {
            Debug.LogError("www error : " + feed.Error);
            yield break;
        }

        if (ReadFeed(feed.Value ?? "") is not { } entries)
        {
            yield break;
        }

        appInfos = entries;
        var listed = new StringBuilder("appInfos(order by priority)\n");
        foreach (var app in appInfos)
        {
            listed.Append(Debug.Quote(app.bundleId)).Append('\n');
        }

        Debug.Log(listed.ToString());
        CheckAppIsInstalled();
    }

    /// <summary>The first "listNum" entries of "pluvoraList" in feed order, or null for a document of another shape.</summary>
    private static List<AppInfo>? ReadFeed(string json)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            Debug.Log("The feed is not JSON: " + e.Message);
            return null;
        }

        using (document)
        {
            Debug.Log("JSON Parse done.");
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("listNum", out var count) || count.ValueKind != JsonValueKind.Number || !count.TryGetInt32(out var listNum)
                || !root.TryGetProperty("pluvoraList", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                Debug.Log("The feed lacks a whole \"listNum\" or a \"pluvoraList\" array.");
                return null;
            }

            Debug.Log("listNum:" + listNum.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var entries = new List<AppInfo>();
            for (var index = 0; index < listNum; index++)
            {
                if (index >= list.GetArrayLength() || ReadEntry(index, list[index]) is not { } app)
                {
                    Debug.Log("The feed's entry " + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is missing or incomplete.");
                    return null;
                }

                entries.Add(app);
            }

            return entries;
        }
    }

    private static AppInfo? ReadEntry(int index, JsonElement entry)
    {
        if (entry.ValueKind != JsonValueKind.Object)
        {
            return null;
        }

        string? Text(string key) => entry.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

        return Text("bundleId") is { } bundleId && Text("urlScheme") is { } urlScheme && Text("iosUrl") is { } iosUrl
            && Text("androidUrl") is { } androidUrl && Text("imgUrl") is { } imgUrl
            ? new AppInfo(index, bundleId, urlScheme, iosUrl, androidUrl, imgUrl)
            : null;
    }
}
