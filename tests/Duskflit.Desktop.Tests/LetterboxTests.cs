/*
 * Checks how a scene is fitted into a window and how window points map back to the scene, where y
 * runs up and not down. The last test covers RaylibInput.ToRaylib, so an engine key that gets no
 * keyboard key is noticed.
 */
using System;
using System.Numerics;
using Duskflit.Desktop.Platform;
using Duskflit.Engine;
using Xunit;

namespace Duskflit.Desktop.Tests;

public sealed class LetterboxTests
{
    /// <summary>
    /// In the portrait row the height limits the scale: 720 / 1280 = 0.5625. The scene is then 720
    /// × 0.5625 = 405 wide, which leaves (1280 - 405) / 2 = 437.5 on each side. In the tall window
    /// the scale is 1 and (1024 - 720) / 2 = 152 is left above and below.
    /// </summary>
    [Theory]
    [InlineData("same size", 1280, 720, 1280, 720, 1f, 0f, 0f)]
    [InlineData("portrait scene in a landscape window", 1280, 720, 720, 1280, 0.5625f, 437.5f, 0f)]
    [InlineData("landscape scene in a tall window", 1280, 1024, 1280, 720, 1f, 0f, 152f)]
    [InlineData("double size", 2560, 1440, 1280, 720, 2f, 0f, 0f)]
    public void Scene_fits_centred(string row, float ww, float wh, float sw, float sh, float scale, float ox, float oy)
    {
        var box = Letterbox.Fit(new Vector2(ww, wh), new Vector2(sw, sh));
        Assert.True(MathF.Abs(box.Scale - scale) < 1e-4f, row);
        Assert.True(Vector2.Distance(box.Offset, new Vector2(ox, oy)) < 1e-3f, row);
    }

    [Fact]
    public void Window_corners_map_to_scene_corners_with_y_up()
    {
        var box = Letterbox.Fit(new Vector2(1280, 720), new Vector2(720, 1280));
        var (topLeft, size) = box.Area;
        // the top left of the scene's area is the scene's top left: x 0, y = height
        Assert.True(Vector2.Distance(box.WindowToScene(topLeft), new Vector2(0, 1280)) < 1e-2f);
        Assert.True(Vector2.Distance(box.WindowToScene(topLeft + size), new Vector2(720, 0)) < 1e-2f);
        Assert.True(Vector2.Distance(box.WindowToScene(new Vector2(640, 360)), new Vector2(360, 640)) < 1e-2f);
    }

    [Fact]
    public void Every_key_of_the_engine_has_a_keyboard_key()
    {
        // The loop skips values from PadA upwards, so a keyboard key must be declared before PadA
        // in the enum to be checked here.
        foreach (var k in Enum.GetValues<Key>())
        {
            // the gamepad's buttons come from the gamepad
            if (k == Key.None || k >= Key.PadA) continue;
            Assert.NotEqual(Raylib_cs.KeyboardKey.Null, RaylibInput.ToRaylib(k));
        }
        // The loop would accept two keys swapped with each other, so two are also compared
        // exactly.
        Assert.Equal(Raylib_cs.KeyboardKey.L, RaylibInput.ToRaylib(Key.L));
        Assert.Equal(Raylib_cs.KeyboardKey.Escape, RaylibInput.ToRaylib(Key.Escape));
    }
}
