using System;
using System.Collections.Generic;
using System.IO;
using Xunit;
using Xunit.Abstractions;

namespace Duskflit.Desktop.Tests;

/// <summary>What the desktop shell owes a player outside the game itself: a clear exit without a display, replays.</summary>
public sealed class ShellTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("unset", "DISPLAY is not set")]
    [InlineData(":97", "cannot open the X display ':97'")]
    public void Without_a_display_the_game_says_so_in_one_line_logs_it_and_exits_1(string display, string reason)
    {
        var dir = HostProcess.NewTempDir();
        try
        {
            var env = new Dictionary<string, string> { ["DISPLAY"] = display == "unset" ? "" : display, ["WAYLAND_DISPLAY"] = "" };
            var (code, stdout, stderr) = HostProcess.Run(env, "--data-dir", dir, "--frames", "5");
            Assert.Equal(1, code);
            var lines = (stdout + stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var line = Assert.Single(lines);
            Assert.Contains("no display: " + reason, line);
            Assert.Contains("no display: " + reason, File.ReadAllText(Path.Combine(dir, "duskflit.log")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Two_seeded_runs_give_the_same_picture_and_the_terminal_stays_free_of_sound_library_noise()
    {
        if (!HostProcess.HasDisplay)
        {
            output.WriteLine("No DISPLAY: replay test skipped.");
            return;
        }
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
