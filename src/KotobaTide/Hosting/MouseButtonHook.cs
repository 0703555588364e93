using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace KotobaTide.Hosting;

/// <summary>One press or release of the left mouse button, where the pointer was at that moment (window pixels).</summary>
internal readonly record struct MouseButtonEvent(bool Pressed, Vector2 Position);

/// <summary>
/// Catches every press and release of the left mouse button as the window library receives it, so a quick
/// click that falls between two frames is not lost. The window library polls the button's state once a frame:
/// a press and its release read in the same poll leave it "up" in both frames, and the click is gone. Its
/// native library carries GLFW inside it with the functions not exported, but it is not stripped: the
/// symbol table names glfwSetMouseButtonCallback. The hook finds it there, checks the address against an
/// exported function found the same way, installs its own callback and hands every event on to the library's
/// own. Where that cannot be done (another system, a stripped build) the clicks are read from the polled
/// state as before, and <see cref="TryInstall"/> says why.
/// </summary>
internal static unsafe class MouseButtonHook
{
    private const int Capacity = 64;
    private const int GlfwPress = 1;
    private const int GlfwRelease = 0;
    private const int LeftButton = 0;

    private static readonly MouseButtonEvent[] Events = new MouseButtonEvent[Capacity];
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previous;
    private static int _count;

    public static bool IsInstalled { get; private set; }

    /// <summary>Events lost because more than the buffer holds came between two frames.</summary>
    public static int Dropped { get; private set; }

    /// <summary>Installs the callback on the open window; false, with the reason, where it cannot be done.</summary>
    public static bool TryInstall(out string problem)
    {
        if (IsInstalled)
        {
            problem = "";
            return true;
        }

        if (!OperatingSystem.IsLinux())
        {
            problem = "the window library's own callbacks are looked up on Linux only";
            return false;
        }

        try
        {
            if (!TryFindLibrary(out var path, out var loadBase, out problem))
            {
                return false;
            }

            var symbols = ElfSymbols.Read(path, "glfwSetMouseButtonCallback", "GetWindowHandle");
            if (!symbols.TryGetValue("glfwSetMouseButtonCallback", out var setter) || !symbols.TryGetValue("GetWindowHandle", out var known))
            {
                problem = $"{Path.GetFileName(path)} names no glfwSetMouseButtonCallback in its symbol table (a stripped build)";
                return false;
            }

            // The symbol table's addresses must lead to the exported function exactly, or none of them can be trusted.
            var exported = NativeLibrary.GetExport(NativeLibrary.Load(path), "GetWindowHandle");
            if (loadBase + (nint)known != exported)
            {
                problem = "the symbol table's addresses do not match the loaded library";
                return false;
            }

            var window = (nint)Raylib.GetWindowHandle();
            if (window == 0)
            {
                problem = "no window is open";
                return false;
            }

            var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)(loadBase + (nint)setter);
            _previous = set(window, &OnButton);
            IsInstalled = true;
            problem = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException or BadImageFormatException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>Copies the events caught since the last call, oldest first, into <paramref name="into"/>; returns how many.</summary>
    public static int Drain(Span<MouseButtonEvent> into)
    {
        var n = Math.Min(_count, into.Length);
        Events.AsSpan(0, n).CopyTo(into);
        _count = 0;
        return n;
    }

    /// <summary>Called by the window library inside its event poll, on the main thread.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // The library's own callback first: it moves the pointer position and button state the frame reads.
        if (_previous != null)
        {
            _previous(window, button, action, mods);
        }

        if (button != LeftButton || action is not (GlfwPress or GlfwRelease))
        {
            return;
        }

        try
        {
            Record(action == GlfwPress, Raylib.GetMousePosition());
        }
        catch (Exception)
        {
            // Nothing may unwind into the native caller; a lost event is the old behaviour.
            Dropped++;
        }
    }

    /// <summary>Keeps one event for the next frame (also used by tests in place of the window library).</summary>
    internal static void Record(bool pressed, Vector2 position)
    {
        if (_count == Capacity)
        {
            Dropped++;
            return;
        }

        Events[_count++] = new MouseButtonEvent(pressed, position);
    }

    /// <summary>The window library's file and the address it is loaded at, from this process's memory map.</summary>
    internal static bool TryFindLibrary(out string path, out nint loadBase, out string problem)
    {
        // Loading it again only finds the copy the window library already loaded.
        NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6 || !Path.GetFileName(parts[5]).StartsWith("libraylib", StringComparison.Ordinal) || parts[2] != "00000000")
            {
                continue;
            }

            path = parts[5].Trim();
            loadBase = (nint)long.Parse(parts[0].AsSpan(0, parts[0].IndexOf('-')), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            problem = "";
            return true;
        }

        path = "";
        loadBase = 0;
        problem = "the window library is not mapped into this process";
        return false;
    }
}

/// <summary>Reads the addresses of named functions from the symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    private const uint SymbolTable = 2;

    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var data = File.ReadAllBytes(path);
        var span = data.AsSpan();
        if (span.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F' || span[4] != 2 || span[5] != 1)
        {
            throw new InvalidDataException(Path.GetFileName(path) + " is not a 64-bit little-endian ELF file");
        }

        var sectionsAt = checked((int)U64(span, 0x28));
        var sectionSize = U16(span, 0x3A);
        var sectionCount = U16(span, 0x3C);
        for (var i = 0; i < sectionCount; i++)
        {
            var header = span.Slice(checked(sectionsAt + i * sectionSize), 64);
            if (U32(header, 4) != SymbolTable)
            {
                continue;
            }

            var symbolsAt = checked((int)U64(header, 0x18));
            var symbolsSize = checked((int)U64(header, 0x20));
            var entrySize = checked((int)U64(header, 0x38));
            var strings = span.Slice(checked(sectionsAt + (int)U32(header, 0x28) * sectionSize), 64);
            var stringsAt = checked((int)U64(strings, 0x18));
            var stringsSize = checked((int)U64(strings, 0x20));
            var names8 = span.Slice(stringsAt, stringsSize);
            for (var at = 0; at + entrySize <= symbolsSize; at += entrySize)
            {
                var symbol = span.Slice(symbolsAt + at, entrySize);
                var nameAt = (int)U32(symbol, 0);
                var value = U64(symbol, 8);
                if (value == 0 || nameAt <= 0 || nameAt >= names8.Length)
                {
                    continue;
                }

                var name = names8[nameAt..];
                var end = name.IndexOf((byte)0);
                name = end < 0 ? name : name[..end];
                foreach (var wanted in names)
                {
                    if (name.Length == wanted.Length && Encoding.ASCII.GetString(name) == wanted)
                    {
                        found[wanted] = value;
                    }
                }
            }
        }

        return found;
    }

    private static ushort U16(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(s[at..]);

    private static uint U32(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(s[at..]);

    private static ulong U64(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(s[at..]);
}
