using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace KotobaTide.Tests.Network;

/// <summary>Writes small RGBA PNG files for the tests: a picture drawn by a function of the pixel position.</summary>
internal static class PngFixture
{
    public static byte[] Make(int width, int height, Func<int, int, (byte R, byte G, byte B)> pixel)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            raw.WriteByte(0);
            for (var x = 0; x < width; x++)
            {
                var (r, g, b) = pixel(x, y);
                raw.Write([r, g, b, 255]);
            }
        }

        return Assemble(width, height, colourType: 6, bitDepth: 8, interlaced: false, raw);
    }

    public static byte[] Solid(int width, int height, (byte R, byte G, byte B) color) => Make(width, height, (_, _) => color);

    /// <summary>
    /// A file of any colour type and bit depth, plain or interlaced, every sample byte <paramref name="sample"/>
    /// (a palette file gets a palette whose entries are all that grey).
    /// </summary>
    public static byte[] OfFormat(int width, int height, byte colourType, byte bitDepth, bool interlaced, byte sample)
    {
        var channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var raw = new MemoryStream();
        void Rows(int columns, int rows)
        {
            if (columns <= 0 || rows <= 0)
            {
                return;
            }

            for (var y = 0; y < rows; y++)
            {
                raw.WriteByte(0);
                raw.Write(Enumerable.Repeat(sample, ((columns * channels * bitDepth) + 7) / 8).ToArray());
            }
        }

        if (interlaced)
        {
            foreach (var (x, y, dx, dy) in new[] { (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2) })
            {
                Rows((width - x + dx - 1) / dx, (height - y + dy - 1) / dy);
            }
        }
        else
        {
            Rows(width, height);
        }

        return Assemble(width, height, colourType, bitDepth, interlaced, raw);
    }

    /// <summary>A file with a valid header that claims <paramref name="width"/> x <paramref name="height"/> pixels and holds none.</summary>
    public static byte[] HeaderOnly(int width, int height)
    {
        var png = Solid(1, 1, (0, 0, 0));
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        return png;
    }

    /// <summary>The file around rows already filtered: header, a grey palette for a palette file, the packed rows, the end.</summary>
    private static byte[] Assemble(int width, int height, byte colourType, byte bitDepth, bool interlaced, MemoryStream raw)
    {
        var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            raw.Position = 0;
            raw.CopyTo(z);
        }

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = bitDepth;
        header[9] = colourType;
        header[12] = interlaced ? (byte)1 : (byte)0;
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        if (colourType == 3)
        {
            Chunk(png, "PLTE", [.. Enumerable.Repeat((byte)128, 3 << bitDepth)]);
        }

        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        png.Write(crc);
    }

    private static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }

        return ~crc;
    }
}
