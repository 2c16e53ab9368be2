/*
 * Both HTTP clients of the online layer send through these helpers: each takes an HttpClient from
 * NewClient, wraps its payload with Body and awaits SendAsync. A status other than 200 is returned
 * with its body for the caller to interpret, while transport failures and oversized answers are
 * thrown, and callers turn those into text with Describe.
 */
using System;
using System.IO;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;

namespace Duskflit.Game.Online;

/// <summary>Small JSON-over-HTTP helpers with a hard time and size bound on every answer.</summary>
internal static class HttpJson
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);
    public const int MaxAnswerBytes = 512 * 1024;

    /// <summary>
    /// Names are written as declared but matched without regard to case on reading, so
    /// "sessionTicket" fills SessionTicket.
    /// </summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        PropertyNamingPolicy = null,
    };

    /// <summary>
    /// Redirects are not followed, so a 302 comes back to the caller as a plain status.
    /// </summary>
    public static HttpClient NewClient() =>
        new(new SocketsHttpHandler { AllowAutoRedirect = false, UseProxy = false, ConnectTimeout = Timeout }) { Timeout = Timeout };

    /// <summary>
    /// The value must not be null, since its runtime type drives the serialization.
    /// </summary>
    public static StringContent Body(object value) =>
        new(JsonSerializer.Serialize(value, value.GetType(), Options), Encoding.UTF8, "application/json");

    /// <summary>The answer's status and body, read up to <see cref="MaxAnswerBytes"/> within <see cref="Timeout"/>.</summary>
    public static async Task<(int Status, byte[] Body)> SendAsync(HttpClient http, HttpRequestMessage request)
    {
        // With ResponseHeadersRead the client's own timeout stops counting once the headers are
        // in; this token also covers the body, so a slow trickle of bytes still ends in time.
        using var deadline = new CancellationTokenSource(Timeout);
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
        await using var stream = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, deadline.Token).ConfigureAwait(false);
            if (n == 0) break;
            // Checked before writing, on bytes really received: exactly 524288 pass, one more
            // throws.
            if (buffer.Length + n > MaxAnswerBytes) throw new InvalidDataException("the answer is too large");
            buffer.Write(chunk, 0, n);
        }
        return ((int)response.StatusCode, buffer.ToArray());
    }

    /// <summary>A short description of a transport failure for the player.</summary>
    public static string Describe(Exception e) => e switch
    {
        OperationCanceledException => "the server did not answer in time",
        HttpRequestException h => "the server could not be reached" + (h.HttpRequestError != HttpRequestError.Unknown ? $" ({h.HttpRequestError})" : ""),
        JsonException => "the server's answer could not be read",
        InvalidDataException d => d.Message,
        _ => e.GetType().Name,
    };
}
