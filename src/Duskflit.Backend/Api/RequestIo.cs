using System;
using System.Globalization;
using System.IO;
using System.Text.Json;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Http;

namespace Duskflit.Backend.Api;

/// <summary>Reading capped JSON bodies and writing the envelopes.</summary>
public static class RequestIo
{
    public static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        PropertyNamingPolicy = null,
        MaxDepth = 16,
    };

    /// <summary>The body as <typeparamref name="T"/>; refuses bodies over <paramref name="maxBytes"/> before parsing anything.</summary>
    public static async Task<T> ReadAsync<T>(HttpContext ctx, int maxBytes) where T : class
    {
        if (ctx.Request.ContentLength is long declared && declared > maxBytes) throw ApiError.TooLarge(maxBytes);
        var buffer = new byte[Math.Min(maxBytes + 1, (int)(ctx.Request.ContentLength ?? 4096) + 1)];
        int total = 0;
        try
        {
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (buffer.Length > maxBytes) throw ApiError.TooLarge(maxBytes);
                    Array.Resize(ref buffer, Math.Min(maxBytes + 1, buffer.Length * 2));
                }
                int n = await ctx.Request.Body.ReadAsync(buffer.AsMemory(total), ctx.RequestAborted);
                if (n == 0) break;
                total += n;
                if (total > maxBytes) throw ApiError.TooLarge(maxBytes);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw ApiError.TooLarge(maxBytes);
        }
        catch (InvalidDataException)
        {
            // a damaged gzip (or deflate, brotli) body
            throw ApiError.NotJson("The request body could not be decompressed");
        }
        if (total == 0) throw ApiError.BadJson("The request needs a JSON object body");
        T? value;
        try
        {
            value = JsonSerializer.Deserialize<T>(buffer.AsSpan(0, total), Json);
        }
        catch (JsonException e)
        {
            var where = string.IsNullOrEmpty(e.Path) ? "" : $" at {e.Path}";
            // Text that is not JSON at all, or JSON of another shape than the call takes.
            if (!IsJsonText(buffer.AsSpan(0, total))) throw ApiError.NotJson("The request body is not JSON");
            throw ApiError.BadJson($"The request is not valid JSON for this call{where}");
        }
        return value ?? throw ApiError.BadJson("The request needs a JSON object body");
    }

    private static bool IsJsonText(ReadOnlySpan<byte> bytes)
    {
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = Json.MaxDepth });
        try
        {
            while (reader.Read()) { }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>True when the body is declared JSON (application/json, or a +json type), whatever its charset.</summary>
    public static bool IsJson(HttpRequest request)
    {
        if (!Microsoft.Net.Http.Headers.MediaTypeHeaderValue.TryParse(request.ContentType, out var type)) return false;
        var media = type.MediaType.Value ?? "";
        return media.Equals("application/json", StringComparison.OrdinalIgnoreCase)
            || media.StartsWith("application/", StringComparison.OrdinalIgnoreCase) && media.EndsWith("+json", StringComparison.OrdinalIgnoreCase);
    }

    public static Task WriteOkAsync<T>(HttpContext ctx, T data)
    {
        ctx.Response.StatusCode = 200;
        return WriteJsonAsync(ctx, JsonSerializer.SerializeToUtf8Bytes(new Envelope<T> { Data = data }, Json));
    }

    // Answers are small: written whole with their length, they leave in one send instead of as chunks.
    private static Task WriteJsonAsync(HttpContext ctx, byte[] body)
    {
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.ContentLength = body.Length;
        return ctx.Response.Body.WriteAsync(body, 0, body.Length, ctx.RequestAborted);
    }

    public static Task WriteErrorAsync(HttpContext ctx, ApiError error)
    {
        ctx.Response.StatusCode = error.HttpStatus;
        // A body refused for its size is left unread, and the server closes the connection after answering: saying
        // so keeps the client from sending its next request down it.
        if (error.HttpStatus == StatusCodes.Status413PayloadTooLarge && HttpProtocol.IsHttp11(ctx.Request.Protocol))
            ctx.Response.Headers.Connection = "close";
        if (error.RetryAfter is TimeSpan retry)
            ctx.Response.Headers.RetryAfter = ApiError.RetrySeconds(retry).ToString(CultureInfo.InvariantCulture);
        return WriteJsonAsync(ctx, JsonSerializer.SerializeToUtf8Bytes(error.ToEnvelope(), Json));
    }
}
