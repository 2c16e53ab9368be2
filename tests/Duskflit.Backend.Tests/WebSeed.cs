using System;
using System.Collections.Generic;
using System.Net;
using System.Threading.Tasks;
using Xunit;

namespace Duskflit.Backend.Tests;

/// <summary>Players put on a fixture's board through the service's own calls, as the game puts them there.</summary>
public static class WebSeed
{
    public sealed record Seeded(string Name, string PlayerId, string Ticket);

    /// <summary>Makes (or logs in) an account of that name, names its player and submits the score.</summary>
    public static async Task<Seeded> Player(BackendFixture f, string name, int score, bool picture = true)
    {
        var (token, userId) = await f.CreateAccount(name, "duskflit");
        var login = await f.Post("/Client/LoginWithFacebook", new { TitleId = BackendFixture.TitleId, AccessToken = token, CreateAccount = true });
        Assert.Equal(HttpStatusCode.OK, login.Status);
        string ticket = login.Data.GetProperty("SessionTicket").GetString()!, id = login.Data.GetProperty("PlayFabId").GetString()!;
        Assert.Equal(HttpStatusCode.OK, (await f.Post("/Client/UpdateUserTitleDisplayName", new { DisplayName = name }, ticket)).Status);
        if (picture)
        {
            var avatar = $"http://{f.Server!.Address.Authority}/{userId}/picture?type=square&height=100&width=100";
            Assert.Equal(HttpStatusCode.OK, (await f.Post("/Client/UpdateAvatarUrl", new { ImageUrl = avatar }, ticket)).Status);
        }
        await Score(f, ticket, score);
        return new Seeded(name, id, ticket);
    }

    public static async Task Score(BackendFixture f, string ticket, int score)
    {
        var stat = await f.Post("/Client/UpdatePlayerStatistics",
            new { Statistics = new[] { new { StatisticName = BackendFixture.Stat, Value = score } } }, ticket);
        Assert.Equal(HttpStatusCode.OK, stat.Status);
    }

    /// <summary>
    /// A run the game itself played, on the seed of a run ticket, uploaded once its game time has passed; its id.
    /// <paramref name="claimExtra"/> above its true score makes it a forgery the play-back refuses.
    /// </summary>
    public static async Task<string> Run(BackendFixture f, string ticket, int frames = 900, int claimExtra = 0)
    {
        var start = await f.Post("/Client/StartRun", new { }, ticket);
        Assert.Equal(HttpStatusCode.OK, start.Status);
        var run = RecordedRuns.Space(start.Data.GetProperty("Seed").GetInt32(), frames, fromMenu: true);
        f.Time.Offset += TimeSpan.FromSeconds(frames / 60.0 + 1);
        var sent = await f.Post("/Client/SubmitRun", new
        {
            RunFile = Convert.ToBase64String(run.File), ClaimedScore = run.Score + claimExtra,
            RunTicket = start.Data.GetProperty("RunTicket").GetString(), SubmissionId = Guid.NewGuid().ToString("N"),
        }, ticket);
        Assert.True(sent.Status == HttpStatusCode.OK, sent.Body.ToString());
        return sent.Data.GetProperty("RunId").GetString()!;
    }

    /// <summary>Waits until the run has left the queue; its state.</summary>
    public static async Task<string> Finished(BackendFixture f, string ticket, string runId)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var a = await f.Post("/Client/GetRunState", new { RunId = runId }, ticket);
            Assert.Equal(HttpStatusCode.OK, a.Status);
            var state = a.Data.GetProperty("State").GetString()!;
            if (state != "pending") return state;
            Assert.True(clock.Elapsed < TimeSpan.FromMinutes(3), $"run {runId} still pending after {clock.Elapsed}");
            await Task.Delay(200);
        }
    }

    public static async Task<List<Seeded>> Board(BackendFixture f, params (string Name, int Score)[] players)
    {
        var list = new List<Seeded>();
        foreach (var (name, score) in players) list.Add(await Player(f, name, score));
        return list;
    }
}
