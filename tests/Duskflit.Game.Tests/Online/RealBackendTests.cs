/*
 * Plays the menu's login, score and leaderboard steps in a game harness whose social network and
 * backend clients talk HTTP to a server in the same process. xUnit makes a new instance for each
 * test, so InitializeAsync gives each one its own server and database. The tests click and type,
 * then call Await, which steps frames until the answer has reached the game's objects. Besides the
 * normal path they cover a late answer after a cancel, a port where nobody listens, and a server
 * bound to all interfaces.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;
using Duskflit.Backend;
using Duskflit.Engine;
using Duskflit.Game.Frame;
using Duskflit.Game.Online;
using Xunit;

namespace Duskflit.Game.Tests.Online;

/// <summary>The menu's online layer over HTTP against a real service on a loopback port.</summary>
public sealed class RealBackendTests : IAsyncLifetime
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "duskflit-online-" + Guid.NewGuid().ToString("N")[..10]);
    private BackendServer server = null!;

    /// <summary>
    /// Port 0 lets the system choose, so tests must take the address from server.Address after the
    /// start.
    /// </summary>
    public async Task InitializeAsync() =>
        server = await BackendServer.StartAsync(new BackendOptions { SqlitePath = Path.Combine(dir, "b.db"), Urls = "http://127.0.0.1:0" });

    public async Task DisposeAsync()
    {
        // The server goes first, since it works on the database inside the directory deleted next.
        await server.DisposeAsync();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Steps frames while the network answers in real time. The bound is generous: a login is done in about a second,
    /// but the password hash is slow on purpose and the test run keeps every core busy with other tests.
    /// </summary>
    private static void Await(GameHarness h, Func<bool> done, string what, double seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            // Time is looked at after the condition has failed, so an answer that arrives in a
            // late step still counts.
            if (clock.Elapsed.TotalSeconds > seconds) throw new Xunit.Sdk.XunitException($"{what} did not happen within {seconds} s");
            h.Step();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public async Task Log_in_through_the_dialog_post_a_best_and_see_it_on_the_leaderboard()
    {
        var endpoint = new OnlineEndpoint(server.Address);
        using var social = new HttpSocialNetwork(endpoint, "duskflit");
        using var backend = new HttpGameBackend(endpoint);
        using var h = new GameHarness(online: new OnlineServices(social, backend));
        h.Step();
        var dialog = h.Get<LoginDialog>();
        var c = PlayfabFacebook_Controller.SharedInstance!;

        h.Click("LoginButton");
        Assert.True(dialog.IsOpen);
        // The tab moves from name to password and the return submits. "short" has 5 characters,
        // one too few, and the message is there without a frame being stepped, so no server answer
        // is involved.
        dialog.Type("Tester\tshort\r");
        Assert.Equal("Your password needs at least 6 characters.", h.Label("LoginStatus"));
        // Five backspaces erase "short" from the password field, which kept its text and the focus
        // after the refusal.
        dialog.Type("\b\b\b\b\bsecret1\r");
        // The parts of the chain finish at different times. Going on at the login flag alone would
        // let its later messages and downloads mix with the steps below.
        Await(h, () => c._IsLoginToPlayfab && c.FacebookUserName == "Tester" && h.Label("ErrorText").Contains("Avatar updated successfully"), "the login chain");
        Assert.False(dialog.IsOpen);

        Assert.True(BestScore.Apply(321));
        Await(h, () => c.playerHighScore == "321", "the saved best");
        // One more frame lets the label take up the value that has just arrived.
        h.Step();
        Assert.Equal("Score: 321", h.Label("ScoreLabel"));

        h.Click("CloseErrorButton");
        h.Click("LeaderboardButton");
        var fb = h.Get<FacebookConnectionManager>();
        Await(h, () => fb.leaderboardEntryParent!.ChildCount > 0, "the leaderboard rows");
        var row = fb.leaderboardEntryParent!.GetChild(0).GameObject.GetComponent<LeaderboardChild>()!;
        // The database is new and holds one player, so the first row must be rank 1 with this name
        // and score.
        Assert.Equal(("1", "Tester", "321"), (row.RankText!.Value, row.NameText!.Value, row.ScoreText!.Value));
        Assert.Equal(2, h.Services.Downloads.Count); // our own picture at login, then the row's
        var url = h.Services.Downloads.Last();
        // Authority includes the port, so this ties the picture to this very server.
        Assert.StartsWith($"http://{server.Address.Authority}/", url);

        // The avatar address answers as the graph does: a redirect to a picture.
        using var http = new HttpClient();
        var png = await http.GetByteArrayAsync(url);
        // 0x89 is the first byte of the PNG signature. HttpClient follows the redirect by itself.
        Assert.Equal(0x89, png[0]);

        // Logging in again later with a wrong password is refused in the dialog, which stays open.
        h.Click("LogoutButton");
        Assert.False(c._IsLoginToFacebook);
        // The message panel may or may not be open after the logout, so it is closed if found.
        if (h.Find("CloseErrorButton") != null) h.Click("CloseErrorButton");
        h.Click("LoginButton");
        Assert.True(dialog.IsOpen);
        // The first return passes over the name, which the dialog still holds from before; the
        // text after it is the password.
        dialog.Type("\rwrong-one\r");
        Await(h, () => h.Label("LoginStatus").Contains("Wrong password"), "the refusal");
        Assert.True(dialog.IsOpen);
        dialog.CancelClick();
        Assert.Contains("Log in cancelled", h.Label("ErrorText"));
    }

    [Fact]
    public void A_cancelled_login_stays_cancelled_when_its_answer_comes_later()
    {
        // The address is held back until after the cancel, so the request is still on its way when the player gives up.
        var address = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var endpoint = new OnlineEndpoint(address.Task);
        using var social = new HttpSocialNetwork(endpoint, "duskflit");
        // The backend client gets the real address at once; the social login alone is held back.
        using var backend = new HttpGameBackend(new OnlineEndpoint(server.Address));
        using var h = new GameHarness(online: new OnlineServices(social, backend));
        h.Step();
        var dialog = h.Get<LoginDialog>();
        var c = PlayfabFacebook_Controller.SharedInstance!;

        h.Click("LoginButton");
        dialog.Type("Latecomer\tsecret12\r");
        Assert.Equal("Logging in...", h.Label("LoginStatus"));
        dialog.CancelClick();
        Assert.Contains("Log in cancelled", h.Label("ErrorText"));
        address.SetResult(server.Address);
        // Also ends if the login wrongly goes through, so that mistake fails at the asserts below
        // rather than as a timeout.
        Await(h, () => h.LogLines.Contains("Social network: a login answer came after its cancel and is dropped.") || social.IsLoggedIn,
            "the late answer");
        // Gives a wrongly accepted login some frames to reach the controller before its flags are
        // checked.
        h.Step(5);
        Assert.False(social.IsLoggedIn);
        Assert.False(c._IsLoginToFacebook);
        Assert.False(c._IsLoginToPlayfab);
        Assert.False(dialog.IsOpen);
        Assert.DoesNotContain("Log in successful", h.Label("ErrorText"));
    }

    [Fact]
    public void A_server_that_is_down_gives_a_message_and_never_a_freeze()
    {
        // Binding and releasing a port yields a number on which nothing listens, so connecting
        // fails.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        var endpoint = new OnlineEndpoint(new Uri($"http://127.0.0.1:{port}"));
        using var social = new HttpSocialNetwork(endpoint, "duskflit");
        using var backend = new HttpGameBackend(endpoint);
        using var h = new GameHarness(online: new OnlineServices(social, backend));
        h.Click("LoginButton");
        var dialog = h.Get<LoginDialog>();
        dialog.Type("Nobody\tpassword1\r");
        var clock = Stopwatch.StartNew();
        Await(h, () => h.Label("LoginStatus").Contains("could not be reached"), "the failure");
        // Tighter than Await's own limit of 60 seconds: the player must be told within 15.
        Assert.True(clock.Elapsed.TotalSeconds < 15);
        Assert.True(dialog.IsOpen);

        // The backend's own calls fail the same way, into the error handler.
        h.AllowedErrors.Add("PlayFabErrorCallback");
        // Called directly, because the failed social login does not lead on to the backend login.
        PlayfabFacebook_Controller.SharedInstance!.LoginToPlayfab();
        Await(h, () => h.Label("ErrorText").Contains("Error in playfab : PlayFabErrorCallback Could not reach the game server"), "the backend error");
    }

    [Fact]
    public async Task The_READMEs_shared_service_on_every_interface_takes_a_players_login_and_picture()
    {
        // the README's command for several players: every interface, the graph host being the players' backendUrl
        var l = new TcpListener(IPAddress.Any, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        await using var shared = await BackendServer.StartAsync(new BackendOptions
        {
            SqlitePath = Path.Combine(dir, "shared.db"),
            Urls = $"http://0.0.0.0:{port}",
            GraphHost = $"127.0.0.1:{port}",
        });
        var endpoint = new OnlineEndpoint(new Uri($"http://127.0.0.1:{port}"));
        using var social = new HttpSocialNetwork(endpoint, "duskflit");
        using var backend = new HttpGameBackend(endpoint);
        using var h = new GameHarness(online: new OnlineServices(social, backend));
        h.Step();
        var dialog = h.Get<LoginDialog>();
        h.Click("LoginButton");
        Assert.True(dialog.IsOpen);
        dialog.Type("Sharer\tpassword1\r");
        Await(h, () => h.Label("ErrorText").Contains("Avatar updated successfully", StringComparison.Ordinal), "the login chain");
    }
}
