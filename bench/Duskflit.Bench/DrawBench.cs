using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;

namespace Duskflit.Bench;

/// <summary>
/// The game's drawing against a bare Raylib-cs program's, in a real window on the current display: each scene runs
/// seeded and on autoplay in the desktop game with <c>--frame-stats</c>, which also tells what its renderer drew a
/// frame; the bare program then draws as many meshes (as many triangles), panels, textured quads (as many pixels between them) and text lines (as many
/// glyphs, at the same size) in a window of the same size. The two run in turn, several times, and the medians of
/// their p99 frame times are set against each other.
/// </summary>
internal static class DrawBench
{
    public const int DefaultFrames = 900;
    public const int DefaultRuns = 3;

    public static int Run(int frames, int runs)
    {
        var (desktop, bare) = Programs();
        if (desktop == null || bare == null)
        {
            Console.Error.WriteLine("draw: build the desktop game and bench/Duskflit.DrawBare first (building this bench builds them)");
            return 1;
        }
        var font = Path.Combine(Path.GetDirectoryName(desktop)!, "assets", "fonts", "Comfortaa-Bold.ttf");
        for (int scene = 0; scene < 4; scene++)
        {
            var game = new List<double>();
            var baseline = new List<double>();
            string counts = "";
            for (int r = 0; r < runs; r++)
            {
                var data = Directory.CreateTempSubdirectory("duskflit-draw-");
                try
                {
                    var output = Start(desktop, $"--data-dir \"{data.FullName}\" --scene {scene} --seed 7 --autoplay --frames {frames} --frame-stats");
                    if (Field(output, "p99_ms") is not double g || Counts(output) is not { } c)
                    {
                        Console.Error.WriteLine($"draw: scene {scene}: the game gave no figures:\n{output}");
                        return 1;
                    }
                    counts = c.Line;
                    game.Add(g);
                    var bareOut = Start(bare, string.Create(CultureInfo.InvariantCulture,
                        $"--frames {frames} --meshes {c.Meshes} --triangles {c.Triangles} --shapes {c.Shapes} --quads {c.Quads} --quad-px {c.QuadPx} --text-lines {c.Lines} --glyphs {c.Glyphs} --font-px {c.FontPx} --font \"{font}\""));
                    if (Field(bareOut, "p99_ms") is not double b)
                    {
                        Console.Error.WriteLine($"draw: the bare program gave no figures:\n{bareOut}");
                        return 1;
                    }
                    baseline.Add(b);
                }
                finally { data.Delete(true); }
            }
            double gm = Median(game), bm = Median(baseline);
            Console.WriteLine(counts);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"draw: scene={scene} game_ms={gm:F2} bare_ms={bm:F2} ratio={(bm > 0 ? gm / bm : 0):F2} runs={runs}"));
        }
        return 0;
    }

    private readonly record struct DrawnCounts(string Line, double Meshes, double Triangles, double Shapes, double Quads, double QuadPx, double Lines, double Glyphs, double FontPx);

    private static DrawnCounts? Counts(string output)
    {
        foreach (var line in output.Split('\n'))
        {
            if (!line.StartsWith("draw_counts:", StringComparison.Ordinal)) continue;
            if (Field(line, "quads") is double q && Field(line, "quad_px") is double px && Field(line, "text_lines") is double t
                && Field(line, "glyphs") is double g && Field(line, "font_px") is double f
                && Field(line, "meshes") is double m && Field(line, "triangles") is double tr && Field(line, "shapes") is double sh)
                return new DrawnCounts(line.Trim(), m, tr, sh, q, px, t, g, f);
        }
        return null;
    }

    /// <summary>The number after <c>name=</c> in the output, the last such.</summary>
    private static double? Field(string output, string name)
    {
        double? found = null;
        foreach (var word in output.Split([' ', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries))
            if (word.StartsWith(name + "=", StringComparison.Ordinal)
                && double.TryParse(word.AsSpan(name.Length + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
                found = v;
        return found;
    }

    private static string Start(string dll, string args)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" {args}") { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output + err.Result;
    }

    /// <summary>The two programs as built beside this bench (same configuration), found from the repository's root.</summary>
    private static (string? Desktop, string? Bare) Programs()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // bench/Duskflit.Bench/bin/CONFIG/TFM
        var tfm = dir.Name;
        var config = dir.Parent?.Name;
        var root = dir.Parent?.Parent?.Parent?.Parent?.Parent;
        if (root == null || config == null) return (null, null);
        string desktop = Path.Combine(root.FullName, "src", "Duskflit.Desktop", "bin", config, tfm, "Duskflit.Desktop.dll");
        string bare = Path.Combine(root.FullName, "bench", "Duskflit.DrawBare", "bin", config, tfm, "Duskflit.DrawBare.dll");
        return (File.Exists(desktop) ? desktop : null, File.Exists(bare) ? bare : null);
    }

    private static double Median(List<double> v)
    {
        v.Sort();
        return v.Count == 0 ? 0 : v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }
}
