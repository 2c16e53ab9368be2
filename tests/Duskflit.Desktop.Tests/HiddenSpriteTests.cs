using System;
using Duskflit.Desktop.Rendering;
using Duskflit.Engine;
using Xunit;

namespace Duskflit.Desktop.Tests;

/// <summary>
/// What lets the renderer leave sprites undrawn under opaque ones: which rows of a texture are fully opaque, and
/// whether opaque spans leave no column of the target's pixels uncovered. A wrong answer shows as a hole.
/// </summary>
public sealed class HiddenSpriteTests
{
    private static Texture2D Texture(int w, int h, Func<int, int, byte> alpha)
    {
        var t = new Texture2D("t", w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) t.Pixels[y * w + x] = new Color32(10, 20, 30, alpha(x, y));
        return t;
    }

    [Theory]
    [InlineData("all opaque", -1, -1, 0, 7)]
    [InlineData("a tiled strip's cleared first and last rows", 0, 7, 1, 6)]
    [InlineData("a barely see-through pixel in row 2: the longer run below it", 2, -1, 3, 7)]
    public void Opaque_rows_are_the_longest_run_of_whole_opaque_rows(string row, int clearA, int clearB, int first, int last)
    {
        // one pixel of a row at alpha 254 is enough to spoil the row
        var t = Texture(5, 8, (x, y) => x == 4 && (y == clearA || y == clearB) ? (byte)254 : (byte)255);
        Assert.True((first, last) == TextureCache.LongestOpaqueRun(t), row);
    }

    [Fact]
    public void A_texture_without_an_opaque_row_has_none()
    {
        var (first, last) = TextureCache.LongestOpaqueRun(Texture(4, 4, (x, _) => x == 3 ? (byte)0 : (byte)255));
        Assert.True(first > last);
    }

    [Theory]
    [InlineData("one span past both edges", true, -5f, 1300f)]
    [InlineData("two overlapping, found right one first", true, 600f, 1290f, -20f, 620f)]
    [InlineData("two that only touch", false, -20f, 600f, 600f, 1290f)]
    [InlineData("a gap between", false, -20f, 600f, 610f, 1290f)]
    [InlineData("short of the left edge", false, 0f, 1300f)]
    [InlineData("short of the right edge", false, -5f, 1280f)]
    [InlineData("three in a chain, out of order", true, 800f, 1300f, -3f, 420f, 400f, 820f)]
    public void Spans_cover_the_target_only_overlapping_past_both_edges(string row, bool covers, params float[] ends)
    {
        var spans = new (float, float)[8];
        for (int i = 0; i < ends.Length / 2; i++) spans[i] = (ends[2 * i], ends[2 * i + 1]);
        Assert.True(WorldRenderer.Covers(spans, ends.Length / 2, 1280f) == covers, row);
    }
}
