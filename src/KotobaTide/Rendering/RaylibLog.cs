using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KotobaTide.Engine.Diagnostics;
using Raylib_cs;

namespace KotobaTide.Rendering;

/// <summary>
/// Sends the window library's own messages ("INFO: IMAGE: …", its warnings and errors) to the game's log
/// instead of standard output: information lines to the log file, warnings and errors as warnings and errors.
/// </summary>
internal static unsafe class RaylibLog
{
    private static int _routed;

    /// <summary>Routes the library's messages to the game's log from now on; runs once, before the first call into the library.</summary>
    public static void RouteToGameLog()
    {
        if (Interlocked.Exchange(ref _routed, 1) == 0)
        {
            Raylib.SetTraceLogCallback(&Write);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* format, sbyte* args)
    {
        // An exception must not cross back into native code: a message that cannot be read is dropped.
        try
        {
            var message = "Window library: " + Logging.GetLogMessage((nint)format, (nint)args).TrimEnd();
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Error or TraceLogLevel.Fatal:
                    Debug.LogError(message);
                    break;
                case TraceLogLevel.Warning:
                    Debug.LogWarning(message);
                    break;
                default:
                    Debug.Log(message);
                    break;
            }
        }
        catch (Exception)
        {
        }
    }
}
