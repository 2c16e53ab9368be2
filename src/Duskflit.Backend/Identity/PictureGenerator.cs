/*
 * Draws a picture from an id and encodes it as PNG without an imaging library. Png hashes the id,
 * takes colours and pattern from the hash bytes, fills a buffer of RGB rows and wraps it in PNG
 * chunks. Nothing is random, so the same id and size give the same pixels. The CRC table is the
 * one piece of shared state, and it is only read once built.
 */
using System;
using System.IO;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Duskflit.Backend.Identity;

/// <summary>
/// A player's picture, made from their id: a mirrored 5×5 pattern in a bright hue on a dusk gradient,
/// so every player has a face of their own that reads at leaderboard size. Encoded as PNG.
/// </summary>
public static class PictureGenerator
{
    public const int MinSide = 8;
    public const int MaxSide = 512;

    public static byte[] Png(string id, int width, int height)
    {
        // Clamped here as well, whatever the caller did. This bounds the pixel buffer at 512 * (1
        // + 3 * 512) = 786,944 bytes and keeps the pattern area wider than zero.
        width = Math.Clamp(width, MinSide, MaxSide);
        height = Math.Clamp(height, MinSide, MaxSide);
        var seed = SHA256.HashData(Encoding.UTF8.GetBytes(id));
        var (fr, fg, fb) = Hsv(seed[0] / 255.0 * 360.0, 0.65, 1.0);
        // Hues 250 to 289 at low brightness: a dark blue to violet that the full-brightness
        // pattern stands out from.
        var (br, bg, bb) = Hsv(250 + seed[1] % 40, 0.55, 0.28);

        var cells = new bool[5, 5];
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 3; x++)
            {
                // Fifteen hash bytes, 2 to 16, each decide one cell by their lowest bit. Columns 0
                // and 1 are mirrored to 4 and 3; column 2 mirrors onto itself.
                bool on = (seed[2 + y * 3 + x] & 1) == 1;
                cells[x, y] = on;
                cells[4 - x, y] = on;
            }

        // Raw rows with filter byte 0, RGB.
        var raw = new byte[height * (1 + width * 3)];
        int margin = Math.Min(width, height) / 8;
        int gw = width - 2 * margin, gh = height - 2 * margin;
        for (int y = 0; y < height; y++)
        {
            int row = y * (1 + width * 3);
            raw[row] = 0;
            // Runs from 0.75 at the top row to just under 1.25 at the bottom.
            double shade = 0.75 + 0.5 * y / height;
            for (int x = 0; x < width; x++)
            {
                int cx = gw > 0 ? (x - margin) * 5 / gw : -1;
                int cy = gh > 0 ? (y - margin) * 5 / gh : -1;
                // The margin tests are needed because integer division rounds towards zero. At
                // width 50 the margin is 6 and gw is 38, so x = 5 gives -5 / 38 = 0, which looks
                // like the first column. On the right, x = 44 gives 5 and is cut off by the range
                // test.
                bool on = x >= margin && y >= margin && cx is >= 0 and < 5 && cy is >= 0 and < 5 && cells[cx, cy];
                int i = row + 1 + x * 3;
                if (on)
                {
                    raw[i] = fr; raw[i + 1] = fg; raw[i + 2] = fb;
                }
                else
                {
                    raw[i] = (byte)Math.Min(255, br * shade);
                    raw[i + 1] = (byte)Math.Min(255, bg * shade);
                    raw[i + 2] = (byte)Math.Min(255, bb * shade);
                }
            }
        }

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay 0: standard compression, standard filtering, no interlacing.
        var ihdr = new byte[13];
        WriteBe(ihdr, 0, (uint)width);
        WriteBe(ihdr, 4, (uint)height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 2; // RGB
        Chunk(png, "IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            // The compressor must be disposed before z is read, since that writes the last block
            // and the checksum; leaveOpen keeps z usable afterwards.
            using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw);
            Chunk(png, "IDAT", z.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Expects h from 0 to 360 and s and v from 0 to 1. Channels are cut down, not rounded: (250,
    /// 0.55, 0.28) gives (38, 32, 71). A hue of 360 wraps to the same red as 0.
    /// </summary>
    private static (byte, byte, byte) Hsv(double h, double s, double v)
    {
        double c = v * s, x = c * (1 - Math.Abs(h / 60 % 2 - 1)), m = v - c;
        (double r, double g, double b) = (h % 360) switch
        {
            < 60 => (c, x, 0.0),
            < 120 => (x, c, 0.0),
            < 180 => (0.0, c, x),
            < 240 => (0.0, x, c),
            < 300 => (x, 0.0, c),
            _ => (c, 0.0, x),
        };
        return ((byte)((r + m) * 255), (byte)((g + m) * 255), (byte)((b + m) * 255));
    }

    /// <summary>
    /// Writes length, type, data and CRC in that order. The length counts the data alone, while the
    /// CRC covers the type as well. The type must be four ASCII letters.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        WriteBe(head, 0, (uint)data.Length);
        Encoding.ASCII.GetBytes(type, 0, 4, head, 4);
        s.Write(head);
        s.Write(data);
        uint crc = Crc32(head.AsSpan(4, 4), 0xFFFFFFFF);
        crc = Crc32(data, crc) ^ 0xFFFFFFFF;
        var tail = new byte[4];
        WriteBe(tail, 0, crc);
        s.Write(tail);
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // One step per bit, lowest first, so that Crc32 can handle a whole byte with a single
            // lookup.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Takes and returns the running value, so calls can be chained over several pieces. The caller
    /// supplies the all-ones start and does the final inversion.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// PNG stores integers with the highest byte first: 50 is written as 00 00 00 32 in hex.
    /// </summary>
    private static void WriteBe(byte[] b, int i, uint v)
    {
        b[i] = (byte)(v >> 24);
        b[i + 1] = (byte)(v >> 16);
        b[i + 2] = (byte)(v >> 8);
        b[i + 3] = (byte)v;
    }
}
