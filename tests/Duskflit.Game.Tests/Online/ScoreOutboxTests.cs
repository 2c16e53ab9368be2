/*
 * Checks the outbox's storage rules and the sender's timing separately. The first test writes to a
 * SQLite file, closes it and opens it again, which stands for a restart. The second uses a memory
 * store and a fake backend that holds calls until the test answers or fails them. Time is passed
 * to Tick as a number of seconds, so waits and retries are tested without real delay. An entry is
 * added first, then its run attached, then the sender told through Queued.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Duskflit.Engine;
using Duskflit.Game.Online;
using Xunit;

namespace Duskflit.Game.Tests.Online;

/// <summary>Best scores kept until the board has them: the outbox beside the record, and its sender.</summary>
public sealed class ScoreOutboxTests
{
    [Fact]
    public void A_best_and_its_place_in_the_outbox_are_kept_together_across_a_restart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "duskflit-outbox-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "record.db");
        try
        {
            using (var store = new SqliteStore(path))
            {
                var outbox = ScoreOutbox.For(store);
                // Add stores the entry and raises the record under the given key in one call, so
                // neither is found without the other after the restart.
                Assert.True(outbox.Add("a", 120, "Highest Score", 0));
                Assert.True(outbox.Add("b", 150, "Highest Score", 0, "tk"));
                // The refused 151 must leave the record alone too, which the next line checks: it
                // stays at 150.
                Assert.False(outbox.Add("b", 151, "Highest Score", 0)); // the same id twice: nothing written
                Assert.Equal(150, store.GetInt("Highest Score"));
                // The entry is found by its score, and the run can be attached once; later calls
                // return false and change nothing.
                Assert.True(outbox.AttachRun(150, [7, 7]));
                Assert.False(outbox.AttachRun(150, [8])); // it has its run already
                Assert.False(outbox.AttachRun(99, [8]));  // no best of that score waits
            }
            using (var store = new SqliteStore(path))
            {
                var outbox = ScoreOutbox.For(store);
                Assert.Equal(150, store.GetInt("Highest Score"));
                Assert.Equal(2, outbox.Count);
                // Entries come back in the order they were added. "a" has no run, which must read
                // as null and not as an empty array.
                Assert.Equal(("a", 120, (byte[]?)null), (outbox.Oldest()!.Value.Id, outbox.Oldest()!.Value.Score, outbox.Oldest()!.Value.Run));
                Assert.True(outbox.Remove("a"));
                Assert.Equal(new byte[] { 7, 7 }, outbox.Oldest()!.Value.Run);
                Assert.Equal("tk", outbox.Oldest()!.Value.RunTicket);
                // One entry is left, so MaxEntries + 3 more overrun the limit. The count stops at
                // the limit while the record goes on rising: the last i is MaxEntries + 2, hence
                // the score checked below.
                for (int i = 0; i < ScoreOutbox.MaxEntries + 3; i++) outbox.Add("n" + i, 200 + i, "Highest Score", 0);
                Assert.Equal(ScoreOutbox.MaxEntries, outbox.Count);
                Assert.Equal(200 + ScoreOutbox.MaxEntries + 2, store.GetInt("Highest Score"));
            }
        }
        finally
        {
            SqliteStoreCleanup(dir);
        }
    }

    private static void SqliteStoreCleanup(string dir)
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_sender_sends_in_order_once_logged_in_backs_off_on_failure_and_follows_the_run_to_its_verdict()
    {
        var store = new MemoryStore();
        var outbox = ScoreOutbox.For(store);
        var backend = new FakeBackend();
        var said = new List<string>();
        var sender = new ScoreSender(outbox, backend, "BestScore", said.Add);
        outbox.Add("first", 40, "Highest Score", 0, runTicket: "ticket-1");
        outbox.AttachRun(40, [1, 2, 3]);
        sender.Queued();
        outbox.Add("second", 90, "Highest Score", 0);
        sender.Queued();
        Assert.Equal("2 scores waiting to be sent", sender.WaitingText);
        // The same string object comes back while the count is unchanged, so reading it again
        // builds no new text.
        Assert.Same(sender.WaitingText, sender.WaitingText);

        sender.Tick(loggedIn: false, now: 10);
        Assert.Empty(backend.Calls);
        // The first tick with a login sends the oldest score; the earlier tick without one must
        // not send or count as a try.
        sender.Tick(true, 10);
        Assert.Equal(40, Assert.Single(backend.Requests<UpdatePlayerStatisticsRequest>()).Statistics[0].Value);
        sender.Tick(true, 10.1); // one at a time
        Assert.Single(backend.Calls);

        // The service is down: the score stays, and is tried again only after a wait that grows.
        backend.Fail("Stats", new PlayFabError { Error = "ConnectionError", ErrorMessage = "Could not reach the game server" });
        Assert.Equal(2, sender.Waiting);
        sender.Tick(true, 11);
        Assert.Single(backend.Calls);
        sender.Tick(true, 12.2);
        Assert.Equal(2, backend.Calls.Count);
        // A 503 is retried like a lost connection, after a longer wait: 15.0 is 2.8 seconds after
        // the last try and too early, 16.3 is 4.1 after it and goes.
        backend.Fail("Stats", new PlayFabError { HttpCode = 503, ErrorMessage = "down" });
        sender.Tick(true, 15.0);
        Assert.Equal(2, backend.Calls.Count);
        sender.Tick(true, 16.3);
        Assert.Equal(3, backend.Calls.Count);

        // Answered: then the run, with the score's own id so that a retry of it counts once.
        backend.Answer("Stats", new UpdatePlayerStatisticsResult());
        // The upload follows from the answer itself, with no tick in between.
        var upload = Assert.Single(backend.Requests<SubmitRunRequest>());
        Assert.Equal(("first", 40, Convert.ToBase64String([1, 2, 3]), "ticket-1"), (upload.SubmissionId, upload.ClaimedScore, upload.RunFile, upload.RunTicket));
        backend.Answer("SubmitRun", new RunStateResult { RunId = "R1", State = "pending" });
        // The first entry leaves the outbox once its run is accepted, before the verdict; the one
        // left is "second".
        Assert.Equal(1, outbox.Count);
        Assert.Contains("verifying…", said);

        // The first's verdict is asked for until it comes; then the second score goes (it has no run: after its grace).
        sender.Tick(true, 17.5);
        backend.Answer("RunState", new RunStateResult { RunId = "R1", State = "pending" });
        // Half a second after the last question is too soon to ask again; at 18.6, 1.1 seconds
        // after it, the sender asks.
        sender.Tick(true, 18.0);
        Assert.DoesNotContain(backend.Pending, c => c.Name == "RunState");
        sender.Tick(true, 18.6);
        backend.Answer("RunState", new RunStateResult { RunId = "R1", State = "verified", VerifiedScore = 40 });
        Assert.Equal("Your best score is verified", said[^1]);
        sender.Tick(true, 18.7);
        Assert.Equal(40, backend.Requests<UpdatePlayerStatisticsRequest>().Last().Statistics[0].Value); // its run may still come
        // By now the score without a run has waited long enough and goes alone.
        sender.Tick(true, 23.8);
        Assert.Equal(90, backend.Requests<UpdatePlayerStatisticsRequest>().Last().Statistics[0].Value);
        backend.Answer("Stats", new UpdatePlayerStatisticsResult());
        // With no run to upload, the answer to the score is enough to remove the entry.
        Assert.Equal(0, outbox.Count);
        Assert.Equal(0, sender.Waiting);
        // An empty outbox gives null, not a text that counts zero scores.
        Assert.Null(sender.WaitingText);
        Assert.DoesNotContain(backend.Pending, c => c.Name == "SubmitRun");
    }
}
