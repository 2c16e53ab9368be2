using System;
using Duskflit.Engine;

namespace Duskflit.Game.Online;

/// <summary>
/// Sends the outbox's best scores while logged in, oldest first, one at a time: the statistic, then the run with the
/// score's own id; it leaves the outbox once both are acknowledged. A failure waits longer each time (2 s, 4 s, … up
/// to 5 minutes) before the next try. After an upload it follows the run to its verdict. Idle, it costs a comparison a
/// frame.
/// </summary>
public sealed class ScoreSender(ScoreOutbox outbox, IGameBackend backend, string statistic, Action<string> say)
{
    public const double MaxBackoffSeconds = 300;
    /// <summary>A best is written a frame before its run ends, and the run is packed off the game's thread: it gets
    /// this long to join its score.</summary>
    public double RunGraceSeconds { get; init; } = 5;
    private const double PollSeconds = 1;

    private int waiting = -1;
    private bool busy;
    private double nextTry;
    private string? seen;
    private double seenAt;
    private string? following;
    private double nextPoll;
    // The last tick's time: answers arrive between ticks and schedule from it.
    private double now;

    /// <summary>Scores not yet on the board.</summary>
    public int Waiting => waiting < 0 ? waiting = outbox.Count : waiting;

    private int textFor = -1;
    private string? text;

    /// <summary>"1 score waiting to be sent" (null when none waits); made again only when the count changes.</summary>
    public string? WaitingText
    {
        get
        {
            int n = Waiting;
            if (n != textFor)
            {
                textFor = n;
                text = n switch
                {
                    0 => null,
                    1 => "1 score waiting to be sent",
                    _ => $"{n} scores waiting to be sent",
                };
            }
            return text;
        }
    }

    /// <summary>A best was queued: it goes at the next chance, whatever the last failure's wait.</summary>
    public void Queued()
    {
        waiting = -1;
        nextTry = 0;
    }

    public void Tick(bool loggedIn, double now)
    {
        this.now = now;
        if (following != null && !busy && now >= nextPoll) Follow();
        if (busy || !loggedIn || Waiting == 0 || now < nextTry) return;
        if (outbox.Oldest() is not PendingScore next) { waiting = 0; return; }
        if (next.Run == null)
        {
            if (seen != next.Id) (seen, seenAt) = (next.Id, now);
            if (now - seenAt < RunGraceSeconds) return;
        }
        Send(next);
    }

    private void Send(PendingScore score)
    {
        busy = true;
        backend.UpdatePlayerStatistics(new UpdatePlayerStatisticsRequest
        {
            Statistics = { new StatisticUpdate { StatisticName = statistic, Value = score.Score } },
        }, _ =>
        {
            if (score.Run == null)
            {
                Sent(score);
                return;
            }
            backend.SubmitRun(new SubmitRunRequest
            {
                RunFile = Convert.ToBase64String(score.Run), ClaimedScore = score.Score, SubmissionId = score.Id, RunTicket = score.RunTicket,
            }, state =>
            {
                Sent(score);
                following = state.RunId;
                nextPoll = now + PollSeconds;
                say("verifying…");
            }, e =>
            {
                // A run the service will never take (too large, a service without runs): the score itself is on the board.
                if (e.HttpCode is 400 or 404 or 413) Sent(score);
                else Failed(score, e);
            });
        }, e => Failed(score, e));
    }

    private void Sent(PendingScore score)
    {
        outbox.Remove(score.Id);
        busy = false;
        waiting = -1;
    }

    private void Failed(PendingScore score, PlayFabError e)
    {
        outbox.Postpone(score.Id, 0);
        busy = false;
        nextTry = now + Math.Min(MaxBackoffSeconds, Math.Pow(2, Math.Min(score.Attempts + 1, 16)));
        Log.Info($"A best score could not be sent ({e.ErrorMessage}); it waits to be sent again.");
    }

    private void Follow()
    {
        busy = true;
        backend.GetRunState(new GetRunStateRequest { RunId = following }, state =>
        {
            busy = false;
            nextPoll = now + PollSeconds;
            if (state.State == "pending") return;
            following = null;
            say(state.State switch
            {
                "verified" => "Your best score is verified",
                "unverified" => "Your best score is on the board, unverified: " + state.Reason,
                _ => "Your best score could not be verified: " + state.Reason,
            });
        }, _ =>
        {
            // The verdict is the service's to keep: asked again a little later.
            busy = false;
            nextPoll = now + PollSeconds * 5;
        });
    }
}
