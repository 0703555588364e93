using System.Globalization;
using System.Net;

namespace KotobaTide.Network;

/// <summary>How long a download may take as a whole and how many bytes its body may have.</summary>
internal readonly record struct DownloadLimits(TimeSpan Timeout, long MaxBytes);

/// <summary>A downloaded body, or the reason there is none.</summary>
internal readonly record struct Transfer(byte[]? Body, string Error)
{
    public bool Succeeded => Body is not null;
}

/// <summary>
/// The program's one HTTP client. Every download runs under its own time limit and stops reading as
/// soon as the body grows past its size limit; failures come back as an error text, never as an exception.
/// Redirects are followed here, at most three, and each target must be an http or https address
/// (never from https down to http), as the first address must. The shared transport lives as long as
/// the program; disposing one closes its connections.
/// </summary>
internal sealed class HttpTransport : IDisposable
{
    private static readonly Lazy<HttpTransport> SharedInstance = new(() => new HttpTransport());

    public const int MaxRedirects = 3;

    private readonly HttpClient _client;

    private HttpTransport()
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(5),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.All,
        };

        // Each download carries its own deadline, which also covers reading the body.
        _client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        _client.DefaultRequestHeaders.UserAgent.ParseAdd("KotobaTide/1.0");
    }

    /// <summary>Made on first use, so a run without network settings never builds it.</summary>
    public static HttpTransport Shared => SharedInstance.Value;

    public void Dispose() => _client.Dispose();

    public async Task<Transfer> GetAsync(Uri address, DownloadLimits limits)
    {
        using var deadline = new CancellationTokenSource(limits.Timeout);
        try
        {
            for (var redirects = 0; ; redirects++)
            {
                using var response = await _client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
                if (IsRedirect(response.StatusCode))
                {
                    if (redirects == MaxRedirects)
                    {
                        return Failed(string.Create(CultureInfo.InvariantCulture, $"more than {MaxRedirects} redirects"));
                    }

                    if (!TryRedirectTarget(address, response.Headers.Location, out var next))
                    {
                        return Failed("redirected to an address that is not fetched: " + LogText.Quote(response.Headers.Location?.OriginalString));
                    }

                    address = next;
                    continue;
                }

                if (!response.IsSuccessStatusCode)
                {
                    return Failed(string.Create(CultureInfo.InvariantCulture, $"HTTP {(int)response.StatusCode} {LogText.Quote(response.ReasonPhrase)}"));
                }

                if (response.Content.Headers.ContentLength > limits.MaxBytes)
                {
                    return TooLarge(limits);
                }

                var stream = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
                await using (stream.ConfigureAwait(false))
                {
                    return await ReadLimited(stream, limits, deadline.Token).ConfigureAwait(false);
                }
            }
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            return Failed(string.Create(CultureInfo.InvariantCulture, $"no complete answer within {limits.Timeout.TotalSeconds:0.###} s"));
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            return Failed(e.Message);
        }
    }

    private static bool IsRedirect(HttpStatusCode status) => status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    /// <summary>A redirect's target, relative ones taken from the address that answered, if it may be fetched.</summary>
    internal static bool TryRedirectTarget(Uri from, Uri? location, out Uri target)
    {
        target = null!;
        if (location is null)
        {
            return false;
        }

        var absolute = location.IsAbsoluteUri ? location : new Uri(from, location);
        if (!WebAddress.TryParse(absolute.AbsoluteUri, out var parsed)
            || (from.Scheme == Uri.UriSchemeHttps && parsed.Scheme == Uri.UriSchemeHttp))
        {
            return false;
        }

        target = parsed;
        return true;
    }

    private static async Task<Transfer> ReadLimited(Stream stream, DownloadLimits limits, CancellationToken token)
    {
        using var body = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (body.Length + read > limits.MaxBytes)
            {
                return TooLarge(limits);
            }

            body.Write(chunk, 0, read);
        }

        return new Transfer(body.ToArray(), "");
    }

    private static Transfer TooLarge(DownloadLimits limits) =>
        Failed(string.Create(CultureInfo.InvariantCulture, $"the answer is larger than {limits.MaxBytes} bytes"));

    private static Transfer Failed(string error) => new(null, error);
}
