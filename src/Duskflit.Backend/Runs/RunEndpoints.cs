using System;
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Threading;
using System.Threading.Tasks;
using Duskflit.Backend.Api;
using Duskflit.Backend.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Duskflit.Backend.Runs;

/// <summary>
/// Runs as evidence for a best score: a ticket at the run's start (the seed is the service's), the run file's upload
/// with the score it claims (answered at once, "pending"), and its state once a worker has played it back.
/// </summary>
public sealed class RunEndpoints(SqlGameStore store, BackendOptions options, RunWorkers workers, ILogger<RunEndpoints> log)
{
    private const int SubmissionIdMax = 64;

    public void Map(WebApplication app)
    {
        var client = app.MapGroup("/Client").AddEndpointFilterFactory(ClientCallFilter.Create);
        client.MapPost("/StartRun", (Player p, CancellationToken ct) => StartRun(p.Id, ct));
        // Base64 grows a file by a third; the rest of the request is small.
        client.MapPost("/SubmitRun", (Player p, Body<SubmitRunRequest> b, CancellationToken ct) => SubmitRun(p.Id, b.Value, ct))
            .WithMetadata(new BodyLimit(options.MaxRunBytes / 3 * 4 + 8 * 1024));
        client.MapPost("/GetRunState", (Player p, Body<GetRunStateRequest> b, CancellationToken ct) => GetRunState(p.Id, b.Value, ct));
    }

    private long Now => options.Time.GetUtcNow().ToUnixTimeMilliseconds();

    private async Task<StartRunResult> StartRun(string player, CancellationToken ct)
    {
        var ticket = Secrets.NewToken();
        int seed = RandomNumberGenerator.GetInt32(int.MaxValue);
        long now = Now;
        await store.AddRunTicketAsync(Secrets.Hash(ticket), player, seed, now, now + (long)options.RunTicketLifetime.TotalMilliseconds, ct);
        return new StartRunResult { RunTicket = ticket, Seed = seed };
    }

    private async Task<RunStateResult> SubmitRun(string player, SubmitRunRequest req, CancellationToken ct)
    {
        var details = new System.Collections.Generic.Dictionary<string, System.Collections.Generic.List<string>>();
        byte[]? file = null;
        if (string.IsNullOrEmpty(req.RunFile)) Validation.Add(details, "RunFile", "is required");
        else if (req.RunFile.Length > (options.MaxRunBytes + 2) / 3 * 4) Validation.Add(details, "RunFile", $"is larger than {options.MaxRunBytes} bytes");
        else
        {
            file = new byte[Base64.GetMaxDecodedFromUtf8Length(req.RunFile.Length)];
            if (!Convert.TryFromBase64String(req.RunFile, file, out int n)) Validation.Add(details, "RunFile", "is not base64");
            else if (n > options.MaxRunBytes) Validation.Add(details, "RunFile", $"is larger than {options.MaxRunBytes} bytes");
            else file = file.AsSpan(0, n).ToArray();
        }
        if (req.ClaimedScore is not int claimed || claimed < 0) Validation.Add(details, "ClaimedScore", "must be a whole number from 0");
        var statistic = req.StatisticName ?? BackendOptions.BestScoreStatistic;
        if (statistic != BackendOptions.BestScoreStatistic) Validation.Add(details, "StatisticName", $"a run backs {BackendOptions.BestScoreStatistic} only");
        var submission = req.SubmissionId;
        if (submission != null && (submission.Length is 0 or > SubmissionIdMax || !Validation.IsCleanText(submission)))
            Validation.Add(details, "SubmissionId", $"must be 1 to {SubmissionIdMax} characters of text");
        if (details.Count > 0) throw ApiError.InvalidParams(details);

        byte[]? ticket = null;
        if (req.RunTicket != null)
        {
            if (!Secrets.LooksLikeToken(req.RunTicket)) throw ApiError.InvalidParams("RunTicket", "is not a run ticket");
            ticket = Secrets.Hash(req.RunTicket);
        }
        var (run, problem) = await store.AddRunAsync(Secrets.NewPlayerId() + Secrets.NewPlayerId(), player, submission ?? Guid.NewGuid().ToString("N"),
            statistic, req.ClaimedScore!.Value, file!, ticket, options.MaxPendingRunsPerPlayer, Now, ct);
        if (problem == SqlGameStore.AddRunProblem.TooManyPending) throw ApiError.RateLimited(TimeSpan.FromSeconds(5));
        // A ticket is used up by its first upload: the retry of that upload finds its run by the submission id above.
        if (problem == SqlGameStore.AddRunProblem.NoTicket || run == null)
            throw ApiError.InvalidParams("RunTicket", "is not a run ticket of this player's, or has expired or been used");
        if (run.State == SqlGameStore.Pending) workers.Poke();
        log.LogInformation("Run {RunId} of player {PlayerId} queued ({Bytes} bytes, claims {Score})", run.Id, player, file!.Length, run.ClaimedScore);
        return State(run);
    }

    private async Task<RunStateResult> GetRunState(string player, GetRunStateRequest req, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(req.RunId) || req.RunId.Length > 64) throw ApiError.InvalidParams("RunId", "is required");
        var run = await store.GetRunAsync(req.RunId, ct);
        // Another player's run is as unknown as one that never was.
        if (run == null || run.PlayerId != player) throw ApiError.InvalidParams("RunId", "is not a run of this player's");
        return State(run);
    }

    private static RunStateResult State(StoredRun run) => new()
    {
        RunId = run.Id,
        // A run being played back is still waiting, as far as its player can tell.
        State = run.State == SqlGameStore.Working ? SqlGameStore.Pending : run.State,
        Reason = run.Reason,
        ClaimedScore = run.ClaimedScore,
        VerifiedScore = run.VerifiedScore,
    };
}
