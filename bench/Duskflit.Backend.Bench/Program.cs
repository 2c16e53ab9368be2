using System;
using System.Collections.Generic;
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Security.Cryptography;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Duskflit.Backend;
using Duskflit.Backend.Api;
using Duskflit.Backend.Bench;
using Duskflit.Backend.Testing;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;

// Load benchmark of the backend: seeds P players with a best score each, starts the service on a loopback port,
// and lets N clients in a process of their own submit scores (and now and then read the top 100) for S seconds;
// then runs the same submit statement straight on the database at N clients (pgbench on PostgreSQL, a bare loop
// of transactions on SQLite). Ends with one line:
// clients=N submits_per_s=… submit_p99_ms=… top100_p99_ms=… players=P store=… durable=yes|no pgbench_tps=… pgbench_p99_ms=… ratio=…
// (bare_rows_per_s=… bare_p99_ms=… ratio=… p99_ratio=… on SQLite; ratio is submits_per_s over the database's figure)
// A commit is on disk before it is answered (durable=yes) unless --no-durable-commits lets PostgreSQL answer first
// and lose the last moment's commits in a crash (synchronous_commit=off): faster figures that are not a real setup.
if (args.Length > 0 && args[0] == LoadClient.Flag) return await LoadClient.MainAsync(args[1..]);
const string Usage = "usage: Duskflit.Backend.Bench [--verify-load] --store sqlite|postgres [--clients N] [--players P] [--seconds S] [--connection STRING] [--no-durable-commits] [--pages-per-second N]";
string store = "sqlite", connection = "";
bool durableCommits = true;
int clients = 64, players = 100_000, seconds = 10, pagesPerSecond = 0;
bool verifyLoad = false;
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
            case "--no-durable-commits": durableCommits = false; break;
            case "--pages-per-second": pagesPerSecond = int.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--verify-load": verifyLoad = true; break;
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
if (store is not ("sqlite" or "postgres") || clients < 1 || players < 1 || seconds < 1 || pagesPerSecond < 0)
{
    Console.Error.WriteLine(Usage);
    return 2;
}

// Runs uploaded and verified instead of scores submitted.
if (verifyLoad) return await Duskflit.Backend.Bench.VerifyLoad.RunAsync(store, seconds, connection);

const string Stat = "BestScore";
// Sessions for this many of the seeded players; each request picks one at random, so no single player
// comes near the per-player rate limit.
int sessions = Math.Min(players, 8192);
PostgresCluster? cluster = null;
string tempDir = Path.Combine(Path.GetTempPath(), "duskflit-bench-" + Guid.NewGuid().ToString("N")[..10]);
try
{
    // The page reader comes from one address: its pages must not meet the per-address page budget.
    var options = new BackendOptions { Urls = "http://127.0.0.1:0", Store = store, PagesPerSecond = Math.Max(5, pagesPerSecond * 4) };
    if (store == "postgres")
    {
        if (connection.Length == 0)
        {
            string[] settings = durableCommits
                ? ["shared_buffers=512MB", "max_wal_size=4GB"]
                : ["shared_buffers=512MB", "max_wal_size=4GB", "synchronous_commit=off"];
            cluster = PostgresCluster.TryStart(out var why, settings);
            if (cluster == null)
            {
                Console.Error.WriteLine("PostgreSQL not available: " + why);
                return 3;
            }
            connection = cluster.ConnectionString;
        }
        options = options with { PostgresConnectionString = connection };
    }
    else options = options with { SqlitePath = Path.Combine(tempDir, "bench.db") };
    Directory.CreateDirectory(tempDir);

    if (store == "postgres") durableCommits = await CommitsAreDurable(connection);
    else if (!durableCommits)
    {
        Console.Error.WriteLine("--no-durable-commits is for PostgreSQL; the SQLite store always syncs its commits");
        return 2;
    }
    var clock = Stopwatch.StartNew();
    await using (var schema = BackendServer.OpenStore(options)) await schema.InitialiseAsync(CancellationToken.None);
    var tickets = new string[sessions];
    for (int i = 0; i < sessions; i++) tickets[i] = Secrets.NewToken();
    await Seed(options, players, tickets);
    Console.Error.WriteLine($"seeded {players} players and {sessions} sessions in {clock.Elapsed.TotalSeconds:F1} s");

    await using var server = await BackendServer.StartAsync(options, l => l.SetMinimumLevel(LogLevel.Warning));
    var ticketsFile = Path.Combine(tempDir, "tickets");
    File.WriteAllLines(ticketsFile, tickets);
    if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(ticketsFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    var load = await LoadClient.RunAsync(server.Address, ticketsFile, Stat, clients, seconds, pagesPerSecond);
    if (load.Failures > 0) Console.Error.WriteLine($"{load.Failures} requests failed");
    double submitsPerS = load.Submits / (double)load.Seconds;
    // The same statement on the same cluster with nothing in between: what the database takes at this many clients.
    string beside = store == "postgres"
        ? FormatBeside("pgbench_tps", Pgbench.Run(connection, players: Math.Min(players, sessions), clients, seconds, Stat), submitsPerS, load.SubmitP99Ms)
        : FormatBeside("bare_rows_per_s", await BareLoop.RunAsync(options.SqlitePath!, Math.Min(players, sessions), clients, seconds, Stat), submitsPerS, load.SubmitP99Ms);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"clients={clients} submits_per_s={submitsPerS:F0} submit_p99_ms={load.SubmitP99Ms:F2} top100_p99_ms={load.Top100P99Ms:F2} players={players} store={store} durable={(durableCommits ? "yes" : "no")} {beside}{(pagesPerSecond > 0 ? $" pages_per_s={load.Pages / (double)load.Seconds:F1} pages_p99_ms={load.PagesP99Ms:F2}" : "")}"));
    return load.Failures > 0 ? 1 : 0;
}
finally
{
    cluster?.Dispose();
    SqliteConnection.ClearAllPools();
    try { if (Directory.Exists(tempDir)) Directory.Delete(tempDir, true); } catch (IOException) { }
}

static string FormatBeside(string name, (double PerSecond, double P99Ms) db, double submitsPerS, double submitP99Ms)
{
    string prefix = name.EndsWith("_tps", StringComparison.Ordinal) ? name[..^4] : name[..^"_rows_per_s".Length];
    return string.Create(CultureInfo.InvariantCulture,
        $"{name}={db.PerSecond:F0} {prefix}_p99_ms={db.P99Ms:F2} ratio={submitsPerS / db.PerSecond:F2} p99_ratio={submitP99Ms / db.P99Ms:F2}");
}

// What the cluster says, not what was asked: a given connection may point anywhere.
static async Task<bool> CommitsAreDurable(string connection)
{
    await using var c = new NpgsqlConnection(connection);
    await c.OpenAsync();
    await using var cmd = new NpgsqlCommand("SELECT current_setting('synchronous_commit') <> 'off' AND current_setting('fsync') = 'on'", c);
    return (bool)(await cmd.ExecuteScalarAsync())!;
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
        // the same upper-case ids the sessions below name, so every submit joins a seeded player
        string hex = options.Store == "postgres" ? "upper(lpad(to_hex(g), 16, '0'))" : "printf('%016X', g)";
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
