/*
 * Builds small canvases with UiKit in a running scene and checks where elements land, which of
 * them gets a press and what a style adds to a label. The tests create their elements inside the
 * callback given to Run, which steps one frame before handing the run back, and keep them in
 * captured locals for the assertions. Tap drives presses through the run's pointer input rather
 * than calling a button's action.
 */
using System;
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Ui;
using Xunit;

namespace Duskflit.Game.Tests.Ui;

public sealed class UiKitTests
{
    private static TestRun Run(Action build)
    {
        var run = TestRun.OfScenes(build);
        run.Step();
        return run;
    }

    private static void Tap(TestRun run, Vector4 rect)
    {
        // The rectangle holds left, bottom, width and height, so this is its middle.
        run.Input.PointerPosition = new Vector2(rect.X + rect.Z / 2, rect.Y + rect.W / 2);
        run.Input.PointerHeld = true;
        run.Step();
        // Press and release get a frame each, so that the interface sees the pointer down before
        // it sees it up.
        run.Input.PointerHeld = false;
        run.Step();
    }

    /// <summary>
    /// Expected rectangles lie on a 1280 by 720 screen with its origin at the bottom left. Offsets
    /// down from the top are negative: 24 down with a height of 76 puts the lower edge at 720 - 24
    /// - 76 = 620. Centre offsets move the element's middle, so its left edge is 640 + 10 - 98 =
    /// 552.
    /// </summary>
    public static TheoryData<string, At, Vector4> Places => new()
    {
        { "top left grows right and down", At.TopLeft(24, -24, 76, 76), new Vector4(24, 720 - 24 - 76, 76, 76) },
        { "top right grows left and down", At.TopRight(-24, -28, 80, 56), new Vector4(1280 - 24 - 80, 720 - 28 - 56, 80, 56) },
        { "centre sits on its middle", At.Centre(10, -130, 196, 66), new Vector4(640 + 10 - 98, 360 - 130 - 33, 196, 66) },
        { "bottom grows up", At.Bottom(0, 40, 700, 50), new Vector4(640 - 350, 40, 700, 50) },
        { "fill covers the parent", At.Fill, new Vector4(0, 0, 1280, 720) },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void An_element_lands_where_its_place_says(string row, At at, Vector4 expected)
    {
        Text? label = null;
        using var run = Run(() => label = UiKit.Label(UiKit.Canvas("Canvas").Transform, "L", at, "x", LabelStyle.Body));
        Assert.True(Vector4.Distance(expected, label!.GetComponent<UIRect>()!.ScreenRect) < 0.01f, row);
    }

    [Fact]
    public void A_modal_takes_the_presses_meant_for_buttons_under_it_and_its_own_buttons_work()
    {
        int under = 0, onCard = 0;
        Button below = null!, inside = null!;
        ModalPanel modal = null!;
        using var run = Run(() =>
        {
            var canvas = UiKit.Canvas("Canvas").Transform;
            below = UiKit.Button(canvas, "Below", At.Centre(0, 150, 200, 60), "Below", ButtonStyle.Secondary, () => under++);
            modal = UiKit.Modal(canvas, "Pop", new Vector2(400, 200), "Title");
            inside = UiKit.Button(modal.Card, "Ok", At.Bottom(0, 20, 200, 60), "OK", ButtonStyle.Primary, () => onCard++);
        });
        // Read once and tapped twice, so the modal being shown or hidden is what decides between
        // the two results.
        var belowRect = below.GetComponent<UIRect>()!.ScreenRect;

        Tap(run, belowRect);
        Assert.Equal(0, under);
        Tap(run, inside.GetComponent<UIRect>()!.ScreenRect);
        Assert.Equal(1, onCard);
        Assert.Equal("Title", modal.Title!.Value);

        modal.Hide();
        Tap(run, belowRect);
        Assert.Equal(1, under);
        Assert.Equal("Below", UiKit.CaptionOf(below)!.Value);
    }

    [Fact]
    public void A_label_carries_its_outline_and_backing()
    {
        Text plain = null!, backed = null!;
        using var run = Run(() =>
        {
            var canvas = UiKit.Canvas("Canvas").Transform;
            plain = UiKit.Label(canvas, "Plain", At.Top(0, 0, 100, 40), "a", LabelStyle.Hud);
            backed = UiKit.Label(canvas, "Backed", At.Top(0, -50, 100, 40), "b", LabelStyle.Hud.Outlined(2).Backed(radius: 12));
        });
        // The backing is an Image on the label's own object, so a label without one must not carry
        // the component.
        Assert.Null(plain.GetComponent<Image>());
        Assert.Equal(0f, plain.OutlineWidth);
        Assert.Equal(2f, backed.OutlineWidth);
        var plate = backed.GetComponent<Image>()!;
        Assert.Equal(12f, plate.CornerRadius);
        Assert.False(plate.RaycastTarget); // a HUD label never eats a press
    }

    [Fact]
    public void A_slider_is_built_with_its_range_and_value()
    {
        Slider bar = null!;
        // Asks for 80 in a range of 0 to 50, so the normalized value is 50 / 50 = 1.
        using var run = Run(() => bar = UiKit.Slider(UiKit.Canvas("Canvas").Transform, "Health", At.Top(0, -10, 300, 20), 0, 50, 80,
            Palette.NeonGreen));
        Assert.Equal(50f, bar.Value); // clamped to its maximum
        Assert.Equal(1f, bar.NormalizedValue);
    }
}
