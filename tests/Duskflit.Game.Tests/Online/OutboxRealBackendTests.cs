/*
 * Follows best scores from the game's outbox to the leaderboard of a backend that runs inside the
 * test process and is stopped and started again. Await alternates game frames with short sleeps,
 * because HTTP answers arrive in real time while the game moves on by steps. One score is made
 * before any login and one while the server is disposed. Both server runs share a port and a
 * database file, so the endpoint made at the start stays valid.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;
using Duskflit.Backend;
using Duskflit.Game.Frame;
using Duskflit.Game.Online;
using Xunit;

namespace Duskflit.Game.Tests.Online;

/// <summary>Best scores reach a real service however it comes and goes: made before the first login, or while it is down.</summary>
public sealed class OutboxRealBackendTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "duskflit-outbox-online-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Checks the condition before stepping, so one that already holds costs no frame. On a timeout
    /// the last 12 log lines go into the message, as the cause usually shows there.
    /// </summary>
    private static void Await(GameHarness h, Func<bool> done, string what, double seconds = 90)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new Xunit.Sdk.XunitException($"{what} did not happen within {seconds} s; the log's end: " +
                    string.Join(" | ", h.LogLines.Lines.ToArray().TakeLast(12).Select(x => x.Message)));
            h.Step();
            Thread.Sleep(2);
        }
    }

    private Task<BackendServer> Start(int port) =>
        BackendServer.StartAsync(new BackendOptions { SqlitePath = Path.Combine(dir, "b.db"), Urls = $"http://127.0.0.1:{port}", Role = "api" });

    /// <summary>
    /// A player without a row among the first 100 gives null, so the comparison with a score fails
    /// plainly instead of throwing.
    /// </summary>
    private static int? OnBoard(BackendServer server, string player) =>
        server.Store.GetLeaderboardAsync("BestScore", 0, 100, CancellationToken.None).Result.FirstOrDefault(r => r.PlayerId == player)?.Value;

    [Fact]
    public async Task A_best_from_before_the_first_login_and_one_made_while_the_service_is_down_both_reach_the_board()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        var server = await Start(port);
        try
        {
            var endpoint = new OnlineEndpoint(server.Address);
            using var social = new HttpSocialNetwork(endpoint, "duskflit");
            using var backend = new HttpGameBackend(endpoint);
            using var h = new GameHarness(online: new OnlineServices(social, backend));
            h.AllowedErrors.Add("PlayFabErrorCallback");
            h.Step();
            var c = PlayfabFacebook_Controller.SharedInstance!;

            Assert.True(BestScore.Apply(55));
            Assert.Equal(1, c.sender!.Waiting);
            h.Step();
            Assert.Equal("1 score waiting to be sent", h.Label("OutboxText"));
            h.Seconds(3);
            Assert.Equal(1, c.sender.Waiting); // nobody to send it to yet
            // Back on the menu after a level, it still says so.
            h.Engine.LoadScene(SceneIds.CaveFlight);
            h.Step(3);
            h.Engine.LoadScene(SceneIds.Menu);
            h.Step(3);
            Assert.Equal("1 score waiting to be sent", h.Label("OutboxText"));

            h.Click("LoginButton");
            var dialog = h.Get<LoginDialog>();
            Assert.True(dialog.IsOpen);
            dialog.Type("Keeper\tsecret1\r");
            // Waits for the empty outbox as well as the login, since the send starts after the
            // login and needs an answer of its own.
            Await(h, () => c._IsLoginToPlayfab && c.sender.Waiting == 0, "the first login's send");
            Assert.Equal(55, OnBoard(server, c.PlayFabUserId!));
            h.Step();
            Assert.Equal("", h.Label("OutboxText"));

            // Logged in, a ticket waits for the next run: the menu's Play gives the run its seed.
            Await(h, () => c.HasRunTicket, "a run ticket");
            // Read before the ticket is taken, because taking it replaces the engine's seed. The
            // second wait shows that a used ticket is followed by a fresh one.
            int sessionSeed = h.Engine.RunSeed;
            c.TakeRunTicket();
            Assert.NotNull(c.CurrentRunTicket);
            Assert.NotEqual(sessionSeed, h.Engine.RunSeed);
            Await(h, () => c.HasRunTicket, "the next run's ticket");

            // The service goes away: the new best waits, and goes once it is back on the same database.
            await server.DisposeAsync();
            Assert.True(BestScore.Apply(77));
            // Waiting for a failed attempt proves that the score outlives a real send, not just
            // that it was queued.
            Await(h, () => h.LogLines.Lines.ToArray().Any(x => x.Message.Contains("could not be sent")), "the failed send");
            Assert.Equal(1, c.sender.Waiting);
            // Assigned to the same variable so that the finally block disposes the server now
            // running. The test does not log in again before the score goes out.
            server = await Start(port);
            Await(h, () => c.sender.Waiting == 0, "the send once the service is back");
            Assert.Equal(77, OnBoard(server, c.PlayFabUserId!));
        }
        finally
        {
            await server.DisposeAsync();
        }
    }
}
