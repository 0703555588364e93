using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;

namespace KotobaTide.Rendering;

/// <summary>
/// Checks a PNG file's compressed image data against the size its header states before any decoder sees
/// it: the data are inflated here up to exactly the size the header's width, height, colour type, bit
/// depth and interlacing give, and a file whose data inflate to more (or fewer) bytes is refused.
/// What passes is written again as a plain PNG of the header, the palette and transparency chunks and
/// one image data chunk compressed afresh from the counted bytes, so the decoder reads exactly the bytes
/// that were counted; they pass through a piece at a time and are never all held.
/// </summary>
internal static class PngImageData
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>The file rebuilt around its counted image data, in the first <paramref name="length"/> bytes of <paramref name="bounded"/>, or the reason it is refused.</summary>
    public static bool TryBound(ReadOnlySpan<byte> file, out byte[] bounded, out int length, out string problem)
    {
        bounded = [];
        length = 0;
        if (!TryReadChunks(file, out var header, out var palette, out var transparency, out var compressed, out problem))
        {
            return false;
        }

        var width = BinaryPrimitives.ReadUInt32BigEndian(header);
        var height = BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(4));
        if (!TryRawSize(width, height, header[8], header[9], header[12], header[10], header[11], out var rawSize))
        {
            problem = "the picture's header is not a valid PNG header";
            return false;
        }

        problem = "";
        try
        {
            using var inflater = new ZLibStream(new MemoryStream(compressed, writable: false), CompressionMode.Decompress);
            bounded = Rebuild(header, palette, transparency, inflater, rawSize, out length, out var complete);
            if (!complete)
            {
                problem = $"the picture's data hold fewer than its {width}x{height} pixels";
            }
            else if (inflater.Read(stackalloc byte[1]) > 0)
            {
                problem = $"the picture's data inflate to more than its {width}x{height} pixels";
            }
        }
        catch (InvalidDataException)
        {
            problem = "the picture's data are damaged";
        }

        if (problem.Length > 0)
        {
            bounded = [];
            length = 0;
            return false;
        }

        return true;
    }

    /// <summary>Bytes of the filtered image data: per row one filter byte and the row's packed samples, per pass when interlaced.</summary>
    internal static bool TryRawSize(uint width, uint height, int bitDepth, int colourType, int interlace, int compression, int filter, out int size)
    {
        size = 0;
        var channels = colourType switch
        {
            0 => bitDepth is 1 or 2 or 4 or 8 or 16 ? 1 : 0,
            2 => bitDepth is 8 or 16 ? 3 : 0,
            3 => bitDepth is 1 or 2 or 4 or 8 ? 1 : 0,
            4 => bitDepth is 8 or 16 ? 2 : 0,
            6 => bitDepth is 8 or 16 ? 4 : 0,
            _ => 0,
        };
        if (channels == 0 || compression != 0 || filter != 0 || interlace is not (0 or 1)
            || width is 0 or > PictureDecoder.MaxSide || height is 0 or > PictureDecoder.MaxSide)
        {
            return false;
        }

        long RowBytes(long pixels) => 1 + ((pixels * channels * bitDepth) + 7) / 8;

        long total = 0;
        if (interlace == 0)
        {
            total = height * RowBytes(width);
        }
        else
        {
            ReadOnlySpan<(int X, int Y, int Dx, int Dy)> passes = [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];
            foreach (var (x, y, dx, dy) in passes)
            {
                var columns = (width - x + dx - 1) / dx;
                var rows = (height - y + dy - 1) / dy;
                if (width > x && height > y)
                {
                    total += rows * RowBytes(columns);
                }
            }
        }

        size = (int)total;
        return true;
    }

    private static bool TryReadChunks(ReadOnlySpan<byte> file, out byte[] header, out byte[] palette, out byte[] transparency, out byte[] compressed, out string problem)
    {
        header = palette = transparency = compressed = [];
        problem = "the picture is not a complete PNG file";
        if (file.Length < Signature.Length || !file[..Signature.Length].SequenceEqual(Signature))
        {
            return false;
        }

        using var data = new MemoryStream();
        var at = Signature.Length;
        while (true)
        {
            if (at + 12 > file.Length)
            {
                return false;
            }

            var length = BinaryPrimitives.ReadUInt32BigEndian(file[at..]);
            if (length > file.Length - at - 12)
            {
                return false;
            }

            var type = file.Slice(at + 4, 4);
            var body = file.Slice(at + 8, (int)length);
            at += 12 + (int)length;
            if (header.Length == 0)
            {
                if (!type.SequenceEqual("IHDR"u8) || body.Length != 13)
                {
                    return false;
                }

                header = body.ToArray();
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                palette = body.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                transparency = body.ToArray();
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                data.Write(body);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                compressed = data.ToArray();
                return compressed.Length > 0;
            }
        }
    }

    /// <summary>
    /// Writes the new file, passing the image data from the inflater through a fresh deflater into its one
    /// image data chunk a piece at a time, so the pixels are never all held; <paramref name="complete"/> is
    /// false when the data end before <paramref name="rawSize"/> bytes.
    /// </summary>
    private static byte[] Rebuild(byte[] header, byte[] palette, byte[] transparency, Stream inflater, int rawSize, out int length, out bool complete)
    {
        using var file = new MemoryStream();
        file.Write(Signature);
        WriteChunk(file, "IHDR"u8, header);
        if (palette.Length > 0)
        {
            WriteChunk(file, "PLTE"u8, palette);
        }

        if (transparency.Length > 0)
        {
            WriteChunk(file, "tRNS"u8, transparency);
        }

        var chunkAt = (int)file.Position;
        file.Write("\0\0\0\0IDAT"u8);
        var piece = ArrayPool<byte>.Shared.Rent(64 * 1024);
        complete = true;
        try
        {
            using var deflater = new ZLibStream(file, CompressionLevel.Fastest, leaveOpen: true);
            for (var left = rawSize; left > 0 && complete;)
            {
                var size = Math.Min(piece.Length, left);
                complete = inflater.ReadAtLeast(piece.AsSpan(0, size), size, throwOnEndOfStream: false) == size;
                deflater.Write(piece, 0, size);
                left -= size;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(piece);
        }

        var bytes = file.GetBuffer();
        var dataLength = (int)file.Length - chunkAt - 8;
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(chunkAt), dataLength);
        Span<byte> crc = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, ~Crc(0xFFFFFFFFu, bytes.AsSpan(chunkAt + 4, 4 + dataLength)));
        file.Write(crc);
        WriteChunk(file, "IEND"u8, []);
        length = (int)file.Length;
        return file.GetBuffer();
    }

    private static void WriteChunk(Stream file, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        file.Write(word);
        file.Write(type);
        file.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(word, ~Crc(Crc(0xFFFFFFFFu, type), body));
        file.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
