using System.Text;
using KotobaTide.Network;
using KotobaTide.Rendering;

namespace KotobaTide.Tests.Network;

[Collection(RealTimeNetwork.Name)]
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

    [Theory]
    [InlineData("/ok", 302)]
    [InlineData("/ok", 301)]
    [InlineData("/ok", 303)]
    [InlineData("/ok", 307)]
    [InlineData("/ok", 308)]
    [InlineData("absolute", 302)]
    public void A_redirect_to_an_http_address_is_followed(string location, int status)
    {
        _server.Redirect("/moved", location == "absolute" ? _server.Url("/ok") : location, status);

        Assert.Equal("こんにちは", NetworkWait.Done(_web.GetText(_server.Url("/moved"))));
        Assert.Equal(1, _server.RequestsTo("/ok"));
    }

    [Theory]
    [InlineData("ftp")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("data:text/plain,hello")]
    [InlineData("gopher")]
    public void A_redirect_to_another_scheme_is_not_followed_and_nothing_is_sent_there(string location)
    {
        // A listener stands where the redirect points, to see whether anything is sent to it.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
            var target = location is "ftp" or "gopher" ? $"{location}://127.0.0.1:{port}/x" : location;
            _server.Redirect("/moved", target);

            var download = _web.GetText(_server.Url("/moved"));

            Assert.Null(NetworkWait.Done(download));
            Assert.Contains("redirected to an address that is not fetched", download.Error, StringComparison.Ordinal);
            Assert.False(listener.Pending());
        }
        finally
        {
            listener.Stop();
        }
    }

    [Theory]
    [InlineData("https://promo.example/feed", "https://cdn.example/feed", "https://cdn.example/feed")]
    [InlineData("http://promo.example/feed", "https://cdn.example/feed", "https://cdn.example/feed")]
    [InlineData("http://promo.example/a/feed", "../b/feed?x=1", "http://promo.example/b/feed?x=1")]
    [InlineData("https://promo.example/feed", "//cdn.example/feed", "https://cdn.example/feed")]
    [InlineData("https://promo.example/feed", "http://promo.example/feed", null)]
    [InlineData("https://promo.example/feed", "ftp://promo.example/feed", null)]
    [InlineData("http://promo.example/feed", "file:///etc/passwd", null)]
    public void A_redirect_target_is_taken_only_as_http_or_https_and_never_down_from_https(string from, string location, string? target)
    {
        var taken = HttpTransport.TryRedirectTarget(new Uri(from), new Uri(location, UriKind.RelativeOrAbsolute), out var next);

        Assert.Equal(target, taken ? next.AbsoluteUri : null);
    }

    [Fact]
    public void At_most_three_redirects_are_followed()
    {
        _server.Redirect("/r1", "/r2").Redirect("/r2", "/r3").Redirect("/r3", "/ok").Redirect("/r0", "/r1");

        Assert.Equal("こんにちは", NetworkWait.Done(_web.GetText(_server.Url("/r1"))));
        var download = _web.GetText(_server.Url("/r0"));

        Assert.Null(NetworkWait.Done(download));
        Assert.Contains("more than 3 redirects", download.Error, StringComparison.Ordinal);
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
    [InlineData(0, 8, false)]
    [InlineData(0, 1, true)]
    [InlineData(0, 16, true)]
    [InlineData(2, 16, false)]
    [InlineData(3, 2, false)]
    [InlineData(3, 4, true)]
    [InlineData(4, 8, true)]
    [InlineData(6, 8, true)]
    [InlineData(6, 16, true)]
    public void Pictures_of_every_colour_type_plain_or_interlaced_pass_the_size_check_and_decode(byte colourType, byte bitDepth, bool interlaced)
    {
        foreach (var (width, height) in new[] { (1, 1), (5, 3), (13, 9) })
        {
            _server.Bytes("/picture.png", PngFixture.OfFormat(width, height, colourType, bitDepth, interlaced, 0x80), "image/png");

            var download = _web.GetTexture(_server.Url("/picture.png"));
            var picture = NetworkWait.Done(download);

            Assert.True(picture is not null, $"{width}x{height}: {download.Error}");
            Assert.Equal((width, height), (picture.Width, picture.Height));
        }
    }

    [Fact]
    public async Task Pictures_downloaded_at_the_same_time_are_decoded_one_after_another()
    {
        var png = PngFixture.Solid(1024, 1024, (30, 60, 90));
        _server.Bytes("/picture.png", png, "image/png");
        var web = new DesktopWebRequests(Small, Small with { MaxBytes = 4 << 20 });
        using var start = new Barrier(6);

        var pictures = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Task.Run(() =>
        {
            start.SignalAndWait();
            return PictureDecoder.Decode(png);
        })));
        var downloads = Enumerable.Range(0, 4).Select(_ => web.GetTexture(_server.Url("/picture.png"))).ToList();

        Assert.All(pictures, p => Assert.Equal(1024, p.Value!.Width));
        Assert.All(downloads, d => Assert.Equal(1024, NetworkWait.Done(d).Height));
        Assert.Equal(1, PictureDecoder.MostAtOnce);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(300, 200)]
    [InlineData(2048, 40)]
    public void The_checked_file_holds_the_same_pixels_in_a_valid_zlib_stream(int width, int height)
    {
        var original = PngFixture.Make(width, height, (x, y) => ((byte)x, (byte)y, (byte)(x * y)));

        Assert.True(PngImageData.TryBound(original, out var bounded, out var length, out var problem), problem);

        // The checking inflater verifies the stream's Adler-32 sum at its end.
        Assert.Equal(ImageData(original), ImageData(bounded[..length]));
    }

    private static byte[] ImageData(byte[] png)
    {
        var compressed = new MemoryStream();
        for (var at = 8; at < png.Length;)
        {
            var length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            if (Encoding.ASCII.GetString(png, at + 4, 4) == "IDAT")
            {
                compressed.Write(png, at + 8, length);
            }

            at += 12 + length;
        }

        compressed.Position = 0;
        using var inflater = new System.IO.Compression.ZLibStream(compressed, System.IO.Compression.CompressionMode.Decompress);
        var raw = new MemoryStream();
        inflater.CopyTo(raw);
        return raw.ToArray();
    }

    [Theory]
    [InlineData(2048, 2, true)]
    [InlineData(2, 2048, true)]
    [InlineData(2049, 1, false)]
    [InlineData(1, 3000, false)]
    public void A_picture_may_be_up_to_2048_pixels_a_side(int width, int height, bool taken)
    {
        _server.Bytes("/picture.png", PngFixture.Solid(width, height, (9, 9, 9)), "image/png");
        var web = new DesktopWebRequests(Small, Small with { MaxBytes = 1 << 20 });

        var download = web.GetTexture(_server.Url("/picture.png"));
        var picture = NetworkWait.Done(download);

        Assert.Equal(taken, picture is not null);
        Assert.Contains(taken ? "" : "larger than 2048x2048", download.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(64L * 64 * 4 + 64 + 1, "inflate to more than its 64x64 pixels")]
    [InlineData(64L << 20, "inflate to more than its 64x64 pixels")]
    [InlineData(64L * 64 * 4, "fewer than its 64x64 pixels")]
    public void A_picture_whose_data_inflate_to_another_size_than_its_header_states_is_refused(long inflated, string said)
    {
        _server.Bytes("/picture.png", PictureBombProgramTests.Bomb(inflated), "image/png");
        var web = new DesktopWebRequests(Small, Small with { MaxBytes = 4 << 20 });

        var download = web.GetTexture(_server.Url("/picture.png"));

        Assert.Null(NetworkWait.Done(download));
        Assert.Contains(said, download.Error, StringComparison.Ordinal);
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
