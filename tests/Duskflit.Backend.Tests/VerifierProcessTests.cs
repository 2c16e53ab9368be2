/*
 * Tests that separate verifier processes share one PostgreSQL queue and that a killed one loses no
 * run. The fixture starts a service in the "api" role, which only accepts uploads. The test queues
 * six runs through it, starts one verifier, kills it while it holds a run and starts a second to
 * finish the work. Progress is read straight from the runs table, where a held run shows as
 * "working".
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Net;
using System.Threading.Tasks;
using Duskflit.Backend.Testing;
using Npgsql;
using Xunit;

namespace Duskflit.Backend.Tests;

/// <summary>A service on PostgreSQL that queues runs and verifies none itself: the verifier processes do.</summary>
public sealed class PostgresApiBackend : BackendFixture
{
    private PostgresCluster? cluster;

    public string? ConnectionString => cluster?.ConnectionString;

    protected override BackendOptions? StoreOptions()
    {
        // The cluster is a throwaway, so fsync is turned off for speed. If none can be started,
        // the null options and SkipReason let the test be skipped, and Cleanup then has nothing to
        // dispose.
        cluster = PostgresCluster.TryStart(out var why, ["fsync=off"]);
        if (cluster == null)
        {
            SkipReason = "PostgreSQL not available: " + why;
            return null;
        }
        return new BackendOptions { Store = "postgres", PostgresConnectionString = cluster.ConnectionString, Role = "api" };
    }

    protected override void Cleanup() => cluster?.Dispose();
}

[Collection("postgres")]
public sealed class VerifierProcessTests(PostgresApiBackend f) : IClassFixture<PostgresApiBackend>
{
    private Process Verifier()
    {
        // The dotnet command line sets this variable to its own host, which keeps the child on the
        // same installation. Unset or empty, it falls back to the dotnet on the path.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "Duskflit.Backend.dll"), "--Role", "verifier", "--Store", "postgres",
            "--PostgresConnectionString", f.ConnectionString!, "--VerifyWorkers", "2", "--RunPollInterval", "00:00:00.2",
            // A short lease, so the killed process's runs are taken again within the test.
            "--RunTimeLimit", "00:00:08",
        }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // The output is read and dropped: a redirected pipe that nobody empties fills up and would
        // then block the verifier.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private async Task<List<(string Id, string State, int Attempts)>> Runs()
    {
        // Named: a pool named by its connection string would publish that string in the process's metrics.
        await using var source = new NpgsqlDataSourceBuilder(f.ConnectionString) { Name = "verifier-test" }.Build();
        await using var c = await source.OpenConnectionAsync();
        await using var cmd = new NpgsqlCommand("SELECT id, state, attempts FROM runs ORDER BY created_at, id", c);
        await using var r = await cmd.ExecuteReaderAsync();
        var list = new List<(string, string, int)>();
        while (await r.ReadAsync()) list.Add((r.GetString(0), r.GetString(1), r.GetInt32(2)));
        return list;
    }

    [SkippableFact]
    public async Task Two_verifier_processes_one_killed_mid_run_leave_every_run_verified_or_refused_once()
    {
        f.SkipIfUnavailable();
        var (ticket, _) = await f.Session("Ada Lovelace");
        var expected = new Dictionary<string, string>();
        for (int i = 0; i < 3; i++)
        {
            // Three recordings, each uploaded with its true score and with one point more, make
            // six runs. Half must end verified and half refused, as noted in the dictionary by run
            // id.
            var run = RecordedRuns.Space(100 + i, 600);
            foreach (var (claim, state) in new[] { (run.Score, "verified"), (run.Score + 1, "refused") })
            {
                var a = await f.Post("/Client/SubmitRun", new { RunFile = Convert.ToBase64String(run.File), ClaimedScore = claim }, ticket);
                Assert.True(a.Status == HttpStatusCode.OK, a.Body.ToString());
                expected[a.Data.GetProperty("RunId").GetString()!] = state;
            }
        }
        // This service verifies nothing itself.
        await Task.Delay(500);
        Assert.All(await Runs(), r => Assert.Equal("pending", r.State));

        Process? first = Verifier(), second = null;
        try
        {
            var clock = Stopwatch.StartNew();
            // Looks every 20 milliseconds, to catch a run while it is being played and kill the
            // process before it is done.
            while (!(await Runs()).Exists(r => r.State == "working"))
            {
                Assert.True(clock.Elapsed < TimeSpan.FromMinutes(2), "the first verifier took no run");
                await Task.Delay(20);
            }
            first.Kill(entireProcessTree: true);
            await first.WaitForExitAsync();
            var held = (await Runs()).FindAll(r => r.State == "working");
            // The kill gives the process no chance to hand anything back, so its runs stay
            // "working". Had it finished them just before, the test would prove nothing, hence
            // this check.
            Assert.NotEmpty(held);

            second = Verifier();
            List<(string Id, string State, int Attempts)> runs;
            do
            {
                // The clock has been running since before the first verifier was killed, so the
                // four minutes cover both. They must include the wait for the dead process's
                // leases to end.
                Assert.True(clock.Elapsed < TimeSpan.FromMinutes(4), "runs still waiting: " + string.Join(", ", await Runs()));
                await Task.Delay(200);
                runs = await Runs();
            } while (runs.Exists(r => r.State is "pending" or "working"));

            foreach (var (id, state, _) in runs) Assert.True(expected[id] == state, $"run {id}: {state}, expected {expected[id]}");
            // The runs the killed process held were played again, by the other.
            foreach (var h in held) Assert.True(runs.Find(r => r.Id == h.Id).Attempts >= 2, $"run {h.Id} was not taken again");
            // The public call must agree with the table for a run that changed hands.
            var state2 = await f.Post("/Client/GetRunState", new { RunId = held[0].Id }, ticket);
            Assert.Equal(expected[held[0].Id], state2.Data.GetProperty("State").GetString());
        }
        finally
        {
            foreach (var p in new[] { first, second })
            {
                if (p == null) continue;
                // This also runs after a failed assertion, when either process may still be alive.
                // One that is already gone must not hide the real failure.
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                p.Dispose();
            }
        }
    }
}
