/*
 * Checks a PostgreSQL leaderboard by writing through one store object, reading through a second,
 * and comparing each read with the rows a plain SQL query returns. The reader can learn of a
 * change only through the database, because the writer and the raw statements share no objects
 * with it. The steps form one long sequence: each builds on the rows and the remembered page left
 * by the step before, so moving or dropping one changes what the later ones exercise.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Duskflit.Backend.Store;
using Duskflit.Backend.Store.Postgres;
using Npgsql;
using Xunit;

namespace Duskflit.Backend.Tests;

/// <summary>
/// PostgreSQL: each process remembers a board's first page. Whatever another process (or a tool) writes, a read
/// answers what the database holds at that moment.
/// </summary>
[Collection("postgres")]
public sealed class BoardPageTests(PostgresBackend f) : IClassFixture<PostgresBackend>
{
    private static readonly CancellationToken None = CancellationToken.None;

    /// <summary>
    /// The expected answer, read past the store. Its ORDER BY spells out the ranking the store must
    /// reproduce: higher value first, then the earlier achieved_at, then the player id, so that
    /// equal rows still have one fixed order.
    /// </summary>
    private async Task<List<LeaderboardRow>> Truth(string stat, int start, int count)
    {
        await using var c = new NpgsqlConnection(f.ConnectionString);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(
            "SELECT s.player_id, s.value, p.display_name, p.avatar_url FROM statistics s JOIN players p ON p.id = s.player_id " +
            "WHERE s.name = @n ORDER BY s.value DESC, s.achieved_at, s.player_id LIMIT @c OFFSET @o", c);
        cmd.Parameters.AddWithValue("n", stat);
        cmd.Parameters.AddWithValue("c", count);
        cmd.Parameters.AddWithValue("o", start);
        await using var r = await cmd.ExecuteReaderAsync();
        var rows = new List<LeaderboardRow>();
        while (await r.ReadAsync())
            rows.Add(new LeaderboardRow(r.GetString(0), r.GetInt32(1), r.IsDBNull(2) ? null : r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3)));
        return rows;
    }

    private async Task Sql(string sql)
    {
        await using var c = new NpgsqlConnection(f.ConnectionString);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }

    [SkippableFact]
    public async Task A_remembered_page_follows_every_write_that_can_change_it()
    {
        f.SkipIfUnavailable();
        // The random part keeps this board and its players apart from other rows in the same
        // database. The ids end in three padded digits, which Submit matches with its D3 format.
        string stat = "Page" + Guid.NewGuid().ToString("N")[..8], tag = stat.ToLowerInvariant();
        // 120 players with the values 1000..1119, so the first page ends at 1020 and 20 rows lie below it
        await Sql($"INSERT INTO players (id, facebook_id, display_name, avatar_url, created_at) SELECT '{tag}-' || lpad(g::text, 3, '0'), '{tag}-fb-' || g, 'P' || g, NULL, 0 FROM generate_series(1, 120) g");
        await Sql($"INSERT INTO statistics (player_id, name, value, achieved_at) SELECT '{tag}-' || lpad(g::text, 3, '0'), '{stat}', 999 + g, g FROM generate_series(1, 120) g");
        await using var reader = new PostgresGameStore(f.ConnectionString!);
        await using var writer = new PostgresGameStore(f.ConnectionString!);

        // Compares row by row in order, so two swapped ties fail as surely as a wrong value. The
        // label tells which step broke.
        async Task Same(string what, int start = 0, int count = 100)
        {
            var seen = await reader.GetLeaderboardAsync(stat, start, count, None);
            Assert.True((await Truth(stat, start, count)).SequenceEqual(seen), $"{what} ({start}, {count})");
        }
        // A tick is 100 ns, so this counts microseconds, far above the seeded achieved_at of 1 to
        // 120. A submitted tie therefore ranks behind seeded rows of the same value, and now++
        // makes each submission later than the last.
        long now = DateTime.UtcNow.Ticks / 10;
        Task Submit(int player, int value) => writer.SubmitStatisticsAsync($"{tag}-{player:D3}", [(stat, value)], now++, None);

        await Same("first read");
        await Same("read again, from the remembered page");
        // Player 3 rises from 1002 to 1020, level with player 21, who holds position 99. Being
        // later, it lands at position 100, just off the page.
        await Submit(3, 1020);
        await Same("a value equal to the page's last, later");
        // Time 0 beats player 21's 21, so player 3 takes position 99 and pushes player 21 off the
        // page.
        await Sql($"UPDATE statistics SET achieved_at = 0 WHERE player_id = '{tag}-003' AND name = '{stat}'");
        await Same("the same value, earlier: it moves ahead of the other 1020");
        await Submit(4, 1019);
        await Same("a value below the page");
        await Submit(1, 5000);
        await Same("a new best", 0, 10);
        await writer.SetDisplayNameAsync($"{tag}-001", "Renamed", None);
        await Same("a name on the page, changed");
        await writer.SetAvatarUrlAsync($"{tag}-050", "https://graph.example/50/picture", None);
        await Same("a picture on the page, changed");
        await Sql($"UPDATE statistics SET value = 7000 WHERE player_id = '{tag}-120' AND name = '{stat}'");
        await Same("a row changed by hand");
        await Sql($"DELETE FROM statistics WHERE player_id IN ('{tag}-001', '{tag}-120') AND name = '{stat}'");
        await Same("rows removed by hand");
        await Submit(2, 1019);
        await Same("after the removal, a value that now reaches the page");
        // 118 rows are left. The ranges end exactly at the page's edge, straddle it (98 to 102),
        // lie wholly beyond it, take only the top row, and run past the board's end, where only
        // position 117 remains.
        foreach (var (start, count) in new[] { (95, 5), (98, 5), (100, 10), (0, 1), (117, 10) })
            await Same("a part of the board", start, count);

        // A board shorter than a page: every write reaches it.
        string small = stat + "s";
        await Sql($"INSERT INTO statistics (player_id, name, value, achieved_at) VALUES ('{tag}-010', '{small}', 5, 1)");
        // This read also lets the reader remember a board of one row, so the next one shows
        // whether a lower value from the writer still gets in.
        Assert.Single(await reader.GetLeaderboardAsync(small, 0, 100, None));
        await writer.SubmitStatisticsAsync($"{tag}-011", [(small, 1)], now++, None);
        Assert.Equal(2, (await reader.GetLeaderboardAsync(small, 0, 100, None)).Count);
        Assert.Empty(await reader.GetLeaderboardAsync(stat + "none", 0, 100, None));
    }
}
