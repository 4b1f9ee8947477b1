using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Throng.Engine.Diagnostics;

namespace Throng.Desktop.Platform;

/// <summary>
/// Routes raylib's own messages into the game's log (prefixed "raylib: "): its warnings and errors
/// at their level, its chatter as debug lines, which only --verbose shows.
/// </summary>
internal static unsafe class RaylibLog
{
    /// <summary>Installs the bridge; call before the window opens.</summary>
    public static void Install(bool verbose)
    {
        Raylib.SetTraceLogLevel(verbose ? TraceLogLevel.All : TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>Raises raylib's threshold to errors only for a step whose failure the caller reports itself.</summary>
    public static void Quiet(bool quiet, bool verbose) =>
        Raylib.SetTraceLogLevel(quiet ? TraceLogLevel.Error : verbose ? TraceLogLevel.All : TraceLogLevel.Warning);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        var message = "raylib: " + Logging.GetLogMessage((nint)text, (nint)args);
        var mapped = (TraceLogLevel)level switch
        {
            TraceLogLevel.Warning => LogLevel.Warning,
            TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
            _ => LogLevel.Debug,
        };
        Log.Write(mapped, message);
    }
}
