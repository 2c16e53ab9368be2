using System;
using System.Collections.Generic;
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Net.Http;
using System.Security.Cryptography;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Duskflit.Backend;
using Duskflit.Backend.Api;
using Duskflit.Backend.Testing;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;

// Load benchmark of the backend: seeds P players with a best score each, starts the service on a loopback port,
// and lets N clients submit scores (and now and then read the top 100) for S seconds. Ends with one line:
// clients=N submits_per_s=… submit_p99_ms=… top100_p99_ms=… players=P store=…
const string Usage = "usage: Duskflit.Backend.Bench --store sqlite|postgres [--clients N] [--players P] [--seconds S] [--connection STRING]";
string store = "sqlite", connection = "";
int clients = 64, players = 100_000, seconds = 10;
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    try
    {
        switch (args[i])
        {
            case "--store": store = Next(); break;
            case "--clients": clients = int.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--players": players = int.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--seconds": seconds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--connection": connection = Next(); break;
            default: throw new ArgumentException($"unknown option {args[i]}");
        }
    }
    catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
    {
        Console.Error.WriteLine(e.Message);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
if (store is not ("sqlite" or "postgres") || clients < 1 || players < 1 || seconds < 1)
{
    Console.Error.WriteLine(Usage);
    return 2;
}

const string Stat = "BestScore";
// Sessions for this many of the seeded players; each request picks one at random, so no single player
// comes near the per-player rate limit.
int sessions = Math.Min(players, 8192);
PostgresCluster? cluster = null;
string tempDir = Path.Combine(Path.GetTempPath(), "duskflit-bench-" + Guid.NewGuid().ToString("N")[..10]);
try
{
    var options = new BackendOptions { Urls = "http://127.0.0.1:0", Store = store };
    if (store == "postgres")
    {
        if (connection.Length == 0)
        {
            cluster = PostgresCluster.TryStart(out var why, ["shared_buffers=512MB", "max_wal_size=4GB", "synchronous_commit=off"]);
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
        Directory.CreateDirectory(tempDir);
        options = options with { SqlitePath = Path.Combine(tempDir, "bench.db") };
    }

    var clock = Stopwatch.StartNew();
    await using (var schema = BackendServer.OpenStore(options)) await schema.InitialiseAsync(CancellationToken.None);
    var tickets = new string[sessions];
    for (int i = 0; i < sessions; i++) tickets[i] = Secrets.NewToken();
    await Seed(options, players, tickets);
    Console.Error.WriteLine($"seeded {players} players and {sessions} sessions in {clock.Elapsed.TotalSeconds:F1} s");

    await using var server = await BackendServer.StartAsync(options, l => l.SetMinimumLevel(LogLevel.Warning));
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, UseProxy = false }) { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(30) };

    var top100 = Encoding.UTF8.GetBytes("{\"StatisticName\":\"" + Stat + "\",\"StartPosition\":0,\"MaxResultsCount\":100,\"ProfileConstraints\":{\"ShowDisplayName\":true,\"ShowAvatarUrl\":true}}");
    long submits = 0, failures = 0;
    var submitTimes = new List<long>[clients];
    var readTimes = new List<long>[clients];
    bool measuring = false;
    long warmUntil = 0, endAt = 0;

    async Task<bool> Send(string path, byte[] body, string ticket)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(body) };
        req.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        req.Headers.TryAddWithoutValidation(SessionAuth.Header, ticket);
        using var res = await http.SendAsync(req);
        await res.Content.ReadAsByteArrayAsync();
        return res.IsSuccessStatusCode;
    }

    async Task Client(int id)
    {
        var rng = new Random(id * 7919 + 1);
        var mine = submitTimes[id] = new List<long>(1 << 16);
        var reads = readTimes[id] = new List<long>(1 << 12);
        for (int n = 0; ; n++)
        {
            long start = Stopwatch.GetTimestamp();
            if (start >= endAt) return;
            if (!measuring && start >= warmUntil) measuring = true;
            var ticket = tickets[rng.Next(sessions)];
            bool ok;
            if (n % 10 == 9)
            {
                ok = await Send("/Client/GetLeaderboard", top100, ticket);
                if (start >= warmUntil) reads.Add(Stopwatch.GetTimestamp() - start);
            }
            else
            {
                var body = Encoding.UTF8.GetBytes("{\"Statistics\":[{\"StatisticName\":\"" + Stat + "\",\"Value\":" + rng.Next(0, 1_000_000).ToString(CultureInfo.InvariantCulture) + "}]}");
                ok = await Send("/Client/UpdatePlayerStatistics", body, ticket);
                if (start >= warmUntil)
                {
                    mine.Add(Stopwatch.GetTimestamp() - start);
                    if (ok) Interlocked.Increment(ref submits);
                }
            }
            if (!ok && start >= warmUntil) Interlocked.Increment(ref failures);
        }
    }

    // Every seeded session is used once before the clock starts, as a player's first call after logging in would,
    // so the measured seconds show players already playing rather than a burst of first calls. A zero never
    // lowers a best score.
    var zero = Encoding.UTF8.GetBytes("{\"Statistics\":[{\"StatisticName\":\"" + Stat + "\",\"Value\":0}]}");
    int nextTicket = -1;
    var warm = new Task[clients];
    for (int i = 0; i < clients; i++)
    {
        warm[i] = Task.Run(async () =>
        {
            for (int t; (t = Interlocked.Increment(ref nextTicket)) < sessions;)
                if (!await Send("/Client/UpdatePlayerStatistics", zero, tickets[t])) Interlocked.Increment(ref failures);
        });
    }
    await Task.WhenAll(warm);
    if (failures > 0)
    {
        Console.Error.WriteLine($"{failures} warm-up requests failed");
        return 1;
    }
    warmUntil = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 2;
    endAt = warmUntil + Stopwatch.Frequency * seconds;

    var tasks = new Task[clients];
    for (int i = 0; i < clients; i++)
    {
        int id = i;
        tasks[i] = Task.Run(() => Client(id));
    }
    await Task.WhenAll(tasks);

    double P99(List<long>[] lists)
    {
        var all = new List<long>();
        foreach (var l in lists) all.AddRange(l);
        if (all.Count == 0) return double.NaN;
        all.Sort();
        return all[Math.Min(all.Count - 1, (int)Math.Ceiling(all.Count * 0.99) - 1)] * 1000.0 / Stopwatch.Frequency;
    }
    if (failures > 0) Console.Error.WriteLine($"{failures} requests failed");
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"clients={clients} submits_per_s={submits / (double)seconds:F0} submit_p99_ms={P99(submitTimes):F2} top100_p99_ms={P99(readTimes):F2} players={players} store={store}"));
    return failures > 0 ? 1 : 0;
}
finally
{
    cluster?.Dispose();
    SqliteConnection.ClearAllPools();
    try { if (Directory.Exists(tempDir)) Directory.Delete(tempDir, true); } catch (IOException) { }
}

// Players, their best scores and a few thousand open sessions, written straight into the store's tables.
static async Task Seed(BackendOptions options, int players, string[] tickets)
{
    long expires = DateTimeOffset.UtcNow.AddDays(1).ToUnixTimeMilliseconds();
    DbConnection c;
    string series;
    if (options.Store == "postgres")
    {
        c = new NpgsqlConnection(options.PostgresConnectionString);
        series = "generate_series(1, @n) AS s(g)";
    }
    else
    {
        c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = options.SqlitePath }.ToString());
        series = "(WITH RECURSIVE s(g) AS (SELECT 1 UNION ALL SELECT g + 1 FROM s WHERE g < @n) SELECT g FROM s) AS s";
    }
    await using (c)
    {
        await c.OpenAsync();
        string hex = options.Store == "postgres" ? "lpad(to_hex(g), 16, '0')" : "printf('%016X', g)";
        string score = options.Store == "postgres" ? "(random() * 1000000)::int" : "abs(random() % 1000000)";
        await using var tx = await c.BeginTransactionAsync();
        await Exec(c, tx, $"INSERT INTO players (id, facebook_id, display_name, avatar_url, created_at) SELECT {hex}, 'bench-' || g, 'Player ' || g, NULL, 0 FROM {series}", players);
        await Exec(c, tx, $"INSERT INTO statistics (player_id, name, value, achieved_at) SELECT {hex}, 'BestScore', {score}, g FROM {series}", players);
        for (int i = 0; i < tickets.Length; i++)
        {
            await using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO sessions (hash, player_id, expires_at, title_id) VALUES (@h, @p, @e, @title)";
            Add(cmd, "@h", SHA256.HashData(Encoding.UTF8.GetBytes(tickets[i])));
            Add(cmd, "@p", ((long)i + 1).ToString("X16", CultureInfo.InvariantCulture));
            Add(cmd, "@e", expires);
            Add(cmd, "@title", options.TitleId);
            await cmd.ExecuteNonQueryAsync();
        }
        await tx.CommitAsync();
        // As after any bulk load: fresh statistics for the planner and, on PostgreSQL, the visibility map set so
        // index-only scans need not visit the rows (autovacuum would do the same a little later).
        await Exec(c, null, options.Store == "postgres" ? "VACUUM ANALYZE" : "ANALYZE", 0);
    }

    static void Add(DbCommand cmd, string name, object value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value;
        cmd.Parameters.Add(p);
    }

    static async Task Exec(DbConnection c, DbTransaction? tx, string sql, int n)
    {
        await using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.CommandTimeout = 600;
        if (sql.Contains("@n")) Add(cmd, "@n", n);
        await cmd.ExecuteNonQueryAsync();
    }
}
