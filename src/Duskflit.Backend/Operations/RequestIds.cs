using System;
using System.Collections.Generic;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Duskflit.Backend.Operations;

/// <summary>
/// Every answer carries an X-Request-Id, and every log line written while serving it names the same id: the one a
/// load balancer sent, when it looks like an id, else one of our own.
/// </summary>
public sealed class RequestIds(RequestDelegate next, ILogger<RequestIds> log)
{
    public const string Header = "X-Request-Id";
    private const int MaxLength = 64;

    public async Task InvokeAsync(HttpContext ctx)
    {
        string id = ctx.Request.Headers[Header].ToString();
        if (!LooksLikeId(id)) id = ctx.TraceIdentifier;
        else ctx.TraceIdentifier = id;
        ctx.Response.Headers[Header] = id;
        using (log.BeginScope(new KeyValuePair<string, object>[] { new("RequestId", id) }))
            await next(ctx);
    }

    public static bool LooksLikeId(string s)
    {
        if (s.Length is 0 or > MaxLength) return false;
        foreach (char c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or ':')) return false;
        return true;
    }
}
