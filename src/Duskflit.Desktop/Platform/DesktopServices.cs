using System;
using System.Diagnostics;
using System.IO;
using System.Net.Http;
using System.Threading;
using System.Threading.Tasks;
using Duskflit.Engine;
using Raylib_cs;
using Texture2D = Duskflit.Engine.Texture2D;

namespace Duskflit.Desktop.Platform;

/// <summary>Addresses, sharing and downloads on a Linux desktop.</summary>
public sealed class DesktopServices : ISystemServices, IDisposable
{
    /// <summary>
    /// 2,097,152 bytes, held against both the length a server declares and the bytes that really
    /// arrive.
    /// </summary>
    public const int MaxImageBytes = 2 * 1024 * 1024;
    public static readonly TimeSpan DownloadTimeout = TimeSpan.FromSeconds(10);
    public const string ShareNotice = "Link copied to clipboard";

    /// <summary>Largest picture accepted, in pixels a side: a small file can declare a huge image.</summary>
    public const int MaxImageSide = 4096;
    // made at the first download: the HTTP stack's first use costs the start-up about 15 ms
    private readonly Lazy<HttpClient> http = new(() => new HttpClient(new SocketsHttpHandler { MaxAutomaticRedirections = 3 }) { Timeout = DownloadTimeout });

    /// <summary>True for an absolute http or https address with a host; nothing else is ever opened.</summary>
    public static bool IsOpenableUrl(string? url) =>
        !string.IsNullOrWhiteSpace(url)
        && Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    /// <summary>
    /// A refused address or a failed start only leaves a log line; the caller gets no result to
    /// test.
    /// </summary>
    public void OpenUrl(string url)
    {
        if (!IsOpenableUrl(url))
        {
            Log.Info($"Not opening '{url}': only http and https addresses are opened.");
            return;
        }
        // The parsed form is passed on rather than the caller's string, so surrounding blanks are
        // gone and characters such as spaces are percent-escaped.
        var address = new Uri(url.Trim()).AbsoluteUri;
        try
        {
            // An argument list, never a shell: the address cannot become a command.
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(address);
            // Nothing waits for the opener to exit, so the frame is not held up and the log line
            // below means only that it started. Disposing the Process frees the handle and leaves
            // the program running.
            using var p = Process.Start(psi);
            Log.Info($"Opened {address}");
        }
        catch (Exception e)
        {
            Log.Error($"Could not open {address}: {e.Message}");
        }
    }

    /// <summary>
    /// Calls raylib's clipboard directly, so it belongs on the main thread.
    /// </summary>
    public void Share(string title, string subject, string text)
    {
        // An empty or null text falls back to the title.
        var share = string.IsNullOrEmpty(text) ? title : text;
        Raylib.SetClipboardText(share ?? "");
        Notice.Show(ShareNotice);
        Log.Info("Share text copied to the clipboard.");
    }

    public void DownloadImage(string url, Action<Texture2D?> done)
    {
        if (!IsOpenableUrl(url))
        {
            Log.Info($"Not downloading '{url}': only http and https addresses are fetched.");
            MainThread.Post(() => done(null));
            return;
        }
        _ = Task.Run(async () =>
        {
            byte[]? bytes = null;
            // The client's timeout ends at the headers; the whole download, body included, gets the same bound.
            using var deadline = new CancellationTokenSource(DownloadTimeout);
            try { bytes = await FetchAsync(http.Value, url, MaxImageBytes, deadline.Token).ConfigureAwait(false); }
            catch (Exception e) { Log.Info($"Download of {url} failed: {e.GetType().Name}: {e.Message}"); }
            // Raylib is not thread-safe: decode on the main thread.
            MainThread.Post(() => done(bytes == null ? null : Decode(url, bytes)));
        });
    }

    /// <summary>The body of a successful answer, or null when it fails or is larger than <paramref name="maxBytes"/>.</summary>
    internal static async Task<byte[]?> FetchAsync(HttpClient http, string url, int maxBytes, CancellationToken ct)
    {
        // Returning at the headers lets the status and declared length be judged before the body
        // is read.
        using var response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            Log.Info($"Download of {url} answered {(int)response.StatusCode}.");
            return null;
        }
        // A chunked answer declares no length, so the pattern does not match and the count in the
        // read loop is the only cap.
        if (response.Content.Headers.ContentLength is long declared && declared > maxBytes)
        {
            Log.Info($"Download of {url} refused: {declared} bytes is over the {maxBytes}-byte cap.");
            return null;
        }
        await using var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false);
            if (n == 0) break;
            // Tested before the write, so the buffer never passes the cap: with 2,097,000 bytes
            // held, a read of 152 just fits and one of 153 ends the download.
            if (buffer.Length + n > maxBytes)
            {
                Log.Info($"Download of {url} stopped: over the {maxBytes}-byte cap.");
                return null;
            }
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>Width and height as the file's header declares them, before anything is decoded; null when unreadable.</summary>
    internal static (int Width, int Height)? ImageSize(ReadOnlySpan<byte> b)
    {
        // A first byte of 0x80 or more makes the result negative; Decode turns such sizes away
        // with its test for values above zero.
        static int Be32(ReadOnlySpan<byte> s, int i) => (s[i] << 24) | (s[i + 1] << 16) | (s[i + 2] << 8) | s[i + 3];
        static int Be16(ReadOnlySpan<byte> s, int i) => (s[i] << 8) | s[i + 1];
        static int Le16(ReadOnlySpan<byte> s, int i) => s[i] | (s[i + 1] << 8);
        static int Le32(ReadOnlySpan<byte> s, int i) => s[i] | (s[i + 1] << 8) | (s[i + 2] << 16) | (s[i + 3] << 24);
        switch (SniffImageType(b))
        {
            // Width follows the 8-byte signature and the first chunk's 4-byte length and 4-byte
            // type, hence offset 16. A file too short for its fields fails the length guard here,
            // as in the cases below, and ends at default with null.
            case ".png" when b.Length >= 24: return (Be32(b, 16), Be32(b, 20));
            case ".qoi" when b.Length >= 12: return (Be32(b, 4), Be32(b, 8));
            case ".gif" when b.Length >= 10: return (Le16(b, 6), Le16(b, 8));
            // A BMP stored top row first has a negative height, so -200 is read as 200.
            case ".bmp" when b.Length >= 26: return (Le32(b, 18), Math.Abs(Le32(b, 22)));
            case ".jpg":
                // Walk the segments to the frame header (SOF0..SOF15 but DHT, JPG and DAC).
                int i = 2;
                // The furthest byte read in a pass is i + 8, which this bound keeps inside the
                // data.
                while (i + 9 < b.Length)
                {
                    if (b[i] != 0xFF) return null;
                    byte marker = b[i + 1];
                    // Extra 0xFF bytes may pad the space before a marker, so step over one and
                    // look again.
                    if (marker == 0xFF) { i++; continue; }
                    int len = Be16(b, i + 2);
                    // Behind the marker come a 2-byte length and a 1-byte precision, then height
                    // at i + 5 and width at i + 7.
                    if (marker >= 0xC0 && marker <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC)
                        return (Be16(b, i + 7), Be16(b, i + 5));
                    // The length counts its own two bytes but not the marker's two: a segment at 2
                    // with length 16 puts the next marker at 20.
                    i += 2 + len;
                }
                return null;
            default: return null;
        }
    }

    /// <summary>The file type raylib needs to decode, from the first bytes.</summary>
    internal static string? SniffImageType(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 8 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G') return ".png";
        if (b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF) return ".jpg";
        if (b.Length >= 6 && b[0] == (byte)'G' && b[1] == (byte)'I' && b[2] == (byte)'F') return ".gif";
        if (b.Length >= 2 && b[0] == (byte)'B' && b[1] == (byte)'M') return ".bmp";
        if (b.Length >= 4 && b[0] == (byte)'q' && b[1] == (byte)'o' && b[2] == (byte)'i' && b[3] == (byte)'f') return ".qoi";
        return null;
    }

    internal static unsafe Texture2D? Decode(string url, byte[] bytes)
    {
        var type = SniffImageType(bytes);
        if (type == null)
        {
            Log.Info($"Download of {url} is not an image this game can read.");
            return null;
        }
        var size = ImageSize(bytes);
        // A null size also fails the first pattern, so size.Value is reached only when there is
        // one. A side of 4096 passes and 4097 does not; at four bytes a pixel the largest picture
        // takes 64 MiB.
        if (size is not (> 0, > 0) || size.Value.Width > MaxImageSide || size.Value.Height > MaxImageSide)
        {
            Log.Info($"Download of {url} refused: the picture's size {(size is { } s ? $"{s.Width}x{s.Height}" : "is unknown")} is over {MaxImageSide}x{MaxImageSide}.");
            return null;
        }
        var image = Raylib.LoadImageFromMemory(type, bytes);
        if (!Raylib.IsImageValid(image))
        {
            Log.Info($"Download of {url} could not be decoded ({type}).");
            return null;
        }
        try
        {
            // Must come before the copy: it may replace the pixel buffer, and the span below reads
            // four bytes for each pixel.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var tex = new Texture2D(Path.GetFileName(new Uri(url).AbsolutePath), image.Width, image.Height);
            // Both keep row 0 at the top, four bytes a pixel.
            new ReadOnlySpan<Color32>(image.Data, image.Width * image.Height).CopyTo(tex.Pixels);
            tex.Apply();
            return tex;
        }
        finally { Raylib.UnloadImage(image); }
    }

    public void Dispose()
    {
        if (http.IsValueCreated) http.Value.Dispose();
    }
}
