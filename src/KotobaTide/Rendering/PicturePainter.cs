using System.Runtime.InteropServices;
using KotobaTide.Engine.UI;
using Raylib_cs;

namespace KotobaTide.Rendering;

/// <summary>
/// Draws raw images: each decoded picture is uploaded to the graphics card the first time it is
/// drawn, and its texture is released once it has not been drawn for a while.
/// </summary>
internal sealed class PicturePainter : IDisposable
{
    private const int KeepUnusedFrames = 300;

    private readonly Dictionary<TextureImage, Uploaded> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<TextureImage> _stale = [];
    private long _frame;

    public void Draw(RawImage raw, Rectangle rect, Engine.Core.Color tint)
    {
        if (raw.Texture is not { } picture || rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }

        if (!_textures.TryGetValue(picture, out var uploaded))
        {
            uploaded = new Uploaded(Upload(picture));
            _textures[picture] = uploaded;
        }

        uploaded.LastFrame = _frame;
        var source = new Rectangle(0, 0, picture.Width, picture.Height);
        var target = raw.PreserveAspect ? Fit(picture, rect) : rect;
        Raylib.DrawTexturePro(uploaded.Texture, source, target, System.Numerics.Vector2.Zero, 0f, tint.ToRaylib(tint.A));
    }

    /// <summary>Call once per drawn frame, after the canvases.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_textures.Count == 0 || _frame % 60 != 0)
        {
            return;
        }

        foreach (var (picture, uploaded) in _textures)
        {
            if (_frame - uploaded.LastFrame > KeepUnusedFrames)
            {
                _stale.Add(picture);
            }
        }

        foreach (var picture in _stale)
        {
            Raylib.UnloadTexture(_textures[picture].Texture);
            _textures.Remove(picture);
        }

        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var uploaded in _textures.Values)
        {
            Raylib.UnloadTexture(uploaded.Texture);
        }

        _textures.Clear();
    }

    private static Rectangle Fit(TextureImage picture, Rectangle rect)
    {
        var scale = MathF.Min(rect.Width / picture.Width, rect.Height / picture.Height);
        var width = picture.Width * scale;
        var height = picture.Height * scale;
        return new Rectangle(rect.X + (rect.Width - width) / 2f, rect.Y + (rect.Height - height) / 2f, width, height);
    }

    private static unsafe Texture2D Upload(TextureImage picture)
    {
        var pixels = GCHandle.Alloc(picture.Rgba, GCHandleType.Pinned);
        try
        {
            var image = new Raylib_cs.Image
            {
                Data = (void*)pixels.AddrOfPinnedObject(),
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
        finally
        {
            pixels.Free();
        }
    }

    private sealed class Uploaded(Texture2D texture)
    {
        public Texture2D Texture { get; } = texture;
        public long LastFrame { get; set; }
    }
}
