using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Duskflit.Engine;
using Raylib_cs;

namespace Duskflit.Desktop.Platform;

/// <summary>
/// Raylib's own messages go through the game's log instead of straight to stdout: a console nobody reads
/// would otherwise block the process in the C library's buffered writes.
/// </summary>
internal static unsafe class RaylibTrace
{
    private static bool installed;

    public static void Install()
    {
        if (installed) return;
        installed = true;
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = "raylib: " + Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            if (level >= (int)TraceLogLevel.Error) Log.Error(message);
            else Log.Info(message);
        }
        catch (Exception) { /* nothing may escape into native code */ }
    }
}
