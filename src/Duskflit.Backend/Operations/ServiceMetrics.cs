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

    /// <summary>Counts the answers a rate limit turned away, wherever in the service they were written.</summary>
    public static async Task CountRateLimited(HttpContext ctx, RequestDelegate next)
    {
        await next(ctx);
        if (ctx.Response.StatusCode == StatusCodes.Status429TooManyRequests)
            RateLimited.WithLabels((ctx.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "none").Inc();
    }
}
