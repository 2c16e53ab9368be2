/*
 * Checks the desktop program from outside the process: it is started with command-line options,
 * then judged by its exit code, its two output streams and the files it leaves behind. Both shell
 * tests work in a temporary folder that a finally block deletes, so a failed assertion leaves
 * nothing on disk. The packaging test starts no process; it finds the repository root and compares
 * the shipped icon and desktop entry with what the game code paints and the installer text
 * expects.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Xunit;
using Xunit.Abstractions;

namespace Duskflit.Desktop.Tests;

/// <summary>What the desktop shell owes a player outside the game itself: a clear exit without a display, replays.</summary>
public sealed class ShellTests
{
    [Theory]
    [InlineData("unset", "DISPLAY is not set")]
    [InlineData(":97", "cannot open the X display ':97'")]
    public void Without_a_display_the_game_says_so_in_one_line_logs_it_and_exits_1(string display, string reason)
    {
        var dir = HostProcess.NewTempDir();
        try
        {
            // The row word "unset" becomes an empty DISPLAY, while ":97" is passed on as it
            // stands. WAYLAND_DISPLAY is blanked in both rows, so a Wayland session on the
            // developer's machine does not change the result.
            var env = new Dictionary<string, string> { ["DISPLAY"] = display == "unset" ? "" : display, ["WAYLAND_DISPLAY"] = "" };
            var (code, stdout, stderr) = HostProcess.Run(env, "--data-dir", dir, "--frames", "5");
            Assert.Equal(1, code);
            var lines = (stdout + stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // Both streams are joined first, so one extra line on either of them, such as a stack
            // trace, fails the test.
            var line = Assert.Single(lines);
            Assert.Contains("no display: " + reason, line);
            Assert.Contains("no display: " + reason, File.ReadAllText(Path.Combine(dir, "duskflit.log")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [SkippableFact]
    public void Two_seeded_runs_give_the_same_picture_and_the_terminal_stays_free_of_sound_library_noise()
    {
        Skip.IfNot(HostProcess.HasDisplay, "No DISPLAY: replay test; skipped");
        var dir = HostProcess.NewTempDir();
        try
        {
            var shots = new byte[2][];
            for (int run = 0; run < 2; run++)
            {
                var data = Path.Combine(dir, "run" + run);
                var shot = Path.Combine(dir, $"run{run}.png");
                var (code, stdout, stderr) = HostProcess.Run("--data-dir", data, "--scene", "1", "--seed", "7", "--autoplay", "--frames", "300", "--screenshot", shot);
                Assert.True(code == 0, $"exit {code}\n{stderr}");
                // Whole PNG files are kept, so the later comparison covers the encoded bytes as
                // well as the pixels.
                shots[run] = File.ReadAllBytes(shot);
                // the audio library's own start-up lines go to the log file, not to the player's terminal
                Assert.DoesNotContain("ALSA lib", stdout + stderr);
                Assert.DoesNotContain("WARNING:", stdout + stderr);
            }
            Assert.True(shots[0].AsSpan().SequenceEqual(shots[1]), "two runs with the same seed drew different pictures");
        }
        finally { Directory.Delete(dir, true); }
    }
}

public sealed class PackagingTests
{
    private static string RepoFile(string relative)
    {
        // Climbs from the test's output folder until a folder holds Duskflit.sln. The candidate is
        // returned without checking that it exists; the exception comes only when the drive root
        // is passed and Parent is null.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, relative);
            if (File.Exists(Path.Combine(dir.FullName, "Duskflit.sln"))) return candidate;
        }
        throw new FileNotFoundException(relative);
    }

    [Fact]
    public void The_packaged_icon_is_the_games_own_art_and_the_desktop_file_points_at_it()
    {
        var png = new Picture(RepoFile("packaging/duskflit.png"));
        var painted = Duskflit.Game.Art.GameIcon.Paint();
        // The sizes must match before the loop, because it takes its bounds from the PNG but
        // indexes the painted pixels by their own width.
        Assert.Equal((painted.Width, painted.Height), (png.Width, png.Height));
        int off = 0;
        for (int y = 0; y < png.Height; y++)
        for (int x = 0; x < png.Width; x++)
        {
            var a = png.At(x, y);
            var b = painted.Pixels[y * painted.Width + x];
            // A channel may differ by up to 2; a difference of 3 in one or more channels counts
            // the pixel once.
            if (Math.Abs(a.R - b.R) > 2 || Math.Abs(a.G - b.G) > 2 || Math.Abs(a.B - b.B) > 2 || Math.Abs(a.A - b.A) > 2) off++;
        }
        Assert.True(off == 0, $"{off} pixels of packaging/duskflit.png differ from the painted icon: export it again");

        var entry = File.ReadAllLines(RepoFile("packaging/duskflit.desktop"));
        Assert.Equal("[Desktop Entry]", entry[0]);
        Assert.Contains("Icon=duskflit", entry);
        Assert.Contains("Exec=@PREFIX@/Duskflit.Desktop", entry);
        // One line has to satisfy both conditions, so "Game;" under some other key does not pass.
        Assert.Contains(entry, l => l.StartsWith("Categories=", StringComparison.Ordinal) && l.Contains("Game;"));
    }
}
