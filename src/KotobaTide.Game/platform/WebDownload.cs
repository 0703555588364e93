using KotobaTide.Engine.UI;

namespace KotobaTide.Game.Platform;

/// <summary>The outcome of a download: a value, or the text of the error that stopped it.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1000", Justification = "WebResult<T>.Ok(...) and .Fail(...) name the outcome at the call site; a second, non-generic type would add nothing.")]
public readonly record struct WebResult<T>(T? Value, string Error)
    where T : class
{
    public static WebResult<T> Ok(T value) => new(value, "");

    public static WebResult<T> Fail(string error) => new(null, error);
}

/// <summary>
/// A download running in the background. Sequences wait for <see cref="IsDone"/> frame by frame and then
/// read <see cref="Error"/> (empty when it worked) and <see cref="Value"/>.
/// </summary>
public sealed class WebDownload<T>(Task<WebResult<T>> transfer)
    where T : class
{
    public bool IsDone => transfer.IsCompleted;

    /// <summary>Empty while running and when the download worked.</summary>
    public string Error => !transfer.IsCompleted ? ""
        : transfer.IsCompletedSuccessfully ? transfer.Result.Error
        : transfer.Exception?.GetBaseException().Message ?? "the download was cancelled";

    public T? Value => transfer.IsCompletedSuccessfully ? transfer.Result.Value : null;
}

/// <summary>HTTP downloads of a text and of a picture, each with its own time and size limits.</summary>
public interface IWebRequests
{
    WebDownload<string> GetText(string address);

    /// <summary>Downloads a picture and decodes it; a picture that cannot be decoded or is too large is an error.</summary>
    WebDownload<TextureImage> GetTexture(string address);
}

/// <summary>The identifiers of the applications installed for the user.</summary>
public interface IInstalledApps
{
    /// <summary>Read lazily; reading may fail part way with an exception.</summary>
    IEnumerable<string> ApplicationIds();
}

/// <summary>Opens an address in the system's browser or store.</summary>
public interface IUrlOpener
{
    void OpenURL(string address);
}

/// <summary>The device services of the network features; any of them may be missing.</summary>
public sealed class PlatformServices
{
    public IRemoteConfigService? RemoteConfig { get; init; }
    public IWebRequests? Web { get; init; }
    public IInstalledApps? InstalledApps { get; init; }
    public IUrlOpener? UrlOpener { get; init; }

    /// <summary>A light tap in the hand when a block lands; null where the device has none.</summary>
    public IHaptics? Haptics { get; init; }

    /// <summary>The store's in-app review flow; null where there is none.</summary>
    public IReviewService? ReviewService { get; init; }

    /// <summary>Scheme and host (and an optional folder) of the cross-promotion feed; null: no feed.</summary>
    public string? PromoFeedBaseAddress { get; init; }
}
