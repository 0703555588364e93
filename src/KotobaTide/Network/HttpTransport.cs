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
/// </summary>
internal sealed class HttpTransport
{
    private static readonly Lazy<HttpTransport> SharedInstance = new(() => new HttpTransport());

    private readonly HttpClient _client;

    private HttpTransport()
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(5),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 3,
            AutomaticDecompression = DecompressionMethods.All,
        };

        // Each download carries its own deadline, which also covers reading the body.
        _client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        _client.DefaultRequestHeaders.UserAgent.ParseAdd("KotobaTide/1.0");
    }

    /// <summary>Made on first use, so a run without network settings never builds it.</summary>
    public static HttpTransport Shared => SharedInstance.Value;

    public async Task<Transfer> GetAsync(Uri address, DownloadLimits limits)
    {
        using var deadline = new CancellationTokenSource(limits.Timeout);
        try
        {
            using var response = await _client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                return Failed(string.Create(CultureInfo.InvariantCulture, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}"));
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
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            return Failed(string.Create(CultureInfo.InvariantCulture, $"no complete answer within {limits.Timeout.TotalSeconds:0.###} s"));
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            return Failed(e.Message);
        }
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
