using KotobaTide.Engine.Diagnostics;
using Raylib_cs;

namespace KotobaTide.Hosting;

/// <summary>The game's icon on its window (the task bar and the window switcher), at two sizes for the system to pick from.</summary>
internal static unsafe class WindowIcon
{
    private const string ResourcePrefix = "KotobaTide.Icon.";

    /// <summary>The icon files carried in the program, smallest first.</summary>
    public static readonly string[] FileNames = ["kotobatide-48.png", "kotobatide-128.png"];

    /// <summary>The PNG bytes of one icon file carried in the program, or null when it is missing.</summary>
    public static byte[]? Read(string fileName)
    {
        using var stream = typeof(WindowIcon).Assembly.GetManifestResourceStream(ResourcePrefix + fileName);
        if (stream is null)
        {
            return null;
        }

        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Sets the icon on the open window. A system that takes no window icon (Wayland, macOS) keeps its own; nothing fails.</summary>
    public static void Set()
    {
        var images = new Image[FileNames.Length];
        var count = 0;
        try
        {
            foreach (var name in FileNames)
            {
                var image = Read(name) is { } png ? Raylib.LoadImageFromMemory(".png", png) : default;
                if (image.Data == null)
                {
                    Debug.LogWarning($"The window icon {name} could not be read; the window keeps the system's icon.");
                    continue;
                }

                Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
                images[count++] = image;
            }

            if (count > 0)
            {
                fixed (Image* first = images)
                {
                    Raylib.SetWindowIcons(first, count);
                }
            }
        }
        finally
        {
            for (var i = 0; i < count; i++)
            {
                Raylib.UnloadImage(images[i]);
            }
        }
    }
}
