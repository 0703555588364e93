using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace KotobaTide.BareLoop;

/// <summary>
/// The yardstick for the game's own costs: a plain Raylib-cs window with one Japanese face, and a
/// loop drawing the primitives of the game's busiest moment (lit cubes with outlines, labels on
/// planes in the world, interface rectangles, glyphs) with nothing of the engine in between.
/// <c>--first-frame</c> prints the time from process start to the first frame shown; <c>--frames N</c>
/// prints draw and present time per frame (mean, p99). Give the counts the game's measurement prints.
/// </summary>
internal static unsafe class Program
{
    private const int BaseSize = 80;

    public static int Main(string[] args)
    {
        var options = Options.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine("usage: --font FILE[:FACE] (--first-frame | --frames N [--meshes N --outlines N --world-graphics N --screen-graphics N --glyphs N])");
            return 2;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | (options.FirstFrame ? ConfigFlags.VSyncHint : 0));
        Raylib.InitWindow(1280, 720, "bare loop");
        Raylib.SetTargetFPS(options.FirstFrame ? 60 : 0);
        var face = LoadFace(options.FontPath, options.FaceIndex);
        var codepoints = Codepoints();
        var font = Raylib.LoadFontFromMemory(face.Type, face.Data, BaseSize, codepoints, codepoints.Length);
        Raylib.GenTextureMipmaps(&font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        try
        {
            if (options.FirstFrame)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.SkyBlue);
                Raylib.DrawTextEx(font, "ことばタイド", new Vector2(40, 40), 48, 0, Color.White);
                Raylib.EndDrawing();
                using var process = Process.GetCurrentProcess();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame after {Math.Round((DateTime.Now - process.StartTime).TotalMilliseconds)} ms"));
                return 0;
            }

            return Loop(options, font, codepoints);
        }
        finally
        {
            Raylib.UnloadFont(font);
            Raylib.CloseWindow();
        }
    }

    private static int Loop(Options o, Font font, int[] codepoints)
    {
        var cube = Raylib.GenMeshCube(1, 1, 1);
        var plane = Raylib.GenMeshPlane(60, 60, 40, 40);
        var material = Raylib.LoadMaterialDefault();
        var camera = new Camera3D(new Vector3(0, 12, 28), new Vector3(0, 8, 0), Vector3.UnitY, 45f, CameraProjection.Perspective);
        var draw = new double[o.Frames];
        var present = new double[o.Frames];
        var hiragana = codepoints.Where(c => c is >= 0x3041 and <= 0x3093).ToArray();
        var glyphsPerText = Math.Max(1, o.Glyphs / Math.Max(1, o.WorldGraphics + o.ScreenGraphics));
        for (var f = 0; f < o.Frames && !Raylib.WindowShouldClose(); f++)
        {
            var start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.DrawRectangleGradientV(0, 0, 1280, 720, Color.SkyBlue, Color.RayWhite);
            Raylib.BeginMode3D(camera);
            var glyph = 0;
            for (var i = 0; i < o.Meshes; i++)
            {
                var lane = i % 5;
                var level = i / 5 % 40;
                var world = Matrix4x4.CreateTranslation((lane - 2) * 3f, level, 0f);
                material.Maps[0].Color = new Color(200, 200 - level * 3, 180, 255);
                Raylib.DrawMesh(i == 0 ? plane : cube, material, Matrix4x4.Transpose(world));
                if (i < o.Outlines)
                {
                    Raylib.DrawCubeWires(new Vector3((lane - 2) * 3f, level, 0f), 1.008f, 1.008f, 1.008f, Color.DarkGray);
                }
            }

            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            for (var i = 0; i < o.WorldGraphics; i++)
            {
                var lane = i % 5;
                var level = i / 5 % 40;
                var place = Matrix4x4.Transpose(Matrix4x4.CreateScale(0.01f, -0.01f, 0.01f) * Matrix4x4.CreateTranslation((lane - 2) * 3f - 0.4f, level + 0.4f, 0.6f));
                Rlgl.PushMatrix();
                Rlgl.MultMatrixf((float*)&place);
                Raylib.DrawRectangleRec(new Rectangle(0, 0, 80, 80), new Color(255, 255, 255, 60));
                DrawGlyphs(font, hiragana, ref glyph, glyphsPerText, new Vector2(8, 8), 64);
                Rlgl.PopMatrix();
            }

            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Raylib.EndMode3D();
            for (var i = 0; i < o.ScreenGraphics; i++)
            {
                var r = new Rectangle(20 + i % 10 * 124, 20 + i / 10 % 6 * 110, 116, 96);
                Raylib.DrawRectangleRounded(r, 0.2f, 6, new Color(30, 60, 120, 200));
                DrawGlyphs(font, hiragana, ref glyph, glyphsPerText, new Vector2(r.X + 6, r.Y + 30), 28);
            }

            var presentStart = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            draw[f] = Stopwatch.GetElapsedTime(start, presentStart).TotalMilliseconds;
            present[f] = Stopwatch.GetElapsedTime(presentStart).TotalMilliseconds;
        }

        Console.WriteLine($"bare loop: {o.Frames} frames, meshes {o.Meshes} (outlines {o.Outlines}), world graphics {o.WorldGraphics}, screen graphics {o.ScreenGraphics}, glyphs {o.Glyphs}");
        Console.WriteLine(Line("draw", draw));
        Console.WriteLine(Line("present", present));
        Console.WriteLine(Line("frame", draw.Zip(present, (a, b) => a + b).ToArray()));
        Raylib.UnloadMesh(cube);
        Raylib.UnloadMesh(plane);
        return 0;
    }

    private static void DrawGlyphs(Font font, int[] pool, ref int next, int count, Vector2 at, float size)
    {
        for (var k = 0; k < count; k++)
        {
            Raylib.DrawTextCodepoint(font, pool[next++ % pool.Length], at + new Vector2(k * size * 0.9f, 0), size, Color.Black);
        }
    }

    private static string Line(string what, double[] values)
    {
        var sorted = values.Order().ToArray();
        var p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        return string.Create(CultureInfo.InvariantCulture, $"{what}: mean {sorted.Average():0.000} ms, p99 {p99:0.000} ms");
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++)
        {
            list.Add(c);
        }

        for (var c = 0x3000; c <= 0x30FF; c++)
        {
            // The vertical-writing repeat marks are taller than a line, as the game leaves them out too.
            if (c is < 0x3031 or > 0x3035)
            {
                list.Add(c);
            }
        }

        return [.. list];
    }

    /// <summary>Reads the font file and, for a collection, rebuilds one face as a font of its own.</summary>
    private static (string Type, byte[] Data) LoadFace(string path, int faceIndex)
    {
        var file = File.ReadAllBytes(path);
        if (BinaryPrimitives.ReadUInt32BigEndian(file) != 0x74746366)
        {
            return (Path.GetExtension(path), file);
        }

        var at = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(12 + faceIndex * 4));
        var count = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(at + 4));
        var records = Enumerable.Range(0, count).Select(i => file.AsSpan(at + 12 + i * 16, 16).ToArray()).ToArray();
        var header = 12 + count * 16;
        var total = header + records.Sum(r => (int)((BinaryPrimitives.ReadUInt32BigEndian(r.AsSpan(12)) + 3) & ~3u));
        var output = new byte[total];
        file.AsSpan(at, 12).CopyTo(output);
        var offset = header;
        for (var i = 0; i < count; i++)
        {
            var r = records[i];
            var from = (int)BinaryPrimitives.ReadUInt32BigEndian(r.AsSpan(8));
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(r.AsSpan(12));
            r.AsSpan(0, 8).CopyTo(output.AsSpan(12 + i * 16));
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(12 + i * 16 + 8), (uint)offset);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(12 + i * 16 + 12), (uint)length);
            file.AsSpan(from, length).CopyTo(output.AsSpan(offset));
            offset += (length + 3) & ~3;
        }

        return (BinaryPrimitives.ReadUInt32BigEndian(output) == 0x4F54544F ? ".otf" : ".ttf", output);
    }

    private sealed record Options(string FontPath, int FaceIndex, bool FirstFrame, int Frames)
    {
        public int Meshes { get; init; } = 354;
        public int Outlines { get; init; } = 133;
        public int WorldGraphics { get; init; } = 97;
        public int ScreenGraphics { get; init; } = 93;
        public int Glyphs { get; init; } = 1064;

        public static Options? Parse(string[] args)
        {
            string? font = null;
            var first = false;
            var frames = 0;
            var counts = new Dictionary<string, int>();
            for (var i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--font" when i + 1 < args.Length:
                        font = args[++i];
                        break;
                    case "--first-frame":
                        first = true;
                        break;
                    case var name when name.StartsWith("--", StringComparison.Ordinal) && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var n) && n >= 0:
                        counts[name[2..]] = n;
                        i++;
                        break;
                    default:
                        return null;
                }
            }

            frames = counts.GetValueOrDefault("frames");
            if (font is null || (!first && frames <= 0))
            {
                return null;
            }

            var colon = font.LastIndexOf(':');
            var face = colon > 0 && int.TryParse(font[(colon + 1)..], CultureInfo.InvariantCulture, out var f) ? f : 0;
            var o = new Options(colon > 0 && face.ToString(CultureInfo.InvariantCulture) == font[(colon + 1)..] ? font[..colon] : font, face, first, frames);
            return o with
            {
                Meshes = counts.GetValueOrDefault("meshes", o.Meshes),
                Outlines = counts.GetValueOrDefault("outlines", o.Outlines),
                WorldGraphics = counts.GetValueOrDefault("world-graphics", o.WorldGraphics),
                ScreenGraphics = counts.GetValueOrDefault("screen-graphics", o.ScreenGraphics),
                Glyphs = counts.GetValueOrDefault("glyphs", o.Glyphs),
            };
        }
    }
}
