using System;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Threading;
using System.Threading.Tasks;
using Duskflit.Backend;
using Duskflit.Game.Frame;
using Duskflit.Game.Online;
using Microsoft.Extensions.Logging;
using Xunit;

namespace Duskflit.Game.Tests.Online;

/// <summary>
/// A login kept across restarts and a session that renews itself, against a real service on a loopback port whose
/// clock (and the game's) the test moves.
/// </summary>
public sealed class KeptLoginTests : IAsyncLifetime
{
    private sealed class MovableTime : TimeProvider
    {
        public TimeSpan Offset { get; set; }
        public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + Offset;
    }

    private sealed class Lines(ConcurrentQueue<string> lines) : ILoggerProvider, ILogger
    {
        public ILogger CreateLogger(string categoryName) => this;
        public void Dispose() { }
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel level, EventId id, TState state, Exception? e, Func<TState, Exception?, string> format) => lines.Enqueue(format(state, e));
    }

    private readonly string dir = Path.Combine(Path.GetTempPath(), "duskflit-kept-login-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly MovableTime serverTime = new(), gameTime = new();
    private readonly ConcurrentQueue<string> serverLog = new();
    private BackendServer server = null!;

    private string KeptFile => Path.Combine(dir, "data", "login.json");
    private int ServerLogins => serverLog.Count(l => l.Contains(" logged in", StringComparison.Ordinal) && l.StartsWith("Player ", StringComparison.Ordinal));

    public async Task InitializeAsync() =>
        server = await BackendServer.StartAsync(new BackendOptions { SqlitePath = Path.Combine(dir, "b.db"), Urls = "http://127.0.0.1:0", Time = serverTime },
            l => l.AddProvider(new Lines(serverLog)));

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static void Await(GameHarness h, Func<bool> done, string what, double seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new Xunit.Sdk.XunitException($"{what} did not happen within {seconds} s");
            h.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>One start of the game: its clients over the data folder's kept login, and the menu.</summary>
    private sealed class Start : IDisposable
    {
        public readonly HttpSocialNetwork Social;
        public readonly HttpGameBackend Backend;
        public readonly GameHarness H;

        public Start(KeptLoginTests t)
        {
            var endpoint = new OnlineEndpoint(t.server.Address);
            Social = new HttpSocialNetwork(endpoint, "duskflit", new StoredLogin(t.KeptFile));
            var social = Social;
            Backend = new HttpGameBackend(endpoint, () => social.CurrentAccessToken, t.gameTime);
            H = new GameHarness(online: new OnlineServices(Social, Backend));
            H.Step();
        }

        public PlayfabFacebook_Controller C => PlayfabFacebook_Controller.SharedInstance!;

        public void Dispose()
        {
            H.Dispose();
            Social.Dispose();
            Backend.Dispose();
        }
    }

    private async Task<HttpStatusCode> Me(string token)
    {
        using var http = new HttpClient { BaseAddress = server.Address };
        var req = new HttpRequestMessage(System.Net.Http.HttpMethod.Get, "/me");
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return (await http.SendAsync(req)).StatusCode;
    }

    [Fact]
    public async Task A_login_is_kept_across_starts_its_session_renews_itself_and_logging_out_ends_it()
    {
        string token;
        using (var first = new Start(this))
        {
            var h = first.H;
            var c = first.C;
            h.Click("LoginButton");
            h.Get<LoginDialog>().Type("Keeper\tsecret12\r");
            Await(h, () => c._IsLoginToPlayfab && h.Label("ErrorText").Contains("Avatar updated successfully"), "the login chain");
            token = first.Social.CurrentAccessToken!;
            Assert.Equal(1, ServerLogins);

            // Kept for the next start, for its owner's eyes only, and never in the log.
            Assert.Contains(token, File.ReadAllText(KeptFile));
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeptFile));

            // A day on, the service has ended the session while the game still thinks it good: the call is refused,
            // the session renewed with the kept token, and the call sent again, with nothing shown to the player.
            // Calls refused together share one renewal.
            serverTime.Offset = TimeSpan.FromHours(25);
            c._GetUserData();
            c._GetUserData();
            Assert.True(BestScore.Apply(77));
            Await(h, () => c.playerHighScore == "77" || h.Label("ErrorText").Contains("Error in playfab"), "the best sent after the ticket ended");
            Assert.Equal("77", c.playerHighScore);
            Assert.Equal(2, ServerLogins);

            // Later still the game's own clock says the new ticket has ended (the service would still take it): it is
            // renewed before the call goes out.
            gameTime.Offset = TimeSpan.FromHours(50);
            h.Click("CloseErrorButton");
            h.Click("LeaderboardButton");
            var fb = h.Get<FacebookConnectionManager>();
            Await(h, () => fb.leaderboardEntryParent!.ChildCount > 0 || h.Label("ErrorText").Contains("Error in playfab"), "the board on a renewed session");
            Assert.Equal(1, fb.leaderboardEntryParent!.ChildCount);
            Assert.Equal(3, ServerLogins);
            Assert.DoesNotContain("Error in playfab", h.Label("ErrorText"));
            Assert.DoesNotContain(h.LogLines.Lines, l => l.Message.Contains(token, StringComparison.Ordinal));
        }

        // The next start logs in by itself: no dialog, the backend's best on the menu.
        using (var second = new Start(this))
        {
            var h = second.H;
            Await(h, () => second.C._IsLoginToPlayfab && h.Label("ScoreLabel") == "Score: 77", "the login from the kept token");
            Assert.False(h.Get<LoginDialog>().IsOpen);
            Assert.Equal("Keeper", second.C.FacebookUserName);
            Assert.DoesNotContain(h.LogLines.Lines, l => l.Message.Contains(token, StringComparison.Ordinal));

            // Logging out forgets it here and ends it at the service.
            if (h.Find("CloseErrorButton") != null) h.Click("CloseErrorButton");
            h.Click("LeaderboardButton");
            Await(h, () => h.Find("LogoutButton") != null, "the leaderboard panel");
            h.Click("LogoutButton");
            Assert.False(second.C._IsLoginToFacebook);
            Assert.False(File.Exists(KeptFile));
            var clock = Stopwatch.StartNew();
            while (await Me(token) != HttpStatusCode.Unauthorized)
            {
                Assert.True(clock.Elapsed.TotalSeconds < 30, "the token still works after the logout");
                await Task.Delay(20);
            }
            // Its sessions went with it, and with no login left to renew one a call is refused out loud.
            PlayFabError? refused = null;
            second.Backend.GetUserData(new GetUserDataRequest(), _ => { }, e => refused = e);
            Await(h, () => refused != null, "the refusal after the logout");
            Assert.Equal("NotAuthenticated", refused!.Error);
        }

        // A kept token that the service no longer takes (here the one just ended) logs no one in and is forgotten.
        new StoredLogin(KeptFile).Save(new StoredLogin.Saved(token, "1", DateTimeOffset.UtcNow.AddDays(1).ToUnixTimeMilliseconds()));
        using (var third = new Start(this))
        {
            var h = third.H;
            Await(h, () => third.Social.IsInitialized && !File.Exists(KeptFile), "the dead kept login forgotten");
            h.Step(30);
            Assert.False(third.C._IsLoginToFacebook);
            Assert.NotNull(h.Find("LoginButton"));
        }
    }
}
