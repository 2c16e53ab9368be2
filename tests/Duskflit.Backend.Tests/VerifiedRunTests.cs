/*
 * Tests run verification at three levels: over HTTP against a service with its workers, in the
 * playback process alone, and in the store's run queue alone. The HTTP tests sit in an abstract
 * class that is run once on SQLite and once on PostgreSQL. They upload a file with Submit, take
 * the run id from the pending answer with RunId, and poll with Outcome until a worker has judged
 * it. The playback and queue tests call RunWorkers.PlayAsync and SqliteGameStore directly, so they
 * need no service.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Net;
using System.Threading;
using System.Threading.Tasks;
using Duskflit.Backend.Runs;
using Duskflit.Backend.Store;
using Duskflit.Engine;
using Microsoft.Extensions.Logging.Abstractions;
using Xunit;

namespace Duskflit.Backend.Tests;

/// <summary>Runs uploaded to a real service and played back by its workers: the genuine one verified, forgeries refused.</summary>
public abstract class VerifiedRunTests<TFixture>(TFixture f) where TFixture : BackendFixture
{
    // A busy machine plays a run back in seconds; a minute and more means the worker never looked.
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);

    /// <summary>
    /// A fresh submission id is made unless the caller gives one, so repeated uploads of the same
    /// bytes count as separate runs. Tests that want a repeat recognised must pass the same id
    /// twice.
    /// </summary>
    private async Task<Answer> Submit(string ticket, byte[] file, int claimed, string? runTicket = null, string? submission = null) =>
        await f.Post("/Client/SubmitRun", new
        {
            RunFile = Convert.ToBase64String(file), ClaimedScore = claimed, RunTicket = runTicket,
            SubmissionId = submission ?? Guid.NewGuid().ToString("N"),
        }, ticket);

    /// <summary>Waits for the run to leave "pending" and answers its last state.</summary>
    private async Task<System.Text.Json.JsonElement> Outcome(string ticket, string runId)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            // Polls five times a second through the public call, as a client would. A state other
            // than "pending" ends the wait, so the caller still has to check which one it was.
            var a = await f.Post("/Client/GetRunState", new { RunId = runId }, ticket);
            Assert.Equal(HttpStatusCode.OK, a.Status);
            if (a.Data.GetProperty("State").GetString() != "pending") return a.Data;
            Assert.True(clock.Elapsed < Patience, $"run {runId} still pending after {clock.Elapsed}");
            await Task.Delay(200);
        }
    }

    /// <summary>
    /// Only for a first upload: it insists on "pending", which a repeated upload may have left
    /// already.
    /// </summary>
    private static string RunId(Answer a)
    {
        Assert.True(a.Status == HttpStatusCode.OK, a.Body.ToString());
        // Answered at once, before any worker has looked.
        Assert.Equal("pending", a.Data.GetProperty("State").GetString());
        return a.Data.GetProperty("RunId").GetString()!;
    }

    [SkippableFact]
    public async Task The_genuine_run_is_verified_and_each_forgery_refused_with_its_reason()
    {
        f.SkipIfUnavailable();
        var (ticket, player) = await f.Session("Ada Lovelace");

        // The genuine run, played on the seed its run ticket gave, uploaded once its game time has passed.
        var start = await f.Post("/Client/StartRun", new { }, ticket);
        Assert.Equal(HttpStatusCode.OK, start.Status);
        var runTicket = start.Data.GetProperty("RunTicket").GetString()!;
        // The recording has to use the seed handed out with the ticket; the next line reads the
        // seed back from the file's header to prove it does.
        var genuine = RecordedRuns.Space(start.Data.GetProperty("Seed").GetInt32(), fromMenu: true);
        Assert.Equal(start.Data.GetProperty("Seed").GetInt32(), RunFile.Read(genuine.File, out _)!.Header.Seed);
        Assert.True(genuine.Score > 0, "the recorded run scores nothing: the forgeries would prove little");
        // Moves the service's clock instead of waiting. At 60 frames a second a run of 600 frames
        // would need 10 seconds, and one more is added as margin.
        f.Time.Offset += TimeSpan.FromSeconds(genuine.Frames / 60.0 + 1);
        var genuineId = RunId(await Submit(ticket, genuine.File, genuine.Score, runTicket, "genuine"));

        // A second run on its own ticket, uploaded two seconds after the ticket: more game time than that.
        var quick = await f.Post("/Client/StartRun", new { }, ticket);
        var quickRun = RecordedRuns.Space(quick.Data.GetProperty("Seed").GetInt32());
        // Only two seconds pass between this ticket and its upload, so the run holds more game
        // time than the clock allows. It needs a ticket of its own, since the first one's clock
        // has already been moved far enough.
        f.Time.Offset += TimeSpan.FromSeconds(2);
        var slowedId = RunId(await Submit(ticket, quickRun.File, quickRun.Score, quick.Data.GetProperty("RunTicket").GetString()));

        // The uploads are all made before the first outcome is awaited, so the workers can get on
        // with them meanwhile. Apart from the slowed run, the forgeries carry no run ticket, which
        // leaves the file and the claimed score as the grounds for refusal.
        var forgeries = new (string Row, string Id, string Reason)[]
        {
            ("the same file, a higher score claimed", RunId(await Submit(ticket, genuine.File, genuine.Score + 50)), $"plays back to a score of {genuine.Score}, not the claimed {genuine.Score + 50}"),
            ("the same inputs, one frame's time changed", RunId(await Submit(ticket, RecordedRuns.WithFrameChanged(genuine.File, 400), genuine.Score)), "does not play back as recorded"),
            ("played slowed down (more game time than its ticket allows)", slowedId, "played slowed down"),
            ("truncated", RunId(await Submit(ticket, genuine.File.AsSpan(0, genuine.File.Length / 2).ToArray(), genuine.Score)), "truncated"),
        };
        // The inputs are genuine and only the build name differs. Such a run is expected to end as
        // "unverified", a third outcome beside verified and refused, because it is not shown to be
        // false.
        var unknownBuild = RunId(await Submit(ticket, RunFile.WithBuild(genuine.File, "0ther8uild")!, genuine.Score));

        var verdict = await Outcome(ticket, genuineId);
        Assert.True(verdict.GetProperty("State").GetString() == "verified", verdict.ToString());
        Assert.Equal(genuine.Score, verdict.GetProperty("VerifiedScore").GetInt32());
        foreach (var (row, id, reason) in forgeries)
        {
            var o = await Outcome(ticket, id);
            Assert.True(o.GetProperty("State").GetString() == "refused", $"{row}: {o}");
            Assert.Contains(reason, o.GetProperty("Reason").GetString());
        }
        var other = await Outcome(ticket, unknownBuild);
        Assert.Equal("unverified", other.GetProperty("State").GetString());
        Assert.Contains("another build", other.GetProperty("Reason").GetString());

        // The board has the verified score and says so; a plain statistic above it is not marked.
        var (bram, bramId) = await f.Session("Bram");
        // Bram's plain score is 1000 above Ada's verified one, so a mark that followed rank
        // instead of verification would land on the wrong row.
        Assert.Equal(HttpStatusCode.OK, (await f.Post("/Client/UpdatePlayerStatistics",
            new { Statistics = new[] { new { StatisticName = BackendFixture.Stat, Value = genuine.Score + 1000 } } }, bram)).Status);
        var board = await f.Post("/Client/GetLeaderboard", new { StatisticName = BackendFixture.Stat, StartPosition = 0, MaxResultsCount = 100, MarkVerified = true }, ticket);
        bool sawAda = false, sawBram = false;
        foreach (var row in board.Data.GetProperty("Leaderboard").EnumerateArray())
        {
            var id = row.GetProperty("PlayFabId").GetString();
            if (id == player)
            {
                sawAda = true;
                Assert.Equal(genuine.Score, row.GetProperty("StatValue").GetInt32());
                Assert.True(row.GetProperty("Verified").GetBoolean());
            }
            if (id == bramId)
            {
                sawBram = true;
                Assert.False(row.GetProperty("Verified").GetBoolean());
            }
        }
        // Guards the checks in the loop: had either player been missing from the board, their
        // assertions would not have run at all.
        Assert.True(sawAda && sawBram, board.Body.ToString());
        // The public board marks the row too, with its title text.
        var html = await f.Http.GetStringAsync("/leaderboard");
        int at = html.IndexOf($"id=\"p-{player}\"", StringComparison.Ordinal);
        Assert.True(at >= 0, "Ada's row is not on the board's page");
        // Cuts out Ada's row alone, from its id to the next closing tag, so a mark in some other
        // row cannot satisfy the check.
        var adaRow = html[at..html.IndexOf("</tr>", at, StringComparison.Ordinal)];
        Assert.Contains($"class=\"verified\" title=\"{Web.BoardPages.VerifiedTitle}\"", adaRow);
        int bramAt = html.IndexOf($"id=\"p-{bramId}\"", StringComparison.Ordinal);
        Assert.DoesNotContain("verified", html[bramAt..html.IndexOf("</tr>", bramAt, StringComparison.Ordinal)]);
        Assert.Contains("\"verified\":true", await f.Http.GetStringAsync("/leaderboard/rows?page=1"));
        // Asked for nothing, the answer is the contract's as it was.
        var plain = await f.Post("/Client/GetLeaderboard", new { StatisticName = BackendFixture.Stat, StartPosition = 0, MaxResultsCount = 10 }, ticket);
        // The field must be absent, not merely false: a caller that did not send MarkVerified gets
        // no additional property.
        foreach (var row in plain.Data.GetProperty("Leaderboard").EnumerateArray()) Assert.False(row.TryGetProperty("Verified", out _));
    }

    [SkippableFact]
    public async Task With_verified_scores_only_a_plain_best_score_is_answered_but_not_stored()
    {
        f.SkipIfUnavailable();
        // The second service must open the very database the fixture uses, so its store settings
        // are taken from whichever fixture this is.
        BackendOptions store = f switch
        {
            SqliteBackend s => new() { Store = "sqlite", SqlitePath = s.DatabasePath },
            PostgresBackend p => new() { Store = "postgres", PostgresConnectionString = p.ConnectionString },
            _ => throw new InvalidOperationException(),
        };
        // A second process on the same database with the title setting on; sessions are the database's.
        await using var strict = await BackendServer.StartAsync(f.Options(store) with { VerifiedScoresOnly = true, Role = "api" }, f.LogTo);
        // This client talks to the strict service, while the leaderboards below are read through
        // the fixture's service from the same database. What they show is therefore what was
        // stored.
        using var http = new System.Net.Http.HttpClient { BaseAddress = strict.Address };
        var (ticket, player) = await f.Session("Cleo");
        async Task<HttpStatusCode> Send(string stat, int value)
        {
            using var req = new System.Net.Http.HttpRequestMessage(System.Net.Http.HttpMethod.Post, "/Client/UpdatePlayerStatistics")
            {
                Content = new System.Net.Http.StringContent(System.Text.Json.JsonSerializer.Serialize(new { Statistics = new[] { new { StatisticName = stat, Value = value } } }),
                    System.Text.Encoding.UTF8, "application/json"),
            };
            req.Headers.TryAddWithoutValidation("X-Authorization", ticket);
            using var res = await http.SendAsync(req);
            return res.StatusCode;
        }
        // The answer is OK although the score is dropped, so the status proves nothing about
        // storage; the leaderboard read below does.
        Assert.Equal(HttpStatusCode.OK, await Send(BackendFixture.Stat, 987_654));
        Assert.Equal(HttpStatusCode.OK, await Send("Chain", 31));
        var best = await f.Post("/Client/GetLeaderboard", new { StatisticName = BackendFixture.Stat, StartPosition = 0, MaxResultsCount = 100 }, ticket);
        // Looks for this player together with this value. The database is shared by the tests of
        // the class, so the board need not be empty.
        foreach (var row in best.Data.GetProperty("Leaderboard").EnumerateArray())
            Assert.False(row.GetProperty("PlayFabId").GetString() == player && row.GetProperty("StatValue").GetInt32() == 987_654, "the plain best score was stored");
        // Other statistics are the title's as before.
        var chain = await f.Post("/Client/GetLeaderboard", new { StatisticName = "Chain", StartPosition = 0, MaxResultsCount = 100 }, ticket);
        Assert.Contains(chain.Data.GetProperty("Leaderboard").EnumerateArray(), r => r.GetProperty("PlayFabId").GetString() == player && r.GetProperty("StatValue").GetInt32() == 31);
    }

    [SkippableFact]
    public async Task An_upload_sent_again_counts_once_and_a_run_is_its_players_alone()
    {
        f.SkipIfUnavailable();
        var (ticket, _) = await f.Session("Cleo");
        var (bram, _) = await f.Session("Bram");
        // Any bytes will do: these are about the upload, not the playback.
        var junk = new byte[] { 1, 2, 3, 4 };
        var first = RunId(await Submit(ticket, junk, 7, submission: "s-1"));
        // Not passed through RunId: a worker may have judged the first upload by now, and then the
        // state is no longer "pending".
        var again = await Submit(ticket, junk, 7, submission: "s-1");
        Assert.Equal(first, again.Data.GetProperty("RunId").GetString());
        // Another player's session gets a bad request for this run id, not the run's state.
        var theirs = await f.Post("/Client/GetRunState", new { RunId = first }, bram);
        Assert.Equal(HttpStatusCode.BadRequest, theirs.Status);
        Assert.Equal("refused", (await Outcome(ticket, first)).GetProperty("State").GetString());

        // Each row breaks one field, and the answer must name that field. Where RunFile is not the
        // subject it is "AAAA", valid base64 for three zero bytes, so the error cannot be about
        // the encoding.
        var cases = new (string Row, object Body, string Field)[]
        {
            ("no file", new { ClaimedScore = 1 }, "RunFile"),
            ("not base64", new { RunFile = "%%%", ClaimedScore = 1 }, "RunFile"),
            ("a negative claim", new { RunFile = "AAAA", ClaimedScore = -1 }, "ClaimedScore"),
            ("another statistic", new { RunFile = "AAAA", ClaimedScore = 1, StatisticName = "Chain" }, "StatisticName"),
            ("a made-up run ticket", new { RunFile = "AAAA", ClaimedScore = 1, RunTicket = "not-a-ticket" }, "RunTicket"),
            ("a ticket of nobody's", new { RunFile = "AAAA", ClaimedScore = 1, RunTicket = Api.Secrets.NewToken() }, "RunTicket"),
        };
        foreach (var (row, body, field) in cases)
        {
            var a = await f.Post("/Client/SubmitRun", body, ticket);
            Assert.True(a.Status == HttpStatusCode.BadRequest, $"{row}: {a.Status} {a.Body}");
            Assert.True(a.Body.GetProperty("errorDetails").TryGetProperty(field, out _), $"{row}: {a.Body}");
        }
        // Past the run cap: refused before it is read, in the usual error shape.
        var huge = await Submit(ticket, new byte[(1 << 20) + 1], 1);
        // 1 << 20 is 1,048,576, so this file is one byte over a mebibyte. Checking the error name
        // as well shows that the refusal comes in the API's own answer shape.
        Assert.Equal(HttpStatusCode.BadRequest, huge.Status);
        Assert.Equal("InvalidParams", huge.Error);
        // An unknown session is answered with 401, unlike the 400 given for bad input from a
        // player who is logged in.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Submit("no-such-ticket", junk, 1)).Status);
    }
}

/// <summary>
/// The tests are inherited from the base class; this class only binds them to SQLite. The class
/// fixture gives them one service and one database to share.
/// </summary>
public sealed class SqliteVerifiedRunTests(SqliteBackend f) : VerifiedRunTests<SqliteBackend>(f), IClassFixture<SqliteBackend>;

// With the other PostgreSQL classes, one at a time: their pools' metrics are the process's.
[Collection("postgres")]
public sealed class PostgresVerifiedRunTests(PostgresBackend f) : VerifiedRunTests<PostgresBackend>(f), IClassFixture<PostgresBackend>;

/// <summary>The playback process under its limits, without a service around it.</summary>
public sealed class RunPlaybackTests
{
    [Fact]
    public async Task A_playback_over_its_CPU_budget_is_ended_and_refused()
    {
        // A real run: its playback cannot be over before the budget is first looked at.
        var run = RecordedRuns.Space(7, 600);
        var options = new BackendOptions { RunCpuBudget = TimeSpan.FromMilliseconds(50) };
        // The store is null because PlayAsync is handed the bytes directly and this test never
        // touches the queue.
        await using var workers = new RunWorkers(null!, options, NullLogger<RunWorkers>.Instance);
        var (report, problem) = await workers.PlayAsync(run.File, CancellationToken.None);
        // A playback that is cut off leaves no report, only a problem text. That differs from a
        // file the playback process itself refuses, which does come back as a report.
        Assert.Null(report);
        Assert.Contains("over the verification budget", problem);
    }

    /// <summary>
    /// Follows one run through the queue with times passed in as plain milliseconds, so leases run
    /// out without waiting. Taken at 1,000 until 5,000, it is withheld at 4,000 and given out again
    /// at 6,000, now with a lease until 12,000.
    /// </summary>
    [Fact]
    public async Task A_run_taken_again_after_its_lease_has_one_outcome_written_by_its_current_holder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "duskflit-queue-" + Guid.NewGuid().ToString("N")[..8]);
        var store = new Store.Sqlite.SqliteGameStore(Path.Combine(dir, "q.db"));
        try
        {
            await store.InitialiseAsync(CancellationToken.None);
            // The two bytes are no playable run, which does not matter here: the store only keeps
            // and hands them out.
            var (added, _) = await store.AddRunAsync("r1", "p1", "s1", "BestScore", 10, [1, 2], null, 4, 1_000, CancellationToken.None);
            Assert.Equal(SqlGameStore.Pending, added!.State);
            var held = await store.TakeRunAsync(leaseUntilMs: 5_000, nowMs: 1_000, CancellationToken.None);
            Assert.Equal("r1", held!.Id);
            // Held: nobody else gets it until the lease is over.
            Assert.Null(await store.TakeRunAsync(9_000, 4_000, CancellationToken.None));
            var retaken = await store.TakeRunAsync(12_000, 6_000, CancellationToken.None);
            // Each taking counts as an attempt, so the second one reads 2.
            Assert.Equal(2, retaken!.Attempts);
            // The first holder comes back after losing its lease. False means that its outcome was
            // not accepted, so a slow worker cannot overwrite the one that took over.
            Assert.False(await store.FinishRunAsync(held, new RunOutcome(SqlGameStore.Refused, "late", null), 7_000, CancellationToken.None));
            Assert.True(await store.FinishRunAsync(retaken, new RunOutcome(SqlGameStore.Verified, null, 10), 7_000, CancellationToken.None));
            // Even the current holder can finish a run only once; the read below confirms that the
            // verified outcome stayed.
            Assert.False(await store.FinishRunAsync(retaken, new RunOutcome(SqlGameStore.Refused, "twice", null), 8_000, CancellationToken.None));
            var run = await store.GetRunAsync("r1", CancellationToken.None);
            Assert.Equal((SqlGameStore.Verified, 10), (run!.State, run.VerifiedScore));
            // At 50,000 the last lease is long over, yet a finished run is not handed out again.
            Assert.Null(await store.TakeRunAsync(99_000, 50_000, CancellationToken.None));

            // Later uploads: the last ones are kept, and the run behind the verified best, and nothing else.
            for (int i = 0; i < SqlGameStore.KeptRunsPerPlayer + 5; i++)
            {
                await store.AddRunAsync("later" + i, "p1", "later" + i, "BestScore", 1, [9], null, 4, 60_000 + i, CancellationToken.None);
                // The run just added is the only one waiting, since each earlier one was finished
                // in its own round. So this takes exactly that run.
                var t = await store.TakeRunAsync(200_000, 100_000, CancellationToken.None);
                Assert.True(await store.FinishRunAsync(t!, new RunOutcome(SqlGameStore.Refused, "no", null), 100_000, CancellationToken.None));
            }
            Assert.NotNull(await store.GetRunAsync("r1", CancellationToken.None));
            // The loop adds five runs more than are kept, so later0 to later4 fall away and later5
            // is the oldest of the kept ones. The run r1 is older than them all and stays because
            // it holds the verified best.
            Assert.Null(await store.GetRunAsync("later3", CancellationToken.None));
            Assert.NotNull(await store.GetRunAsync("later5", CancellationToken.None));
        }
        finally
        {
            // The store is closed before its folder is deleted, because an open database file can
            // block the deletion. A folder that still cannot be removed does not fail the test.
            await store.DisposeAsync();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The number picks the file in the test's switch, and the last text must equal the reported
    /// reason exactly.
    /// </summary>
    public static TheoryData<string, int, string> Hostile => new()
    {
        { "the container header alone", 0, "truncated" },
        { "not a run file at all", 1, "not a run file" },
        { "longer than the frame cap", 2, "too long (600 frames; at most 100)" },
        { "played by the autopilot", 3, "played by the autopilot" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public async Task Files_that_must_not_be_played_are_refused_by_the_playback_process_with_their_reason(string row, int which, string reason)
    {
        // Case 0 stops after the eight header bytes and case 1 is 4096 zero bytes. Case 2 has 600
        // frames against the cap of 100 set below, while case 3 has only 60, so its length cannot
        // be what gets it refused.
        byte[] file = which switch
        {
            0 => "DFRUN\r\n\u001a"u8.ToArray(),
            1 => new byte[4096],
            2 => RecordedRuns.Space(5, 600).File,
            _ => RecordedRuns.Space(5, 60, autoplay: true).File,
        };
        await using var workers = new RunWorkers(null!, new BackendOptions { MaxRunFrames = 100 }, NullLogger<RunWorkers>.Instance);
        var (report, problem) = await workers.PlayAsync(file, CancellationToken.None);
        // A refusal still has to arrive as a report from the playback process. A null report would
        // mean the playback failed, and the problem text then says how.
        Assert.True(report != null, $"{row}: {problem}");
        Assert.Equal(("refused", reason), (report!.Result, report.Reason));
    }
}
