/*
 * Runs the score writer and the backend as real child processes on two SQLite files in one
 * temporary directory, and kills them at random moments. The test logs in once over HTTP and hands
 * the same token to the game processes it starts. A "best" line on a game's output raises the
 * shared field acknowledged from a reader thread. At the end a drain run has to exit with 0, both
 * processes are stopped, and the two databases are compared with that number.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Threading;
using Duskflit.Engine;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Duskflit.Game.Tests.Online;

/// <summary>
/// The game and the service killed at random points of a submission, again and again, then both started again:
/// every best the game said it kept is on the board.
/// </summary>
public sealed class OutboxKillTests : IDisposable
{
    private const int Trials = 50;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "duskflit-outbox-kill-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly int port;
    /// <summary>
    /// Highest score a game process has reported as kept. Output callbacks write it on other
    /// threads while the test reads it, hence the Interlocked calls.
    /// </summary>
    private long acknowledged;

    public OutboxKillTests()
    {
        Directory.CreateDirectory(dir);
        // Port 0 lets the system pick a free port. The listener is stopped so that the service can
        // bind the number, which stays the same over restarts because running games were given the
        // URL.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private string Url => $"http://127.0.0.1:{port}";

    private static Process Start(string dll, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, dll));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    private Process Service()
    {
        var p = Start("Duskflit.Backend.dll", "--SqlitePath", Path.Combine(dir, "backend.db"), "--Urls", Url, "--Role", "api",
            "--RatePerSecond", "1000", "--RateBurst", "1000");
        // Both output pipes are read to their end in the background, since a child blocks once a
        // redirected pipe is full. The wait for "listening" also ends on null, when the service
        // closes its output.
        p.StandardError.ReadToEndAsync();
        // Listening once it says so.
        while (p.StandardOutput.ReadLine() is string line && !line.Contains("listening", StringComparison.Ordinal)) { }
        p.StandardOutput.ReadToEndAsync();
        return p;
    }

    private Process Game(string token, string mode)
    {
        var p = Start("Duskflit.ScoreWriter.dll", Path.Combine(dir, "record.db"), Url, token, mode);
        p.ErrorDataReceived += (_, _) => { };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is string line && line.StartsWith("best ", StringComparison.Ordinal))
            {
                long n = long.Parse(line[5..], System.Globalization.CultureInfo.InvariantCulture);
                long seen;
                // Raises the maximum without a lock. With 40 stored and n = 55, the exchange
                // returns 40 and the loop ends; had another callback stored 60 meanwhile, it
                // returns 60, and the next read stops because 60 is not below 55.
                while ((seen = Interlocked.Read(ref acknowledged)) < n && Interlocked.CompareExchange(ref acknowledged, n, seen) != seen) { }
            }
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static void Kill(Process p)
    {
        try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        // Without a timeout, this also waits until the redirected output has been handled, so a
        // "best" line printed just before the kill is still counted.
        p.WaitForExit();
        p.Dispose();
    }

    [Fact]
    public async System.Threading.Tasks.Task Killed_fifty_times_around_a_submission_no_acknowledged_best_is_lost()
    {
        var service = Service();
        Process? game = null;
        try
        {
            string token;
            using (var http = new HttpClient { BaseAddress = new Uri(Url) })
            {
                var body = new StringContent(JsonSerializer.Serialize(new { name = "Stubborn", password = "secret12", app_id = "duskflit" }), Encoding.UTF8, "application/json");
                var answer = await http.PostAsync("/auth/login", body);
                Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
                token = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString()!;
            }
            var rng = new Random(2027);
            game = Game(token, "play");
            for (int trial = 0; trial < Trials; trial++)
            {
                await System.Threading.Tasks.Task.Delay(rng.Next(150, 1200));
                int which = rng.Next(3); // the game, the service, or both
                // 0 kills the game, 1 the service, 2 both. The service is back and listening
                // before a killed game is started again.
                if (which != 1) { Kill(game); game = null; }
                if (which != 0) { Kill(service); service = Service(); }
                game ??= Game(token, "play");
            }
            Kill(game);
            game = null;
            // Guards against an empty proof: with nothing acknowledged, the comparison at the end
            // would pass by itself.
            Assert.True(Interlocked.Read(ref acknowledged) > Trials, "the game kept hardly any bests: the trials proved little");

            // Both started again: the game sends what waits, then says so.
            game = Game(token, "drain");
            Assert.True(game.WaitForExit(120_000), "the restarted game never emptied its outbox");
            Assert.Equal(0, game.ExitCode);
        }
        finally
        {
            if (game != null) Kill(game);
            Kill(service);
        }
        // Without pooling the file is released on dispose, before the directory is deleted.
        using var c = new SqliteConnection($"Data Source={Path.Combine(dir, "backend.db")};Pooling=false");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM statistics WHERE name = 'BestScore'";
        long onBoard = Convert.ToInt64(cmd.ExecuteScalar());
        // Every acknowledged best is on the board (scores only rise: the board holds the last of them, or one the game
        // kept and was killed before it could say so).
        Assert.True(onBoard >= Interlocked.Read(ref acknowledged), $"the board has {onBoard}, the game acknowledged {acknowledged}");
        using var record = new SqliteStore(Path.Combine(dir, "record.db"));
        // Stricter than the check above: a best that was recorded but not yet reported when the
        // game died must have been sent too.
        Assert.Equal(record.GetInt("Highest Score"), onBoard);
    }
}
