/*
 * Checks that the best score is saved when a run ends at its frame limit and when it is
 * interrupted. Each test prepares a record.db, runs the game on scene 2 with that folder as a
 * child process, and reads the score back. The store is closed before the game starts and opened
 * again after it has quit, so test and game do not hold the database at the same time.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Threading;
using Duskflit.Engine;
using Xunit;

namespace Duskflit.Desktop.Tests;

/// <summary>However the window goes away, the running level keeps the round's best score.</summary>
public sealed class QuitTests
{
    // The hunt starts from the carried score, so a round that has done nothing yet holds 40.
    private static string RecordWithCarriedScore()
    {
        var dir = HostProcess.NewTempDir();
        using var store = new SqliteStore(Path.Combine(dir, "record.db"));
        // The carried 40 is above the stored best of 5, so finding 40 later proves that the game
        // wrote it; without a save it would still be 5.
        store.SetInt("Score", 40);
        store.SetInt("Highest Score", 5);
        return dir;
    }

    private static int Best(string dir)
    {
        using var store = new SqliteStore(Path.Combine(dir, "record.db"));
        return store.GetInt("Highest Score");
    }

    [SkippableFact]
    public void The_end_of_a_timed_run_keeps_the_best_score()
    {
        Skip.IfNot(HostProcess.HasDisplay, "No DISPLAY: window test; skipped");
        var dir = RecordWithCarriedScore();
        try
        {
            var (code, _, err) = HostProcess.Run("--scene", "2", "--frames", "30", "--data-dir", dir);
            Assert.True(code == 0, err);
            Assert.Equal(40, Best(dir));
        }
        finally { Directory.Delete(dir, true); }
    }

    [SkippableFact]
    public void Ctrl_C_ends_the_run_cleanly_and_keeps_the_best_score()
    {
        Skip.IfNot(HostProcess.HasDisplay, "No DISPLAY: window test; skipped");
        var dir = RecordWithCarriedScore();
        try
        {
            // The process is started here and not with HostProcess.Run, which returns only after
            // the exit, because the test needs the process id while the game runs.
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(HostProcess.DllPath);
            foreach (var a in new[] { "--scene", "2", "--data-dir", dir }) psi.ArgumentList.Add(a);
            psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(Path.GetTempPath(), "duskflit-test-config");
            using var p = Process.Start(psi)!;
            // Reading starts at once, so the game cannot block on a full pipe while the test polls
            // the log.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            var log = Path.Combine(dir, "duskflit.log");
            var until = DateTime.UtcNow.AddSeconds(60);
            // The log line shows that the game has started and is drawing, so the interrupt hits a
            // running level and not the start-up. The loop also ends when the process quits or 60
            // seconds have passed.
            while (!(File.Exists(log) && File.ReadAllText(log).Contains("First frame drawn")))
            {
                if (p.HasExited || DateTime.UtcNow > until) break;
                Thread.Sleep(100);
            }
            if (p.HasExited) Assert.Fail("the host quit before it was interrupted: " + stderr.Result);
            // Gives the level a moment to run on after its first frame.
            Thread.Sleep(300);
            // SIGINT is the signal Ctrl+C sends. Process.Kill would end the game without a chance
            // to save.
            using (var kill = Process.Start("kill", ["-INT", p.Id.ToString()])) kill.WaitForExit();
            if (!p.WaitForExit(TimeSpan.FromSeconds(30)))
            {
                p.Kill(true);
                Assert.Fail("the host did not stop on Ctrl+C");
            }
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr.Result}");
            Assert.Equal(40, Best(dir));
            // The closing log line shows an orderly stop, beyond the exit code.
            Assert.Contains("Stopped after", File.ReadAllText(log));
        }
        finally { Directory.Delete(dir, true); }
    }
}
