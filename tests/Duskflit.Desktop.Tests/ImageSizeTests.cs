/*
 * Checks that DesktopServices.ImageSize reads a picture's size from its header, and that Decode
 * refuses a picture whose header claims too large a size.
 */
using System;
using Duskflit.Desktop.Platform;
using Xunit;

namespace Duskflit.Desktop.Tests;

public sealed class ImageSizeTests
{
    /// <summary>
    /// Builds just a PNG signature and header chunk, 8 + 25 = 33 bytes, with no pixel data. Width
    /// starts at byte 16 and height at byte 20, high byte first, so 64 is stored as 0, 0, 0, 64.
    /// </summary>
    private static byte[] Png(int w, int h)
    {
        var b = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        b[16] = (byte)(w >> 24); b[17] = (byte)(w >> 16); b[18] = (byte)(w >> 8); b[19] = (byte)w;
        b[20] = (byte)(h >> 24); b[21] = (byte)(h >> 16); b[22] = (byte)(h >> 8); b[23] = (byte)h;
        return b;
    }

    [Fact]
    public void HeaderSizes_AreReadBeforeDecoding_AndHugePicturesRefused()
    {
        Assert.Equal((64, 32), DesktopServices.ImageSize(Png(64, 32)));
        Assert.Null(DesktopServices.ImageSize(new byte[] { 1, 2, 3 }));
        // A few hundred bytes that would decode to 3.6 GB are refused without decoding.
        Assert.Null(DesktopServices.Decode("http://127.0.0.1/bomb.png", Png(30000, 30000)));
    }
}
