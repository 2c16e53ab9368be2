using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Globalization;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Duskflit.Backend.Store;
using Microsoft.Extensions.Logging;

namespace Duskflit.Backend.Runs;

/// <summary>
/// The verification workers: a bounded number of loops, each taking the oldest pending run from the store's queue
/// and playing it back in a process of its own, under a CPU budget, a memory cap and a time limit. Any process's
/// workers may take any run; none runs on a request thread.
/// </summary>
public sealed class RunWorkers : IAsyncDisposable
{
    private const int MaxAttempts = 3;
    private const long HeapLimitBytes = 512L << 20;

    private readonly SqlGameStore store;
    private readonly BackendOptions options;
    private readonly ILogger log;
    private readonly CancellationTokenSource stop = new();
    private readonly SemaphoreSlim wake = new(0, int.MaxValue);
    private readonly List<Task> loops = new();

    public RunWorkers(SqlGameStore store, BackendOptions options, ILogger<RunWorkers> log)
    {
        this.store = store;
        this.options = options;
        this.log = log;
    }

    private long Now => options.Time.GetUtcNow().ToUnixTimeMilliseconds();

    public void Start()
    {
        lock (loops)
            for (int i = loops.Count; i < options.VerifyWorkers; i++) loops.Add(Task.Run(() => LoopAsync(stop.Token)));
    }

    /// <summary>A run was queued here: a waiting worker looks at once instead of at its next poll.</summary>
    public void Poke()
    {
        if (wake.CurrentCount < options.VerifyWorkers) wake.Release();
    }

    private async Task LoopAsync(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            TakenRun? run = null;
            try
            {
                long now = Now;
                run = await store.TakeRunAsync(now + (long)Lease.TotalMilliseconds, now, ct);
                if (run == null)
                {
                    await wake.WaitAsync(options.RunPollInterval, ct);
                    continue;
                }
                var outcome = run.Attempts > MaxAttempts
                    ? new RunOutcome(SqlGameStore.Refused, $"its verification did not finish in {MaxAttempts} attempts", null)
                    : await VerifyAsync(run, ct);
                if (outcome == null)
                {
                    await store.ReleaseRunAsync(run, CancellationToken.None);
                    continue;
                }
                if (await store.FinishRunAsync(run, outcome, Now, CancellationToken.None))
                    log.LogInformation("Run {RunId} of player {PlayerId}: {State}{Reason}", run.Id, run.PlayerId, outcome.State,
                        outcome.Reason == null ? "" : " (" + outcome.Reason + ")");
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                // Stopping: the run goes back to the queue for the next worker, here or elsewhere.
                if (run != null) await TryReleaseAsync(run);
            }
            catch (Exception e)
            {
                log.LogError("A verification worker failed: {Type}: {Message}", e.GetType().Name, e.Message);
                if (run != null) await TryReleaseAsync(run);
                try { await Task.Delay(TimeSpan.FromSeconds(1), ct); } catch (OperationCanceledException) { }
            }
        }
    }

    private async Task TryReleaseAsync(TakenRun run)
    {
        try { await store.ReleaseRunAsync(run, CancellationToken.None); }
        catch (Exception e) { log.LogWarning("Run {RunId} stays taken until its lease ends: {Message}", run.Id, e.Message); }
    }

    // Long enough for a playback at its time limit and the answer's write; a dead worker's runs wait this long.
    private TimeSpan Lease => options.RunTimeLimit * 1.25 + TimeSpan.FromSeconds(5);

    /// <summary>The run's outcome, or null when it could not be played for a reason of this worker's (it goes back to the queue).</summary>
    private async Task<RunOutcome?> VerifyAsync(TakenRun run, CancellationToken ct)
    {
        var (report, problem) = await PlayAsync(run.File, ct);
        if (report == null) return problem == null ? null : new RunOutcome(SqlGameStore.Refused, problem, null);
        return Judge(run, report, options);
    }

    /// <summary>What a played-back run means for its claim.</summary>
    internal static RunOutcome Judge(TakenRun run, PlaybackReport report, BackendOptions options)
    {
        switch (report.Result)
        {
            case "unknown-build": return new RunOutcome(SqlGameStore.Unverified, report.Reason ?? "a run of another build", null);
            case "refused": return new RunOutcome(SqlGameStore.Refused, report.Reason ?? "refused", null);
            case "diverged": return new RunOutcome(SqlGameStore.Refused, $"does not play back as recorded (it parts at frame {report.DivergedAt})", null);
            case "ok": break;
            default: return new RunOutcome(SqlGameStore.Refused, "could not be played back", null);
        }
        if (report.Score != run.ClaimedScore)
            return new RunOutcome(SqlGameStore.Refused, $"plays back to a score of {report.Score}, not the claimed {run.ClaimedScore}", null);
        if (run.TicketSeed is int seed && run.TicketAtMs is long issued)
        {
            if (report.Seed != seed) return new RunOutcome(SqlGameStore.Refused, "its seed is not its run ticket's", null);
            double real = (run.CreatedAtMs - issued) / 1000.0 + options.SlowdownMargin.TotalSeconds;
            if (report.GameSeconds > real)
                return new RunOutcome(SqlGameStore.Refused, string.Create(CultureInfo.InvariantCulture,
                    $"played slowed down ({report.GameSeconds:0.#} s of game time in {(run.CreatedAtMs - issued) / 1000.0:0.#} s from its ticket)"), null);
        }
        else if (options.RequireRunTicket)
            return new RunOutcome(SqlGameStore.Refused, "no run ticket", null);
        return new RunOutcome(SqlGameStore.Verified, null, report.Score);
    }

    /// <summary>
    /// Plays a file in the playback process. The report, or a problem of the run's (over its CPU budget, the
    /// playback died on it), or neither when the worker could not play it (no process, out of time on a busy machine).
    /// </summary>
    public async Task<(PlaybackReport? Report, string? Problem)> PlayAsync(byte[] file, CancellationToken ct)
    {
        var start = PlaybackStart(options.MaxRunFrames);
        using var p = new Process { StartInfo = start };
        try { p.Start(); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.LogError("The playback process did not start: {Message}", e.Message);
            return (null, null);
        }
        var output = p.StandardOutput.ReadToEndAsync(CancellationToken.None);
        var errors = p.StandardError.ReadToEndAsync(CancellationToken.None);
        var exited = p.WaitForExitAsync(CancellationToken.None);
        // Fed beside the watch below: a playback that never reads its input is still held to its limits.
        var feeding = Task.Run(async () =>
        {
            try
            {
                await p.StandardInput.BaseStream.WriteAsync(file, CancellationToken.None);
                p.StandardInput.Close();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
            {
                // it ended (or was ended) before reading it all: its report, or its end, says why
            }
        }, CancellationToken.None);
        try
        {
            var deadline = Stopwatch.StartNew();
            while (!exited.IsCompleted)
            {
                await Task.WhenAny(exited, Task.Delay(50, ct));
                if (exited.IsCompleted) break;
                if (Cpu(p) > options.RunCpuBudget)
                {
                    Kill(p);
                    return (null, string.Create(CultureInfo.InvariantCulture, $"over the verification budget ({options.RunCpuBudget.TotalSeconds:0.#} s of CPU)"));
                }
                if (deadline.Elapsed > options.RunTimeLimit)
                {
                    Kill(p);
                    log.LogWarning("A playback ran out of time ({Seconds:0.#} s) before its CPU budget: the run goes back to the queue", deadline.Elapsed.TotalSeconds);
                    return (null, null);
                }
            }
        }
        catch (OperationCanceledException)
        {
            Kill(p);
            throw;
        }
        string text = await output;
        await errors;
        await feeding;
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!line.StartsWith('{')) continue;
            try
            {
                if (JsonSerializer.Deserialize<PlaybackReport>(line) is { Result.Length: > 0 } report) return (report, null);
            }
            catch (JsonException) { }
        }
        // Killed by its memory cap, or crashed on the file: the run's doing.
        return (null, $"could not be played back (the playback ended with code {p.ExitCode})");
    }

    private static TimeSpan Cpu(Process p)
    {
        try { return p.TotalProcessorTime; }
        catch (InvalidOperationException) { return TimeSpan.Zero; }
    }

    private static void Kill(Process p)
    {
        try { p.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
    }

    /// <summary>This assembly run as the playback process, by the same .NET host, with one collector heap and a capped heap.</summary>
    internal static ProcessStartInfo PlaybackStart(int maxFrames)
    {
        var dll = typeof(RunWorkers).Assembly.Location;
        var host = Environment.ProcessPath;
        if (host == null || !Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add(RunPlayback.Command);
        start.ArgumentList.Add(maxFrames.ToString(CultureInfo.InvariantCulture));
        start.Environment["DOTNET_gcServer"] = "0";
        start.Environment["DOTNET_GCHeapHardLimit"] = "0x" + HeapLimitBytes.ToString("x", CultureInfo.InvariantCulture);
        start.Environment["DOTNET_TieredPGO"] = "0";
        return start;
    }

    private int disposed;

    public async ValueTask DisposeAsync()
    {
        // The service stops it first, then its container disposes it again.
        if (Interlocked.Exchange(ref disposed, 1) == 1) return;
        stop.Cancel();
        Task[] running;
        lock (loops) running = loops.ToArray();
        try { await Task.WhenAll(running); }
        catch (OperationCanceledException) { }
        stop.Dispose();
        wake.Dispose();
    }
}
