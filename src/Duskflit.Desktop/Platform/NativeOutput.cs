using System;
using System.IO;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Duskflit.Engine;
using Raylib_cs;

namespace Duskflit.Desktop.Platform;

/// <summary>
/// Keeps the native libraries' own chatter out of the terminal: raylib's messages go to the log file only, and
/// what the sound system's libraries print while the audio device opens (dozens of lines on a machine without
/// a sound card) is caught and put in the log file as one entry.
/// </summary>
internal static unsafe class NativeOutput
{
    private static ILogSink? file;

    /// <summary>From now on raylib's warnings and errors go to <paramref name="sink"/> (the log file), not the terminal.</summary>
    public static void RouteRaylibTo(ILogSink sink)
    {
        file = sink;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            file?.Write(level >= (int)TraceLogLevel.Error ? LogLevel.Error : LogLevel.Info, "raylib: " + message);
        }
        catch
        {
            // a message that cannot be formatted is dropped; nothing may unwind into native code
        }
    }

    /// <summary>
    /// Runs <paramref name="action"/> with the process's standard error pointed at a scratch file, then writes
    /// what landed there to the log file. Where the descriptors cannot be moved the action just runs.
    /// </summary>
    public static void Hushed(string what, Action action)
    {
        if (!OperatingSystem.IsLinux())
        {
            action();
            return;
        }
        string scratch = Path.Combine(Path.GetTempPath(), $"duskflit-{Environment.ProcessId}-{what}.txt");
        int saved = -1, target = -1;
        try
        {
            Console.Error.Flush();
            saved = dup(2);
            target = open(scratch, O_WRONLY | O_CREAT | O_TRUNC, 0x180);
            if (saved < 0 || target < 0 || dup2(target, 2) < 0)
            {
                action();
                return;
            }
            try { action(); }
            finally { dup2(saved, 2); }
        }
        finally
        {
            if (target >= 0) close(target);
            if (saved >= 0) close(saved);
            try
            {
                if (File.Exists(scratch))
                {
                    var said = File.ReadAllText(scratch).Trim();
                    File.Delete(scratch);
                    if (said.Length > 0 && file != null)
                        file.Write(LogLevel.Info, $"{what} start-up output ({said.Split('\n').Length} lines):\n{said}");
                }
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private const int O_WRONLY = 1, O_CREAT = 0x40, O_TRUNC = 0x200;

    [DllImport("libc", SetLastError = true)] private static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int dup2(int fd, int fd2);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)] private static extern int open(string path, int flags, int mode);
}

/// <summary>Tells, before raylib tries and crashes, whether a window can be opened at all.</summary>
internal static class DisplayCheck
{
    /// <summary>Null when a display is there; else what is missing, for the "no display: …" line.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "DISPLAY is not set; start the game from a desktop session (or under xvfb-run)"
                : "DISPLAY is not set; the game needs X11 (on Wayland, XWayland)";
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "libX11.so.6 could not be loaded; install the X11 client library (Debian: libx11-6)";
        // left loaded: the window library opens the same one next
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var openFn) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var closeFn))
                return "libX11.so.6 lacks XOpenDisplay";
            unsafe
            {
                var open = (delegate* unmanaged<IntPtr, IntPtr>)openFn;
                var close = (delegate* unmanaged<IntPtr, int>)closeFn;
                var d = open(IntPtr.Zero);
                if (d == IntPtr.Zero) return $"cannot open the X display '{display}'";
                close(d);
            }
            return null;
        }
    }
}
