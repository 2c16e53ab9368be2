/*
 * Measures how fast the server gives verdicts on uploaded game runs. It first records a few runs
 * with a headless game, so that this cost stays outside the measured time, then starts the server
 * on a loopback port over SQLite or PostgreSQL. Players and sessions are put straight into the
 * store, one for each uploader. The uploader tasks, in the same process as the server, each submit
 * a recorded run and poll until it is no longer pending. Their latencies are merged at the end
 * into one rate and one 99th percentile.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Net.Http;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Duskflit.Backend;
using Duskflit.Backend.Api;
using Duskflit.Backend.Store;
using Duskflit.Backend.Testing;
using Duskflit.Engine;
using Duskflit.Game;
using Duskflit.Game.Runs;
using Microsoft.Extensions.Logging;

namespace Duskflit.Backend.Bench;

/// <summary>
/// <c>--verify-load</c>: uploaders send ten-minute runs of the space shooter one after another, each waiting for its
/// verdict, for S seconds. Ends with <c>verify-load: runs=… runs_per_s=… p99_s=… store=…</c>, p99 from upload to verdict.
/// </summary>
public static class VerifyLoad
{
    /// <summary>
    /// Each uploader has one run in flight at a time, so this is also the most runs that wait at
    /// once.
    /// </summary>
    private const int Uploaders = 32;
    /// <summary>
    /// 60 steps a second for 600 seconds: 36,000 frames.
    /// </summary>
    private const int RunFrames = 60 * 60 * 10;
    private const int DistinctRuns = 4;

    /// <summary>
    /// Returns 0 when the counted runs were all verified, 1 when some were not, and 3 when no
    /// cluster could be started. An empty connection on PostgreSQL means a temporary cluster of its
    /// own; a given one is used with the settings it has.
    /// </summary>
    public static async Task<int> RunAsync(string store, int seconds, string connection)
    {
        PostgresCluster? cluster = null;
        string dir = Path.Combine(Path.GetTempPath(), "duskflit-verify-load-" + Guid.NewGuid().ToString("N")[..10]);
        try
        {
            var clock = Stopwatch.StartNew();
            var files = new List<(byte[] File, int Score)>();
            for (int i = 0; i < DistinctRuns; i++) files.Add(Record(1000 + i));
            Console.Error.WriteLine($"recorded {DistinctRuns} ten-minute runs ({files[0].File.Length} bytes the first) in {clock.Elapsed.TotalSeconds:F1} s");

            // Port 0 lets the system pick a free port; the client takes the real one from
            // server.Address.
            var options = new BackendOptions { Urls = "http://127.0.0.1:0", Store = store, MaxPendingRunsPerPlayer = 4 };
            if (store == "postgres")
            {
                if (connection.Length == 0)
                {
                    // With synchronous_commit off, commits are answered before they are on disk,
                    // so these figures leave out that wait.
                    cluster = PostgresCluster.TryStart(out var why, ["shared_buffers=512MB", "synchronous_commit=off"]);
                    if (cluster == null)
                    {
                        Console.Error.WriteLine("PostgreSQL not available: " + why);
                        return 3;
                    }
                    connection = cluster.ConnectionString;
                }
                options = options with { PostgresConnectionString = connection };
            }
            else
            {
                Directory.CreateDirectory(dir);
                options = options with { SqlitePath = Path.Combine(dir, "bench.db") };
            }

            // Declared inside the try, the server is disposed before the finally block removes the
            // cluster or the database file under it.
            await using var server = await BackendServer.StartAsync(options, l => l.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning));
            var tickets = new string[Uploaders];
            for (int i = 0; i < Uploaders; i++)
            {
                var (player, _) = await server.Store.FindOrCreatePlayerAsync("verify-load-" + i, true, () => Secrets.NewPlayerId(), Now(), CancellationToken.None);
                tickets[i] = Secrets.NewToken();
                // The store gets the token's hash, while the request header carries the token
                // itself. The session lasts 86,400,000 ms, one day.
                await server.Store.AddSessionAsync(Secrets.Hash(tickets[i]), new Session(player!, Now() + 86_400_000, options.TitleId, null), Now(), CancellationToken.None);
            }
            using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromMinutes(5) };
            var latencies = new List<double>[Uploaders];
            long runs = 0, wrong = 0;
            var end = Stopwatch.StartNew();
            var deadline = TimeSpan.FromSeconds(seconds);

            async Task<JsonElement> Call(string path, object body, string ticket)
            {
                using var req = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json") };
                req.Headers.TryAddWithoutValidation(SessionAuth.Header, ticket);
                using var res = await http.SendAsync(req);
                // Clone detaches the element from its document, so it can be returned on its own.
                var doc = JsonDocument.Parse(await res.Content.ReadAsStringAsync()).RootElement.Clone();
                // A refused request ends its uploader, and Task.WhenAll then rethrows: the bench
                // stops without a result line.
                if (!res.IsSuccessStatusCode) throw new InvalidOperationException($"{path}: {doc}");
                return doc.GetProperty("data");
            }

            async Task Uploader(int u)
            {
                var mine = latencies[u] = new List<double>();
                for (int n = 0; end.Elapsed < deadline; n++)
                {
                    // Starting at u spreads the files: uploader 5 sends files 1, 2, 3, 0 and so
                    // on, while uploader 0 begins with file 0.
                    var (file, score) = files[(u + n) % files.Count];
                    var sent = Stopwatch.StartNew();
                    var a = await Call("/Client/SubmitRun", new { RunFile = Convert.ToBase64String(file), ClaimedScore = score }, tickets[u]);
                    var id = a.GetProperty("RunId").GetString()!;
                    string state;
                    do
                    {
                        // The delay comes before the first poll, so no latency is below about 0.1
                        // s, and a verdict may be noticed up to one delay and one request late.
                        await Task.Delay(100);
                        state = (await Call("/Client/GetRunState", new { RunId = id }, tickets[u])).GetProperty("State").GetString()!;
                    } while (state == "pending");
                    // Only runs whose verdict came within the measured time count.
                    if (end.Elapsed > deadline) break;
                    mine.Add(sent.Elapsed.TotalSeconds);
                    Interlocked.Increment(ref runs);
                    if (state != "verified") Interlocked.Increment(ref wrong);
                }
            }

            var all = new Task[Uploaders];
            // Called without Task.Run, each uploader runs on this thread up to its first real wait
            // and then continues on the pool.
            for (int u = 0; u < Uploaders; u++) all[u] = Uploader(u);
            await Task.WhenAll(all);
            var times = new List<double>();
            foreach (var l in latencies) times.AddRange(l);
            times.Sort();
            // Nearest rank, in seconds: of 150 sorted times, index 148 is taken. With no verdict
            // in time the result is NaN.
            double p99 = times.Count == 0 ? double.NaN : times[Math.Min(times.Count - 1, (int)Math.Ceiling(times.Count * 0.99) - 1)];
            if (wrong > 0) Console.Error.WriteLine($"{wrong} genuine runs were not verified");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"verify-load: runs={runs} runs_per_s={runs / (double)seconds:F2} p99_s={p99:F2} workers={options.VerifyWorkers} uploaders={Uploaders} store={store}"));
            return wrong == 0 ? 0 : 1;
        }
        finally
        {
            cluster?.Dispose();
            // On PostgreSQL the directory was never created, hence the check.
            try { if (Directory.Exists(dir)) Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Ten minutes of the space shooter, the pointer sweeping, recorded as the game records any run.</summary>
    private static (byte[] File, int Score) Record(int seed)
    {
        // The game and the recorder get the same options object, so both work from the same seed.
        var options = new GameOptions { StartScene = SceneIds.Space, Seed = seed, AskConsent = false };
        var tap = new RecordTap(new MemoryStore());
        var platform = new HeadlessPlatform(tap);
        FinishedRun? done = null;
        using (var engine = DuskflitGame.Create(platform, options))
        {
            var recorder = RunRecording.Attach(engine, options, tap);
            // The first run to end is kept, even if the game ends it before the ten minutes are
            // over.
            recorder.RunEnded += r => done ??= r;
            for (int f = 0; f < RunFrames; f++)
            {
                platform.ScriptedInput.PointerHeld = f > 60;
                // The position depends on the frame number alone, never on the clock. x swings
                // between 110 and 610 in about 203 frames, y between 170 and 350 in about 483, so
                // the path does not simply repeat each sweep.
                platform.ScriptedInput.PointerPosition = new Vector2(360 + 250 * MathF.Sin(f * 0.031f), 260 + 90 * MathF.Cos(f * 0.013f));
                // A fixed step of 1/60 s lets the ten minutes pass as fast as the processor
                // allows.
                engine.Step(1f / 60f);
            }
            // Ends the run still going after the last frame; RunEnded must have been raised by
            // now, as the return below relies on it.
            recorder.EndRun();
        }
        return (done!.File, done.Score);
    }
}
