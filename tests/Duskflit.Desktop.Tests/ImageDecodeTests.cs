/*
 * Checks that DesktopServices.Decode returns pixels with row 0 at the top, for PNG and for JPEG,
 * and null for bytes that are no picture. Both pictures are 16×16 with red above blue, so an
 * upside-down result swaps the two sampled colours. The PNG is made in memory by raylib, which
 * returns it through a pointer, hence the unsafe class.
 */
using System;
using Duskflit.Desktop.Platform;
using Raylib_cs;
using Xunit;

namespace Duskflit.Desktop.Tests;

public sealed unsafe class ImageDecodeTests
{
    [Fact]
    public void A_png_decodes_top_row_first()
    {
        const string type = ".png";
        // Red over blue, encoded the way a server would send it.
        var image = Raylib.GenImageColor(16, 16, Color.Blue);
        Raylib.ImageDrawRectangle(ref image, 0, 0, 16, 8, Color.Red);
        int size = 0;
        byte* data;
        // raylib picks the format from the extension, read as a C string, so the text needs its
        // closing zero byte.
        fixed (byte* t = System.Text.Encoding.ASCII.GetBytes(type + "\0")) data = Raylib.ExportImageToMemory(image, (sbyte*)t, &size);
        Raylib.UnloadImage(image);
        Assert.True(data != null && size > 0, "raylib could not write the PNG");
        // The buffer belongs to raylib, so the bytes are copied to a managed array before it is
        // freed.
        var bytes = new ReadOnlySpan<byte>(data, size).ToArray();
        Raylib.MemFree(data);

        var tex = DesktopServices.Decode("https://duskflit.example/a" + type, bytes);
        Assert.NotNull(tex);
        Assert.Equal((16, 16), (tex!.Width, tex.Height));
        // Rows 0 to 7 are red and 8 to 15 blue, so rows 1 and 14 lie well away from the border.
        var top = tex.GetPixel(8, 1);
        var bottom = tex.GetPixel(8, 14);
        Assert.True(top.R > 200 && top.B < 60, $"top {top}");
        Assert.True(bottom.B > 200 && bottom.R < 60, $"bottom {bottom}");
    }

    // 16×16 JPEG, red over blue (avatars arrive as JPEG).
    private const string RedOverBlueJpeg = "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAIBAQEBAQIBAQECAgICAgQDAgICAgUEBAMEBgUGBgYFBgYGBwkIBgcJBwYGCAsICQoKCgoKBggLDAsKDAkKCgr/2wBDAQICAgICAgUDAwUKBwYHCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgr/wAARCAAQABADAREAAhEBAxEB/8QAFQABAQAAAAAAAAAAAAAAAAAAAAj/xAAUEAEAAAAAAAAAAAAAAAAAAAAA/8QAFwEBAQEBAAAAAAAAAAAAAAAAAAoICf/EABQRAQAAAAAAAAAAAAAAAAAAAAD/2gAMAwEAAhEDEQA/AIvZTd/AEhqqE14D/9k=";

    [Fact]
    public void A_jpeg_avatar_decodes_top_row_first()
    {
        var tex = DesktopServices.Decode("https://duskflit.example/avatar.jpg", Convert.FromBase64String(RedOverBlueJpeg));
        Assert.NotNull(tex);
        var top = tex!.GetPixel(8, 1);
        var bottom = tex.GetPixel(8, 14);
        // JPEG is lossy, so the colours are checked against limits and not for exact values.
        Assert.True(top.R > 200 && top.B < 60, $"top {top}");
        Assert.True(bottom.B > 200 && bottom.R < 60, $"bottom {bottom}");
    }

    /// <summary>
    /// The address ends in .png but the bytes are HTML, so the name alone must not be enough.
    /// </summary>
    [Fact]
    public void Bytes_that_are_no_image_decode_to_null() =>
        Assert.Null(DesktopServices.Decode("https://duskflit.example/x.png", "<html>nope</html>"u8.ToArray()));
}
