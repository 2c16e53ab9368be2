/*
 * Reads the service's metrics page with a strict parser and checks that the numbers follow the
 * calls made. The parser turns the text into samples and fails through assertions or exceptions,
 * so a malformed page fails whichever test scraped it. The counter test scrapes before and after a
 * few page requests and compares sums, since the counters may already hold earlier traffic. A
 * second class makes one database call on PostgreSQL and looks for the connection pool's samples.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Text.RegularExpressions;
using System.Threading.Tasks;
using Xunit;

namespace Duskflit.Backend.Tests;

/// <summary>The Prometheus text format, read strictly: what a scraper would refuse, this refuses too.</summary>
public static class PrometheusText
{
    /// <summary>
    /// Label values keep their backslash escapes as written in the text, and the value may be
    /// infinite or not a number.
    /// </summary>
    public sealed record Sample(string Name, IReadOnlyDictionary<string, string> Labels, double Value);

    /// <summary>
    /// Group 1 is the name, 3 the labels without their braces, 4 the value; a whole number after
    /// the value is a timestamp, matched but not kept. The greedy label part runs to the last
    /// fitting brace, so a brace inside a label value does no harm.
    /// </summary>
    private static readonly Regex SampleLine = new(@"^([a-zA-Z_:][a-zA-Z0-9_:]*)(\{(.*)\})? (\S+)( -?\d+)?$");
    /// <summary>
    /// The \G anchor makes a match start exactly where the last one ended, so stray text between
    /// labels is an error and is not skipped. Only a backslash, a quote or an n may follow a
    /// backslash.
    /// </summary>
    private static readonly Regex Label = new(@"\G([a-zA-Z_][a-zA-Z0-9_]*)=""((?:[^""\\\n]|\\[\\""n])*)""(,|$)");

    public static List<Sample> Parse(string text)
    {
        var types = new Dictionary<string, string>();
        var samples = new List<Sample>();
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0) continue;
            if (line.StartsWith("# TYPE ", StringComparison.Ordinal))
            {
                // A type line such as "# TYPE up gauge" splits into four parts, with the name
                // third and the kind fourth.
                var parts = line.Split(' ');
                Assert.True(parts.Length == 4, line);
                Assert.Contains(parts[3], new[] { "counter", "gauge", "histogram", "summary", "untyped" });
                Assert.True(types.TryAdd(parts[2], parts[3]), "declared twice: " + line);
                continue;
            }
            // Help lines and other comments carry no samples.
            if (line.StartsWith('#')) continue;
            var m = SampleLine.Match(line);
            Assert.True(m.Success, "not a sample line: " + line);
            var labels = new Dictionary<string, string>();
            string body = m.Groups[3].Value;
            int at = 0;
            while (at < body.Length)
            {
                var l = Label.Match(body, at);
                Assert.True(l.Success, "bad labels: " + line);
                // Add throws on a repeated label name, so a duplicate is refused as well.
                labels.Add(l.Groups[1].Value, l.Groups[2].Value);
                at += l.Length;
            }
            string name = m.Groups[1].Value;
            // A histogram is declared once under its base name:
            // http_request_duration_seconds_count is looked up as http_request_duration_seconds.
            // The full name is tried too, for a metric whose own name ends that way.
            string family = Regex.Replace(name, "_(bucket|sum|count)$", "");
            Assert.True(types.ContainsKey(name) || types.ContainsKey(family), "sample before its TYPE: " + line);
            double value = m.Groups[4].Value switch
            {
                "+Inf" => double.PositiveInfinity,
                "-Inf" => double.NegativeInfinity,
                "NaN" => double.NaN,
                var v => double.Parse(v, NumberStyles.Float, CultureInfo.InvariantCulture),
            };
            samples.Add(new Sample(name, labels, value));
        }
        return samples;
    }

    /// <summary>
    /// Labels not named in the filter may have any value, and their series are added together. No
    /// match gives 0, so a series that first appears after a request still has a usable starting
    /// value.
    /// </summary>
    public static double Sum(IEnumerable<Sample> samples, string name, params (string Label, string Value)[] where) =>
        samples.Where(s => s.Name == name && where.All(w => s.Labels.TryGetValue(w.Label, out var v) && v == w.Value)).Sum(s => s.Value);
}

/// <summary>/metrics over HTTP: it parses as the text format, and its counters move with the calls made.</summary>
[Collection("sqlite")]
public sealed class MetricsTests : IAsyncLifetime
{
    private readonly string dir = Directory.CreateTempSubdirectory("duskflit-metrics-").FullName;
    private BackendServer? server;
    private readonly HttpClient http = new();

    public async Task InitializeAsync()
    {
        // Pages get a tiny budget here, so a third quick page is turned away.
        server = await BackendServer.StartAsync(new BackendOptions
        {
            Store = "sqlite", SqlitePath = Path.Combine(dir, "b.db"), Urls = "http://127.0.0.1:0", PagesPerSecond = 0.5,
        });
        http.BaseAddress = server.Address;
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        // The server is still null if its start failed, and the client and folder are cleaned up
        // even then.
        if (server != null) await server.DisposeAsync();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private async Task<List<PrometheusText.Sample>> Scrape()
    {
        var r = await http.GetAsync("/metrics");
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.StartsWith("text/plain", r.Content.Headers.ContentType!.MediaType);
        return PrometheusText.Parse(await r.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Requests_latencies_and_rate_limited_answers_are_counted()
    {
        var before = await Scrape();
        var codes = new List<HttpStatusCode>();
        for (int i = 0; i < 3; i++) codes.Add((await http.GetAsync("/leaderboard/rows")).StatusCode);
        // At half a page a second, a used-up allowance takes about two seconds to gain another
        // page, so three requests in a row end in one refusal.
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], codes);
        var after = await Scrape();

        double Delta(string name, params (string, string)[] where) =>
            PrometheusText.Sum(after, name, where) - PrometheusText.Sum(before, name, where);
        const string Rows = "/leaderboard/rows";
        Assert.Equal(2, Delta("http_requests_received_total", ("endpoint", Rows), ("code", "200")));
        Assert.Equal(1, Delta("http_requests_received_total", ("endpoint", Rows), ("code", "429")));
        // The refused request is timed as well: two answers of 200 and one of 429 make three.
        Assert.Equal(3, Delta("http_request_duration_seconds_count", ("endpoint", Rows)));
        Assert.Equal(1, Delta("duskflit_rate_limited_total", ("call", Rows)));
        // The verification queue is counted from the databases of this process's services at each scrape.
        Assert.Contains(after, x => x.Name == "duskflit_runs_queued" && x.Value >= 0);
        Assert.Contains(after, x => x.Name == "duskflit_runs_verifying");

        // Each histogram's buckets only grow, ending at its count.
        foreach (var series in after.Where(s => s.Name == "http_request_duration_seconds_bucket")
                     .GroupBy(s => string.Join(",", s.Labels.Where(l => l.Key != "le").OrderBy(l => l.Key).Select(l => l.Key + "=" + l.Value))))
        {
            // The bounds are sorted as numbers, since as text 10 would come before 2; "+Inf" is
            // respelled in the form the invariant culture parses.
            var counts = series.OrderBy(s => double.Parse(s.Labels["le"].Replace("+Inf", "Infinity"), CultureInfo.InvariantCulture)).Select(s => s.Value).ToArray();
            Assert.True(counts.Zip(counts.Skip(1)).All(p => p.First <= p.Second), series.Key);
        }
    }

    [Theory]
    [InlineData("name_only 1", true)]
    [InlineData("with_labels{a=\"x\",b=\"y \\\"q\\\"\"} 2.5", true)]
    [InlineData("bad name 1", false)]
    [InlineData("unquoted{a=x} 1", false)]
    [InlineData("no_value{a=\"x\"}", false)]
    public void The_parser_is_strict(string line, bool ok)
    {
        // The name is declared up front, so a refusal comes from the line itself. "bad name 1"
        // does fit the sample pattern, as value "name" with timestamp 1, and fails only when
        // "name" is parsed as a number.
        var family = line.Split('{', ' ')[0];
        var text = $"# TYPE {family} gauge\n{line}\n";
        var parsed = Record.Exception(() => PrometheusText.Parse(text));
        Assert.Equal(ok, parsed == null);
    }
}

/// <summary>On PostgreSQL the connection pool's use shows among the metrics.</summary>
[Collection("postgres")]
public sealed class PostgresPoolMetricsTests(PostgresBackend f) : IClassFixture<PostgresBackend>
{
    [SkippableFact]
    public async Task Pool_use_is_published()
    {
        f.SkipIfUnavailable();
        var (ticket, _) = await f.Session("Bram");
        // A call that reads the database comes before the scrape, so the pool has a connection to
        // report as idle.
        await f.Post("/Client/GetLeaderboard", new { StatisticName = BackendFixture.Stat, StartPosition = 0, MaxResultsCount = 10 }, ticket);
        var samples = PrometheusText.Parse(await f.Http.GetStringAsync("/metrics"));
        var pool = samples.Where(s => s.Name == "npgsql_db_client_connection_count").ToList();
        Assert.Contains(pool, s => s.Labels.GetValueOrDefault("db_client_connection_state") == "used");
        Assert.Contains(pool, s => s.Labels.GetValueOrDefault("db_client_connection_state") == "idle" && s.Value >= 1);
        Assert.True(PrometheusText.Sum(samples, "npgsql_db_client_connection_max") > 0);
        // The pool is named: no connection string (with its user and host) in any label.
        Assert.All(samples.SelectMany(s => s.Labels.Values), v => Assert.DoesNotContain("Username=", v));
    }
}
