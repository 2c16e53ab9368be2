using System.Threading.Tasks;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Prometheus;

namespace Duskflit.Backend.Operations;

/// <summary>The service's own figures beside the HTTP ones (requests by call and status, their latencies).</summary>
public static class ServiceMetrics
{
    public static readonly Counter RateLimited = Metrics.CreateCounter(
        "duskflit_rate_limited_total", "Requests answered 429 because a rate limit was reached, by call.",
        new CounterConfiguration { LabelNames = ["call"] });

    public static readonly Counter BoardPages = Metrics.CreateCounter(
        "duskflit_board_pages_total", "Public board pages and row refreshes served, by kind.",
        new CounterConfiguration { LabelNames = ["kind"] });

    public static readonly Gauge RunsQueued = Metrics.CreateGauge(
        "duskflit_runs_queued", "Runs waiting for verification or under it, as the database holds them (every process's).");

    public static readonly Gauge RunsVerifying = Metrics.CreateGauge(
        "duskflit_runs_verifying", "Runs this process's workers are playing back now.");

    public static readonly Histogram RunVerificationSeconds = Metrics.CreateHistogram(
        "duskflit_run_verification_seconds", "How long a worker took to play a run back and judge it, by outcome (requeued: not judged).",
        new HistogramConfiguration { LabelNames = ["state"], Buckets = Histogram.ExponentialBuckets(0.05, 2, 12) });

    // The stores of the services running in this process; the queue is counted at each scrape, not on a timer.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Store.SqlGameStore, byte> queues = new();

    static ServiceMetrics()
    {
        Metrics.DefaultRegistry.AddBeforeCollectCallback(async ct =>
        {
            long queued = 0;
            bool any = false;
            foreach (var store in queues.Keys)
            {
                try
                {
                    queued += await store.QueuedRunsAsync(ct);
                    any = true;
                }
                catch (System.Exception e) when (e is not System.OperationCanceledException)
                {
                    // a store that does not answer counts nothing; /readyz says why
                }
            }
            RunsQueued.Set(any ? queued : double.NaN);
        });
    }

    public static void TrackQueue(Store.SqlGameStore store) => queues.TryAdd(store, 0);

    public static void UntrackQueue(Store.SqlGameStore store) => queues.TryRemove(store, out _);

    /// <summary>Counts the answers a rate limit turned away, wherever in the service they were written.</summary>
    public static async Task CountRateLimited(HttpContext ctx, RequestDelegate next)
    {
        await next(ctx);
        if (ctx.Response.StatusCode == StatusCodes.Status429TooManyRequests)
            RateLimited.WithLabels((ctx.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "none").Inc();
    }
}
