using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Net.Http;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Duskflit.Backend.Api;

namespace Duskflit.Backend.Bench;

/// <summary>
/// The players' side of the load bench, run in a process of its own so that the service's figures are not the
/// client's too: N clients submit scores (every tenth call reads the top 100) for S seconds, and one line says how
/// it went: <c>load submits=… seconds=… submit_p99_ms=… top100_p99_ms=… failures=… pages=… pages_p99_ms=…</c>. With a
/// page rate, one more reader opens the public board's pages (the board, its rows, a player's page) at that pace
/// alongside, as visitors of the web board would.
/// </summary>
internal static class LoadClient
{
    public const string Flag = "--load-client";

    /// <summary>The line the bench reads back.</summary>
    public sealed record Result(long Submits, int Seconds, double SubmitP99Ms, double Top100P99Ms, long Failures, long Pages, double PagesP99Ms)
    {
        public static Result? Parse(string? line)
        {
            if (line == null || !line.StartsWith("load ", StringComparison.Ordinal)) return null;
            var f = new Dictionary<string, string>();
            foreach (var part in line[5..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = part.IndexOf('=');
                if (eq > 0) f[part[..eq]] = part[(eq + 1)..];
            }
            var c = CultureInfo.InvariantCulture;
            return new Result(long.Parse(f["submits"], c), int.Parse(f["seconds"], c), double.Parse(f["submit_p99_ms"], c),
                double.Parse(f["top100_p99_ms"], c), long.Parse(f["failures"], c), long.Parse(f["pages"], c),
                double.Parse(f["pages_p99_ms"], c));
        }
    }

    /// <summary>Starts this program again as the load client and waits for its line.</summary>
    public static async Task<Result> RunAsync(Uri server, string ticketsFile, string statistic, int clients, int seconds, int pagesPerSecond)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // run as "dotnet bench.dll": the host needs the program's path first
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(LoadClient).Assembly.Location);
        foreach (var a in new[] { Flag, server.ToString(), ticketsFile, statistic, clients.ToString(CultureInfo.InvariantCulture), seconds.ToString(CultureInfo.InvariantCulture), pagesPerSecond.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        using var child = Process.Start(psi)!;
        var output = await child.StandardOutput.ReadToEndAsync();
        await child.WaitForExitAsync();
        Result? result = null;
        foreach (var line in output.Split('\n')) result ??= Result.Parse(line.Trim());
        return result ?? throw new InvalidOperationException($"the load client ended with code {child.ExitCode} and no result");
    }

    /// <summary>The child's side: URL TICKETS-FILE STATISTIC CLIENTS SECONDS PAGES-PER-SECOND.</summary>
    public static async Task<int> MainAsync(string[] args)
    {
        var server = new Uri(args[0]);
        var tickets = File.ReadAllLines(args[1]);
        string stat = args[2];
        int clients = int.Parse(args[3], CultureInfo.InvariantCulture), seconds = int.Parse(args[4], CultureInfo.InvariantCulture);
        int pagesPerSecond = int.Parse(args[5], CultureInfo.InvariantCulture);

        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, UseProxy = false }) { BaseAddress = server, Timeout = TimeSpan.FromSeconds(30) };
        var top100 = Encoding.UTF8.GetBytes("{\"StatisticName\":\"" + stat + "\",\"StartPosition\":0,\"MaxResultsCount\":100,\"ProfileConstraints\":{\"ShowDisplayName\":true,\"ShowAvatarUrl\":true}}");
        long submits = 0, failures = 0, pages = 0;
        var pageTimes = new List<long>(1 << 12);
        var submitTimes = new List<long>[clients];
        var readTimes = new List<long>[clients];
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
                var ticket = tickets[rng.Next(tickets.Length)];
                bool ok;
                if (n % 10 == 9)
                {
                    ok = await Send("/Client/GetLeaderboard", top100, ticket);
                    if (start >= warmUntil) reads.Add(Stopwatch.GetTimestamp() - start);
                }
                else
                {
                    var body = Encoding.UTF8.GetBytes("{\"Statistics\":[{\"StatisticName\":\"" + stat + "\",\"Value\":" + rng.Next(0, 1_000_000).ToString(CultureInfo.InvariantCulture) + "}]}");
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

        // Every session is used once before the clock starts, as a player's first call after logging in would, so
        // the measured seconds show players already playing rather than a burst of first calls. A zero never
        // lowers a best score.
        var zero = Encoding.UTF8.GetBytes("{\"Statistics\":[{\"StatisticName\":\"" + stat + "\",\"Value\":0}]}");
        int nextTicket = -1;
        var warm = new Task[clients];
        for (int i = 0; i < clients; i++)
        {
            warm[i] = Task.Run(async () =>
            {
                for (int t; (t = Interlocked.Increment(ref nextTicket)) < tickets.Length;)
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
        // The pages at a steady pace, not as fast as they come: what a few visitors cost the service.
        async Task Reader()
        {
            if (pagesPerSecond == 0) return;
            string[] paths = ["/", "/leaderboard/rows", "/players/" + 1L.ToString("X16", CultureInfo.InvariantCulture)];
            long every = Stopwatch.Frequency / pagesPerSecond, next = Stopwatch.GetTimestamp();
            for (int n = 0; ; n++)
            {
                long now = Stopwatch.GetTimestamp();
                if (now >= endAt) return;
                if (now < next) await Task.Delay(TimeSpan.FromTicks((next - now) * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
                next += every;
                long start = Stopwatch.GetTimestamp();
                using var res = await http.GetAsync(paths[n % paths.Length]);
                await res.Content.ReadAsByteArrayAsync();
                if (start < warmUntil) continue;
                pageTimes.Add(Stopwatch.GetTimestamp() - start);
                pages++;
                if (!res.IsSuccessStatusCode) Interlocked.Increment(ref failures);
            }
        }
        var reader = Task.Run(Reader);
        await Task.WhenAll(tasks);
        await reader;
        double pagesP99 = pageTimes.Count == 0 ? 0 : P99([pageTimes]);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"load submits={submits} seconds={seconds} submit_p99_ms={P99(submitTimes):F2} top100_p99_ms={P99(readTimes):F2} failures={failures} pages={pages} pages_p99_ms={pagesP99:F2}"));
        return 0;
    }

    public static double P99(IEnumerable<List<long>> lists)
    {
        var all = new List<long>();
        foreach (var l in lists) all.AddRange(l);
        if (all.Count == 0) return double.NaN;
        all.Sort();
        return all[Math.Min(all.Count - 1, (int)Math.Ceiling(all.Count * 0.99) - 1)] * 1000.0 / Stopwatch.Frequency;
    }
}
