/*
 * Checks how the desktop host ends: its exit codes, its error line and the frame figures it
 * prints. One class runs the built host as a child process on a temporary folder that it deletes
 * afterwards, and skips its window tests when no display is named. The other feeds FrameStats by
 * hand with frame times and a fake memory reader, so the same line of figures can be checked
 * exactly and without a window.
 */
using System;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;
using Xunit;
using Xunit.Abstractions;

namespace Duskflit.Desktop.Tests;

/// <summary>Failures end the process with a code and one line that says what went wrong.</summary>
public sealed class ExitCodeTests(ITestOutputHelper output)
{
    [Fact]
    public void A_data_dir_that_is_a_file_is_refused_before_anything_runs()
    {
        var dir = HostProcess.NewTempDir();
        try
        {
            var file = Path.Combine(dir, "not-a-folder");
            File.WriteAllText(file, "keep me");
            var (code, _, stderr) = HostProcess.Run("--data-dir", file, "--frames", "1");
            Assert.Equal(2, code);
            // Just the first line is compared, so further output after it does not matter here.
            Assert.Contains($"--data-dir must be a folder, and '{file}' is a file", stderr.Split('\n')[0]);
            Assert.Equal("keep me", File.ReadAllText(file));
            // The file is still the sole entry, so the refused run created nothing beside it.
            Assert.Equal(new[] { file }, Directory.GetFileSystemEntries(dir));
        }
        finally { Directory.Delete(dir, true); }
    }

    [SkippableFact]
    public void A_screenshot_that_cannot_be_written_exits_with_1_and_one_error_line()
    {
        Skip.IfNot(HostProcess.HasDisplay, "No DISPLAY: window test; skipped");
        var dir = HostProcess.NewTempDir();
        try
        {
            var folder = Directory.CreateDirectory(Path.Combine(dir, "shot.png")).FullName; // the name is taken by a folder
            var (code, _, stderr) = HostProcess.Run("--data-dir", dir, "--frames", "2", "--screenshot", folder);
            Assert.Equal(1, code);
            var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Assert.Single returns the one line and fails if anything else was written to stderr.
            Assert.Equal($"[error] Screenshot could not be saved to {folder}: that is a folder", Assert.Single(lines));
        }
        finally { Directory.Delete(dir, true); }
    }

    [SkippableFact]
    public void Frame_stats_end_the_run_with_one_line_of_figures()
    {
        Skip.IfNot(HostProcess.HasDisplay, "No DISPLAY: window test; skipped");
        var dir = HostProcess.NewTempDir();
        try
        {
            var (code, stdout, stderr) = HostProcess.Run("--data-dir", dir, "--scene", "1", "--frames", "40", "--frame-stats");
            Assert.True(code == 0, stderr);
            var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // The figures must be the last line of stdout and the draw counts the one before it;
            // earlier lines are free.
            var line = lines.Last();
            output.WriteLine(line);
            // what the renderer drew a frame, for the draw bench, just before
            var drawn = Regex.Match(lines[^2], @"^draw_counts: frames=\d+ quads=([\d.]+) .* text_lines=([\d.]+) ");
            Assert.True(drawn.Success && double.Parse(drawn.Groups[1].Value) > 0 && double.Parse(drawn.Groups[2].Value) > 0, lines[^2]);
            var m = Regex.Match(line, @"^frames=(\d+) p50_ms=([\d.]+) p99_ms=([\d.]+) max_ms=([\d.]+) over_33ms=(\d+) load_max_ms=([\d.]+) rss_mb_start=([\d.]+) rss_mb_end=([\d.]+)$");
            Assert.True(m.Success, line);
            Assert.Equal(39, int.Parse(m.Groups[1].Value)); // the first frame built the scene: a load, counted apart
            Assert.True(double.Parse(m.Groups[6].Value) > 0, line);
            double p50 = double.Parse(m.Groups[2].Value), p99 = double.Parse(m.Groups[3].Value), max = double.Parse(m.Groups[4].Value);
            // Checks the order of the figures and not their size, which depends on the machine.
            Assert.True(p50 > 0 && p50 <= p99 && p99 <= max, line);
            // a run shorter than a minute reads the start figure at its first frame; a window process holds tens of MB
            Assert.True(double.Parse(m.Groups[7].Value) > 10 && double.Parse(m.Groups[8].Value) > 10, line);
        }
        finally { Directory.Delete(dir, true); }
    }
}

public sealed class FrameStatsTests
{
    [Fact]
    public void Load_frames_are_counted_apart_and_slow_frames_are_counted()
    {
        var s = new FrameStats(residentMb: () => 100);
        for (int i = 0; i < 98; i++) s.Add(16.7, false);
        s.Add(40, false);
        s.Add(34, false);
        s.Add(120, true);
        // The 98 frames of 16.7 plus 40 and 34 make 100. Sorted, 34 is the 99th and 40 the 100th,
        // and p99 is expected to be 40. Both are over 33 ms. The load frame of 120 shows up in
        // load_max_ms alone.
        Assert.Equal("frames=100 p50_ms=16.70 p99_ms=40.00 max_ms=40.00 over_33ms=2 load_max_ms=120.00 rss_mb_start=100.0 rss_mb_end=100.0", s.Line());
        // With no frames the times are zero instead of failing, and memory is still read.
        Assert.Equal("frames=0 p50_ms=0.00 p99_ms=0.00 max_ms=0.00 over_33ms=0 load_max_ms=0.00 rss_mb_start=100.0 rss_mb_end=100.0",
            new FrameStats(residentMb: () => 100).Line());
    }

    [Theory]
    [InlineData("read at the first frame while the minute is not over", 3600, 1.0)]
    [InlineData("read once when the minute is over, not again", 0, 1.0)]
    public void Resident_memory_is_read_at_the_start_and_at_the_end(string why, int startAfterSeconds, double expectedStart)
    {
        double mb = 0;
        // The fake reader returns 1, 2, 3 and so on, so a printed value tells which read it came
        // from. A start of 1.0 is the first read and an end of 2.0 the second.
        var s = new FrameStats(TimeSpan.FromSeconds(startAfterSeconds), () => ++mb);
        for (int i = 0; i < 5; i++) s.Add(16.7, i == 0);
        // Line() runs before the expected text is built, so mb already includes the read made for
        // the end figure.
        Assert.True(s.Line().EndsWith($"rss_mb_start={expectedStart:F1} rss_mb_end={mb:F1}", StringComparison.Ordinal), why);
        Assert.Equal(2.0, mb); // one read for the start, one for the end: never once a frame
    }
}
