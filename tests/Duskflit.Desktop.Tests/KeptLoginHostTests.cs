/*
 * Checks that a login made through the desktop's online layer is written to its data folder, taken
 * up by a second host on the same folder, and deleted by a logout. Answers arrive through the
 * game's main thread, so the test steps a TestRun until each one is in. The login prompt is shared
 * static state, set by the test and cleared in Dispose.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Threading;
using Duskflit.Desktop.Platform;
using Duskflit.Game;
using Duskflit.Game.Online;
using Duskflit.TestKit;
using Xunit;

namespace Duskflit.Desktop.Tests;

/// <summary>The desktop's online layer keeps a login in its data folder, over its own in-process service.</summary>
public sealed class KeptLoginHostTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "duskflit-host-login-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly TestRun run = TestRun.OfScenes(); // drains the answers to the main thread

    private sealed class TypingPrompt : ILoginPrompt
    {
        /// <summary>
        /// Submits at once from inside Open, so no one has to type and cancel is not used.
        /// </summary>
        public void Open(Action<string, string> submit, Action cancel) => submit("Desk Keeper", "secret12");
        public void ShowStatus(string message, bool isError) { }
        public void Close() { }
    }

    public void Dispose()
    {
        LoginPrompt.Current = null;
        run.Dispose();
        // A folder that was never made raises DirectoryNotFoundException, which is an IOException
        // and is ignored too.
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    private void StepUntil(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < 60, what + " did not happen");
            // Without this step the answer would not be delivered and the wait would run into its
            // 60 second limit.
            run.Step();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public async System.Threading.Tasks.Task A_login_made_in_one_run_of_the_game_is_taken_up_by_the_next_and_a_logout_forgets_it()
    {
        var file = Path.Combine(dataDir, OnlineHost.StoredLoginFile);
        LoginPrompt.Current = new TypingPrompt();
        string? token;
        var first = new OnlineHost(new GameSettings(), dataDir);
        try
        {
            bool answered = false;
            first.Services.Social.LogInWithReadPermissions(["public_profile"], _ => answered = true);
            StepUntil(() => answered, "the login");
            token = first.Services.Social.CurrentAccessToken;
            Assert.NotNull(token);
            Assert.Contains(token, File.ReadAllText(file));
            // Unix file modes cannot be read on Windows. Elsewhere the owner alone may read and
            // write the file.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
        finally
        {
            // The first host is closed before the second opens the same folder, like two runs in a
            // row.
            await first.DisposeAsync();
        }

        var second = new OnlineHost(new GameSettings(), dataDir);
        try
        {
            var social = second.Services.Social;
            social.Init(() => { });
            StepUntil(() => social.IsInitialized, "the start-up check of the kept login");
            Assert.True(social.IsLoggedIn);
            Assert.Equal(token, social.CurrentAccessToken);
            Assert.True(social.TakeRestoredLogin());
            Assert.False(social.TakeRestoredLogin()); // once

            social.LogOut();
            Assert.False(File.Exists(file));
            Assert.False(social.IsLoggedIn);
        }
        finally
        {
            await second.DisposeAsync();
        }
        // Covers both hosts: the token must not appear in any log line of the run.
        Assert.DoesNotContain(run.LogLines.Lines, l => l.Message.Contains(token!, StringComparison.Ordinal));
    }
}
