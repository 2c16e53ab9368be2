/*
 * Checks how DesktopServices treats addresses and data from outside: which links may be opened,
 * how large a download may be, and how a picture's type is told. The download tests talk over
 * loopback to OneShotServer, a real HTTP listener. It answers a single request, so each fetch
 * needs a new server.
 */
using System;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;
using Duskflit.Desktop.Platform;
using Xunit;

namespace Duskflit.Desktop.Tests;

public sealed class ServicesTests
{
    [Theory]
    [InlineData("https://duskflit.example/store", true)]
    [InlineData("http://127.0.0.1:5080/privacy?x=1", true)]
    [InlineData("  https://duskflit.example  ", true)]
    [InlineData("HTTPS://DUSKFLIT.EXAMPLE/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://duskflit.example/", false)]
    [InlineData("mailto:someone@duskflit.example", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("duskflit.example", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("https://", false)]
    public void Only_http_and_https_addresses_are_openable(string? url, bool openable) =>
        Assert.Equal(openable, DesktopServices.IsOpenableUrl(url));

    /// <summary>
    /// The cap is inclusive: 1000 bytes pass a cap of 1000, and 1001 do not.
    /// </summary>
    [Theory]
    [InlineData(100, 1000, true)]
    [InlineData(1000, 1000, true)]
    [InlineData(1001, 1000, false)]
    public async Task Downloads_over_the_cap_are_refused(int size, int cap, bool accepted)
    {
        // With a declared length the size is known from the headers; a chunked answer declares
        // none, so the excess shows only while the body is read. The cap must hold in both cases.
        foreach (bool chunked in new[] { false, true })
        {
            using var server = new OneShotServer(new byte[size], chunked);
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            var bytes = await DesktopServices.FetchAsync(http, server.Url, cap, CancellationToken.None);
            // A refused download gives null here, which fails the comparison with size and does
            // not throw.
            if (accepted) Assert.Equal(size, bytes?.Length);
            else Assert.Null(bytes);
        }
    }

    [Fact]
    public async Task A_failed_answer_gives_no_bytes()
    {
        // The empty body is within the cap, so the 404 status alone must lead to null.
        using var server = new OneShotServer(Array.Empty<byte>(), false, status: 404);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        Assert.Null(await DesktopServices.FetchAsync(http, server.Url, 1000, CancellationToken.None));
    }

    /// <summary>
    /// The rows hold the PNG signature, the start of a JPEG, and the start of an HTML page, which
    /// must give null.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }, ".png")]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0 }, ".jpg")]
    [InlineData(new byte[] { (byte)'<', (byte)'h', (byte)'t', (byte)'m', (byte)'l' }, null)]
    public void Image_types_are_told_by_their_first_bytes(byte[] head, string? type) =>
        Assert.Equal(type, DesktopServices.SniffImageType(head));

    /// <summary>Answers one GET with a body, with or without a declared length.</summary>
    private sealed class OneShotServer : IDisposable
    {
        private readonly HttpListener listener = new();

        public OneShotServer(byte[] body, bool chunked, int status = 200)
        {
            int port = FreePort();
            Url = $"http://127.0.0.1:{port}/avatar.png";
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            // Listening begins in the constructor, before the background task, so a client can
            // connect as soon as the object exists.
            listener.Start();
            // Nobody awaits this task, so it handles its own exceptions. Disposing the server
            // while it still waits for a request also ends up in that catch.
            _ = Task.Run(async () =>
            {
                try
                {
                    var ctx = await listener.GetContextAsync();
                    ctx.Response.StatusCode = status;
                    ctx.Response.SendChunked = chunked;
                    // The length must be set before the first write, which sends the headers.
                    if (!chunked) ctx.Response.ContentLength64 = body.Length;
                    await ctx.Response.OutputStream.WriteAsync(body);
                    ctx.Response.Close();
                }
                catch (Exception) { /* the client may hang up early */ }
            });
        }

        public string Url { get; }

        private static int FreePort()
        {
            // The listener's prefix needs a fixed port number, so a socket bound to port 0 finds a
            // free one first and is closed to release it.
            var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            int port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            return port;
        }

        public void Dispose() => listener.Close();
    }
}
