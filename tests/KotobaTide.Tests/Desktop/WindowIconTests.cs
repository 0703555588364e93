using System.Buffers.Binary;
using KotobaTide.Hosting;

namespace KotobaTide.Tests.Desktop;

public sealed class WindowIconTests
{
    [Fact]
    public void The_program_carries_its_window_icons_as_square_PNGs_of_the_sizes_their_names_say()
    {
        Assert.NotEmpty(WindowIcon.FileNames);
        foreach (var name in WindowIcon.FileNames)
        {
            var png = WindowIcon.Read(name);

            Assert.NotNull(png);
            Assert.True(png.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }), name);
            // The IHDR chunk comes first: width, height, bit depth 8 and colour type 6 (RGBA), as the window library wants it.
            var width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16));
            var height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
            Assert.Equal($"kotobatide-{width}.png", name);
            Assert.Equal(width, height);
            Assert.Equal(8, png[24]);
            Assert.Equal(6, png[25]);
        }
    }

    [Fact]
    public void A_missing_icon_reads_as_none()
    {
        Assert.Null(WindowIcon.Read("kotobatide-9999.png"));
    }
}
