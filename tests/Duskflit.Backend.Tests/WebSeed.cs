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

    public static async Task<List<Seeded>> Board(BackendFixture f, params (string Name, int Score)[] players)
    {
        var list = new List<Seeded>();
        foreach (var (name, score) in players) list.Add(await Player(f, name, score));
        return list;
    }
}
