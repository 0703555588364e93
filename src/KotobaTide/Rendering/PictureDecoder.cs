using System.Buffers.Binary;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Platform;
using Raylib_cs;

namespace KotobaTide.Rendering;

/// <summary>
/// Turns downloaded PNG or JPEG bytes into RGBA pixels with the window library's image loader. The
/// size in the file's header is checked before decoding, so a small file that claims a huge picture
/// is refused without allocating its pixels, and a PNG file's compressed data are inflated under a cap
/// of that size first (<see cref="PngImageData"/>), so data that inflate to more are refused too. One
/// picture is decoded at a time, so a picture costs a few times its own pixels at most. Needs no
/// window, so it runs on any thread.
/// </summary>
internal static class PictureDecoder
{
    /// <summary>The largest picture taken: 2048 x 2048 pixels.</summary>
    public const int MaxSide = 2048;

    private static readonly Lock OneAtATime = new();
    private static int _decoding;
    private static int _mostAtOnce;

    /// <summary>The most pictures that were ever being decoded at the same moment in this process.</summary>
    internal static int MostAtOnce => Volatile.Read(ref _mostAtOnce);

    public static WebResult<TextureImage> Decode(byte[] bytes)
    {
        if (!TryReadHeader(bytes, out var fileType, out var width, out var height))
        {
            return WebResult<TextureImage>.Fail("not a PNG or JPEG picture");
        }

        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
        {
            return WebResult<TextureImage>.Fail($"the picture is {width}x{height} pixels, larger than {MaxSide}x{MaxSide}");
        }

        lock (OneAtATime)
        {
            var now = Interlocked.Increment(ref _decoding);
            try
            {
                if (now > _mostAtOnce)
                {
                    Volatile.Write(ref _mostAtOnce, now);
                }

                if (fileType != ".png")
                {
                    return DecodePixels(fileType, bytes, bytes.Length);
                }

                if (!PngImageData.TryBound(bytes, out var bounded, out var length, out var problem))
                {
                    return WebResult<TextureImage>.Fail(problem);
                }

                return DecodePixels(fileType, bounded, length);
            }
            finally
            {
                Interlocked.Decrement(ref _decoding);
            }
        }
    }

    private static unsafe WebResult<TextureImage> DecodePixels(string fileType, byte[] bytes, int length)
    {
        Raylib_cs.Image image;
        var type = fileType == ".png" ? ".png\0"u8 : ".jpg\0"u8;
        fixed (byte* typeText = type)
        fixed (byte* data = bytes)
        {
            image = Raylib.LoadImageFromMemory((sbyte*)typeText, data, length);
        }

        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                return WebResult<TextureImage>.Fail("the picture could not be decoded");
            }

            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            return WebResult<TextureImage>.Ok(new TextureImage(image.Width, image.Height, rgba));
        }
        finally
        {
            if (image.Data != null)
            {
                Raylib.UnloadImage(image);
            }
        }
    }

    /// <summary>The file type and the picture's size as the PNG or JPEG header states them.</summary>
    internal static bool TryReadHeader(ReadOnlySpan<byte> bytes, out string fileType, out int width, out int height)
    {
        fileType = "";
        width = height = 0;
        ReadOnlySpan<byte> png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (bytes.Length >= 24 && bytes[..8].SequenceEqual(png) && bytes.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            fileType = ".png";
            width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(bytes.Slice(16, 4)), int.MaxValue);
            height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(bytes.Slice(20, 4)), int.MaxValue);
            return true;
        }

        if (bytes.Length >= 4 && bytes[0] == 0xFF && bytes[1] == 0xD8)
        {
            fileType = ".jpg";
            return TryReadJpegFrame(bytes, out width, out height);
        }

        return false;
    }

    private static bool TryReadJpegFrame(ReadOnlySpan<byte> bytes, out int width, out int height)
    {
        width = height = 0;
        var at = 2;
        while (at + 4 <= bytes.Length)
        {
            if (bytes[at] != 0xFF)
            {
                return false;
            }

            var marker = bytes[at + 1];
            if (marker == 0xFF)
            {
                at++;
                continue;
            }

            var length = BinaryPrimitives.ReadUInt16BigEndian(bytes.Slice(at + 2, 2));
            var isFrame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (isFrame)
            {
                if (at + 9 > bytes.Length)
                {
                    return false;
                }

                height = BinaryPrimitives.ReadUInt16BigEndian(bytes.Slice(at + 5, 2));
                width = BinaryPrimitives.ReadUInt16BigEndian(bytes.Slice(at + 7, 2));
                return true;
            }

            if (length < 2)
            {
                return false;
            }

            at += 2 + length;
        }

        return false;
    }
}
