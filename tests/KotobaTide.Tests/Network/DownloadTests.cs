using System.Text;
using KotobaTide.Network;

namespace KotobaTide.Tests.Network;

public sealed class DownloadTests : IAsyncLifetime
{
    private static readonly DownloadLimits Small = new(TimeSpan.FromSeconds(1), 4096);

    private readonly DesktopWebRequests _web = new(Small, Small);
    private TestWebServer _server = null!;

    public Task InitializeAsync()
    {
        _server = TestWebServer.Start()
            .Text("/ok", "こんにちは")
            .Text("/bom", "\uFEFF{}")
            .Status("/missing", 404)
            .Status("/failing", 500)
            .Silent("/slow")
            .Endless("/endless")
            .Text("/large", new string('x', 5000))
            .Broken("/broken");
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>A JPEG file as the window library writes one.</summary>
    private static byte[] JpegOf(int width, int height)
    {
        var folder = Directory.CreateTempSubdirectory("kotobatide-jpeg-").FullName;
        try
        {
            var image = Raylib_cs.Raylib.GenImageColor(width, height, Raylib_cs.Color.Orange);
            var path = Path.Combine(folder, "picture.jpg");
            Assert.True(Raylib_cs.Raylib.ExportImage(image, path));
            Raylib_cs.Raylib.UnloadImage(image);
            return File.ReadAllBytes(path);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static byte[] WithJpegSize(byte[] jpeg, int width, int height)
    {
        var frame = Enumerable.Range(2, jpeg.Length - 10).First(i => jpeg[i] == 0xFF && jpeg[i + 1] is 0xC0 or 0xC2);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(frame + 5), (ushort)height);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(frame + 7), (ushort)width);
        return jpeg;
    }

    [Fact]
    public void A_text_arrives_whole_and_without_a_byte_order_mark()
    {
        Assert.Equal("こんにちは", NetworkWait.Done(_web.GetText(_server.Url("/ok"))));
        Assert.Equal("{}", NetworkWait.Done(_web.GetText(_server.Url("/bom"))));
    }

    [Theory]
    [InlineData("/missing", "404")]
    [InlineData("/failing", "500")]
    [InlineData("/slow", "within 1 s")]
    [InlineData("/endless", "larger than 4096 bytes")]
    [InlineData("/large", "larger than 4096 bytes")]
    [InlineData("/broken", "")]
    public void A_failed_transfer_reports_an_error_and_no_value(string path, string expected)
    {
        var download = _web.GetText(_server.Url(path));

        Assert.Null(NetworkWait.Done(download));
        Assert.NotEqual("", download.Error);
        Assert.Contains(expected, download.Error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_server_that_is_gone_is_an_error()
    {
        var address = _server.Url("/ok");
        await _server.DisposeAsync();
        _server = TestWebServer.Start();

        var download = _web.GetText(address);

        Assert.Null(NetworkWait.Done(download));
        Assert.NotEqual("", download.Error);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/feed")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/myAppAd/installedAppCheckerAd")]
    [InlineData("")]
    public void Only_http_and_https_addresses_are_fetched(string address)
    {
        var download = _web.GetText(address);

        Assert.True(download.IsDone);
        Assert.Contains("not an http or https address", download.Error, StringComparison.Ordinal);
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void A_picture_is_decoded_into_its_pixels()
    {
        var png = PngFixture.Make(3, 2, (x, y) => ((byte)(x * 100), (byte)(y * 200), 7));
        _server.Bytes("/picture.png", png, "image/png");

        var picture = NetworkWait.Done(_web.GetTexture(_server.Url("/picture.png")));

        Assert.Equal((3, 2), (picture.Width, picture.Height));
        Assert.Equal(new byte[] { 200, 200, 7, 255 }, picture.Rgba[(((1 * 3) + 2) * 4)..(((1 * 3) + 2) * 4 + 4)]);
    }

    [Fact]
    public void A_JPEG_picture_is_decoded_too()
    {
        _server.Bytes("/picture.jpg", JpegOf(12, 6), "image/jpeg");

        var picture = NetworkWait.Done(_web.GetTexture(_server.Url("/picture.jpg")));

        Assert.Equal((12, 6), (picture.Width, picture.Height));
    }

    [Theory]
    [InlineData("jpeg claims 9000 x 9000")]
    [InlineData("html")]
    [InlineData("truncated")]
    [InlineData("claims 30000 x 30000")]
    [InlineData("claims 5000 x 1")]
    public void A_broken_or_oversized_picture_is_an_error(string kind)
    {
        var good = PngFixture.Solid(8, 8, (255, 0, 0));
        var bytes = kind switch
        {
            "html" => Encoding.UTF8.GetBytes("<html>not found</html>"),
            "truncated" => good[..40],
            "claims 30000 x 30000" => PngFixture.HeaderOnly(30000, 30000),
            "jpeg claims 9000 x 9000" => WithJpegSize(JpegOf(8, 8), 9000, 9000),
            _ => PngFixture.HeaderOnly(5000, 1),
        };
        _server.Bytes("/picture.png", bytes, "image/png");
        var web = new DesktopWebRequests(Small, Small with { MaxBytes = 1 << 20 });

        var download = web.GetTexture(_server.Url("/picture.png"));

        Assert.Null(NetworkWait.Done(download));
        Assert.NotEqual("", download.Error);
    }
}
