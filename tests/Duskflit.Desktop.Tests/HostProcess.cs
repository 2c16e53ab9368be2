using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using Raylib_cs;

namespace Duskflit.Desktop.Tests;

/// <summary>Runs the built desktop executable (copied beside this test assembly) as a child process.</summary>
internal static class HostProcess
{
    /// <summary>
    /// True when an X display is named: a window test without one reports itself skipped. (A named display that is
    /// gone makes the host fail with its "no display" line, which the test then reports.)
    /// </summary>
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static string DllPath => Path.Combine(AppContext.BaseDirectory, "Duskflit.Desktop.dll");

    public static (int Code, string Out, string Err) Run(params string[] args) => Run(null, args);

    public static (int Code, string Out, string Err) Run(IDictionary<string, string>? env, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(DllPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Keep the run away from the user's own settings.
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(Path.GetTempPath(), "duskflit-test-config");
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(true);
            throw new TimeoutException("the desktop host did not quit");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Runs the host with its output going into pipes that are never read until it has quit, as when it is piped
    /// into a program that does not read. Null when it did not quit within the time (it is then killed).
    /// </summary>
    public static int? RunUndrained(TimeSpan limit, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(DllPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(Path.GetTempPath(), "duskflit-test-config");
        using var p = Process.Start(psi)!;
        if (p.WaitForExit(limit)) return p.ExitCode;
        p.Kill(true);
        p.WaitForExit(5000);
        return null;
    }

    public static string NewTempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "duskflit-desktop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}

/// <summary>A PNG read back through raylib's image loader (CPU only, no window).</summary>
internal sealed unsafe class Picture
{
    private readonly Color[] pixels;

    public Picture(string path)
    {
        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image)) throw new InvalidDataException($"{path} is not a readable image");
        Width = image.Width;
        Height = image.Height;
        var colors = Raylib.LoadImageColors(image);
        pixels = new ReadOnlySpan<Color>(colors, Width * Height).ToArray();
        Raylib.UnloadImageColors(colors);
        Raylib.UnloadImage(image);
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>x right, y down from the top left, as in the file.</summary>
    public Color At(int x, int y) => pixels[y * Width + x];

    public int DistinctColours()
    {
        var set = new HashSet<uint>();
        foreach (var c in pixels) set.Add((uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A));
        return set.Count;
    }

    /// <summary>Share of the picture taken by its most common colour.</summary>
    public double DominantShare()
    {
        var counts = new Dictionary<uint, int>();
        int best = 0;
        foreach (var c in pixels)
        {
            uint k = (uint)(c.R << 16 | c.G << 8 | c.B);
            counts[k] = counts.TryGetValue(k, out var n) ? n + 1 : 1;
            best = Math.Max(best, counts[k]);
        }
        return (double)best / pixels.Length;
    }
}
