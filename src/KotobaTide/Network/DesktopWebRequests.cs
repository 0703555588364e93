using System.Text;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Platform;
using KotobaTide.Rendering;

namespace KotobaTide.Network;

/// <summary>Downloads of texts and pictures over the shared HTTP client, in the background.</summary>
internal sealed class DesktopWebRequests(DownloadLimits textLimits, DownloadLimits pictureLimits) : IWebRequests
{
    public static readonly DownloadLimits DefaultTextLimits = new(TimeSpan.FromSeconds(10), 256 * 1024);
    public static readonly DownloadLimits DefaultPictureLimits = new(TimeSpan.FromSeconds(15), 4 * 1024 * 1024);

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    public DesktopWebRequests()
        : this(DefaultTextLimits, DefaultPictureLimits)
    {
    }

    public WebDownload<string> GetText(string address) => Download(address, textLimits, body =>
    {
        var text = Utf8.GetString(body);
        return WebResult<string>.Ok(text.StartsWith('\uFEFF') ? text[1..] : text);
    });

    public WebDownload<TextureImage> GetTexture(string address) => Download(address, pictureLimits, PictureDecoder.Decode);

    private static WebDownload<T> Download<T>(string address, DownloadLimits limits, Func<byte[], WebResult<T>> read)
        where T : class
    {
        if (!WebAddress.TryParse(address, out var uri))
        {
            return new WebDownload<T>(Task.FromResult(WebResult<T>.Fail("not an http or https address: " + LogText.Quote(address))));
        }

        return new WebDownload<T>(Task.Run(async () =>
        {
            var transfer = await HttpTransport.Shared.GetAsync(uri, limits).ConfigureAwait(false);
            return transfer.Succeeded ? read(transfer.Body!) : WebResult<T>.Fail(transfer.Error);
        }));
    }
}
