/*
 * Sends F11 key events to the real window and reads what came of them from the host's log file,
 * since the window belongs to a child process. After the first frame is logged, a held press must
 * turn full screen on, and then a quick tap must turn it off. Each message is counted at the end,
 * to catch a press that toggled more than once. Without a display or the X test library the test
 * is skipped.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Runtime.InteropServices;
using System.Threading;
using Xunit;

namespace Duskflit.Desktop.Tests;

/// <summary>Keys typed at the real window through the X server's test extension (XTest), as a keyboard sends them.</summary>
public sealed class KeyTapTests
{
    /// <summary>
    /// The X key symbol of F11. The server's key map turns it into a key code at run time, because
    /// fake key events take codes.
    /// </summary>
    private const ulong F11Sym = 0xFFC8;

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    /// <summary>
    /// The host may still have the log open for writing, so the sharing flags must allow that. A
    /// log that does not exist yet reads as empty.
    /// </summary>
    private static string ReadShared(string path)
    {
        if (!File.Exists(path)) return "";
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s).ReadToEnd();
    }

    /// <summary>
    /// Searches the whole log on each poll, so text from an earlier step counts as found; wait for
    /// a message that has not been logged before.
    /// </summary>
    private static bool WaitFor(string log, string text, Process p, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < until && !p.HasExited)
        {
            if (ReadShared(log).Contains(text, StringComparison.Ordinal)) return true;
            Thread.Sleep(50);
        }
        // One more read, for text written between the last poll and the limit or the exit of the
        // process.
        return ReadShared(log).Contains(text, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void F11_toggles_full_screen_once_for_a_held_press_and_once_for_a_tap_shorter_than_a_frame()
    {
        Skip.IfNot(HostProcess.HasDisplay, "No DISPLAY: window test; skipped");
        IntPtr x;
        try
        {
            x = XOpenDisplay(null);
            // Native libraries load at the first call into them, so this call also makes a missing
            // test library show up inside the try.
            if (x != IntPtr.Zero) XTestFakeMotionEvent(x, -1, 640, 360, 0); // the window under the pointer has the keys
        }
        catch (DllNotFoundException e)
        {
            Skip.If(true, "No X test extension library (libxtst6): " + e.Message);
            // Skip.If has already thrown here, but the compiler needs the return to see that x is
            // assigned below.
            return;
        }
        Skip.If(x == IntPtr.Zero, "The display cannot be opened; skipped");
        var dir = HostProcess.NewTempDir();
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(HostProcess.DllPath);
        foreach (var a in new[] { "--test-scene", "2d", "--data-dir", dir }) psi.ArgumentList.Add(a);
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(Path.GetTempPath(), "duskflit-test-config");
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the host runs, or it could block on a full one.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        var log = Path.Combine(dir, "duskflit.log");
        try
        {
            Assert.True(WaitFor(log, "First frame drawn", p, TimeSpan.FromSeconds(60)), "the window never drew: " + ReadShared(log));
            Thread.Sleep(300);
            // The earlier move came before the window existed, so the pointer is placed again.
            XTestFakeMotionEvent(x, -1, 640, 360, 0);
            uint f11 = XKeysymToKeycode(x, F11Sym);
            Assert.True(f11 != 0, "no key code for F11");

            // held for a fifth of a second: many frames see it down
            XTestFakeKeyEvent(x, f11, 1, 0);
            // Xlib buffers requests. Without this flush the press could leave together with the
            // release and would not be held.
            XFlush(x);
            Thread.Sleep(200);
            XTestFakeKeyEvent(x, f11, 0, 0);
            XFlush(x);
            Assert.True(WaitFor(log, "Full screen on.", p, TimeSpan.FromSeconds(10)), "a held F11 did not toggle: " + ReadShared(log));

            // down and up in one go: both reach the window between two frames
            XTestFakeKeyEvent(x, f11, 1, 0);
            XTestFakeKeyEvent(x, f11, 0, 0);
            // A single flush for both events, so they go out together.
            XFlush(x);
            Assert.True(WaitFor(log, "Full screen off.", p, TimeSpan.FromSeconds(10)), "a quick F11 tap was missed: " + ReadShared(log));
            // Leaves time for an unwanted second toggle to reach the log before counting.
            Thread.Sleep(300);
            var text = ReadShared(log);
            Assert.Equal(1, Count(text, "Full screen on."));
            Assert.Equal(1, Count(text, "Full screen off."));
        }
        finally
        {
            XCloseDisplay(x);
            if (!p.HasExited) p.Kill(true);
            // The process should be gone before its data folder is deleted.
            p.WaitForExit(10_000);
            _ = stdout.Wait(5000) && stderr.Wait(5000);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static int Count(string text, string what)
    {
        int n = 0;
        for (int i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + what.Length, StringComparison.Ordinal)) n++;
        return n;
    }
}
