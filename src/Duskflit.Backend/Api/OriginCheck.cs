using System;
using System.Collections.Generic;
using Microsoft.AspNetCore.Http;

namespace Duskflit.Backend.Api;

/// <summary>
/// Which web pages may call the service from a visitor's browser: the title's CORS origin list, and the service's
/// own origin. A request without an Origin header is not from a page (the game's client sends none).
/// </summary>
public sealed class OriginCheck(BackendOptions options)
{
    /// <summary>The CORS policy built from the same list, for the calls a listed page may make.</summary>
    public const string Policy = "title-origins";

    private readonly HashSet<string> listed = new(Trimmed(options.CorsOrigins), StringComparer.OrdinalIgnoreCase);

    public bool Allows(HttpContext ctx)
    {
        var origin = ctx.Request.Headers.Origin.ToString();
        if (origin.Length == 0) return true;
        if (listed.Contains(origin)) return true;
        var own = ctx.Request.Scheme + "://" + ctx.Request.Host.Value;
        return string.Equals(origin, own, StringComparison.OrdinalIgnoreCase);
    }

    public static IEnumerable<string> Trimmed(IEnumerable<string> origins)
    {
        foreach (var o in origins) yield return o.TrimEnd('/');
    }
}
