/*
 * Runs the desktop game as a separate process and judges it from outside, by its exit code, its
 * error stream and the log file it leaves in the data folder. One test floods a console pipe that
 * nobody empties and still expects the run to end; the other expects an ad error in the file but
 * not on the error stream. Both skip without a display and delete their temporary folder at the
 * end.
 */
using System;
using System.IO;
using Xunit;
using Xunit.Abstractions;

namespace Duskflit.Desktop.Tests;

public sealed class LogPipeTests
{
    [SkippableFact]
    public void A_console_nobody_reads_does_not_stop_the_game()
    {
        Skip.IfNot(HostProcess.HasDisplay, "No DISPLAY: window test; skipped");
        var dir = HostProcess.NewTempDir();
        try
        {
            // 400 lines a frame, half of them errors bound for the console: megabytes into a 64 KB pipe.
            var code = HostProcess.RunUndrained(TimeSpan.FromSeconds(60), "--data-dir", dir, "--test-scene", "log-flood", "--frames", "120");
            // Null is read as a run that did not end within its 60 seconds, so a freeze gets its
            // own message before the exit code is compared.
            Assert.True(code != null, "the game froze writing its log");
            Assert.Equal(0, code);
            var log = File.ReadAllText(Path.Combine(dir, "duskflit.log"));
            Assert.Contains("First frame drawn", log);
            Assert.Contains("Stopped after 120 frames.", log);
        }
        finally { Directory.Delete(dir, true); }
    }

    [SkippableFact]
    public void The_ad_layers_error_level_events_stay_in_the_log_file_and_off_the_console()
    {
        Skip.IfNot(HostProcess.HasDisplay, "No DISPLAY: window test; skipped");
        var dir = HostProcess.NewTempDir();
        try
        {
            // the privacy question answered, so the ad layer starts with the menu
            using (var store = new Duskflit.Engine.SqliteStore(Path.Combine(dir, "record.db"))) store.SetInt("GDPR", 3);
            // The store is disposed by now, so the game opens a record.db that this process has
            // let go of.
            var (code, _, err) = HostProcess.Run("--data-dir", dir, "--scene", "0", "--frames", "60");
            Assert.True(code == 0, err);
            var log = File.ReadAllText(Path.Combine(dir, "duskflit.log"));
            Assert.Contains(" ERROR VORLA Request Reward ad", log);
            Assert.DoesNotContain("VORLA", err);
        }
        finally { Directory.Delete(dir, true); }
    }
}
