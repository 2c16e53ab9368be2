/*
 * Drives a VirtualJoystick with a scripted pointer and checks its axes, its dragging state and the
 * place of its handle. Build lays out the canvas, stick and handle and steps one frame; after that
 * each call of Pointer sets position and button and steps once more, so a drag is a series of such
 * calls. Where a press begins decides whether the stick follows it.
 */
using System.Numerics;
using Duskflit.Engine;
using Xunit;

namespace Duskflit.Engine.Tests.UI;

public sealed class VirtualJoystickTests
{
    // A 300-pixel stick whose centre is at (200, 200), with an 80-pixel throw.
    private static (EngineFixture Fixture, VirtualJoystick Stick, UIRect Handle) Build()
    {
        VirtualJoystick stick = null!;
        UIRect handle = null!;
        var f = new EngineFixture(() =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<UIRect>().Stretch();
            canvas.AddComponent<Canvas>();
            // Anchored at the lower left corner with an offset of 50, so half of 300 more puts the
            // centre at 200.
            var rect = UIRect.Create("Joystick", canvas.Transform).Place(Vector2.Zero, new Vector2(50, 50), new Vector2(300, 300));
            handle = UIRect.Create("Handle", rect.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 90));
            handle.GameObject.AddComponent<Image>(i => i.CornerRadius = 45);
            stick = rect.GameObject.AddComponent<VirtualJoystick>(j => { j.Handle = handle; j.Range = 80f; });
        });
        f.Step();
        return (f, stick, handle);
    }

    private static void Pointer(EngineFixture f, Vector2 at, bool held)
    {
        f.Platform.ScriptedInput.PointerPosition = at;
        f.Platform.ScriptedInput.PointerHeld = held;
        f.Step();
    }

    /// <summary>
    /// Axis values are the distance from the centre over the throw: (240 - 200) / 80 = 0.5. The
    /// diagonal row is (120, 120) away, about 170 pixels, and is cut to length 80, which leaves
    /// 0.7071 on each axis.
    /// </summary>
    [Theory]
    [InlineData(240f, 200f, 0.5f, 0f)]        // half right
    [InlineData(200f, 280f, 0f, 1f)]          // full up
    [InlineData(200f, 40f, 0f, -1f)]          // beyond the throw: clamped
    [InlineData(320f, 320f, 0.7071f, 0.7071f)] // a far diagonal stays on the circle
    public void Drag_GivesAxesClampedToACircle(float x, float y, float h, float v)
    {
        var (f, stick, handle) = Build();
        using var _ = f;
        Pointer(f, new Vector2(200, 200), true);
        Assert.True(stick.Dragging);
        Pointer(f, new Vector2(x, y), true);
        Assert.Equal(h, stick.Horizontal, 3);
        Assert.Equal(v, stick.Vertical, 3);
        // The handle is held to the same circle as the axes, so it stops at 80 pixels however far
        // the pointer goes.
        Assert.Equal(new Vector2(h, v).Length() * 80f, handle.AnchoredPosition.Length(), 1);
        Pointer(f, new Vector2(x, y), false);
        Assert.Equal(0f, stick.Horizontal);
        Assert.Equal(0f, stick.Vertical);
        Assert.Equal(Vector2.Zero, handle.AnchoredPosition);
    }

    [Fact]
    public void DragStartingOutside_DoesNotMoveTheStick()
    {
        var (f, stick, _) = Build();
        using var __ = f;
        Pointer(f, new Vector2(900, 600), true);
        // This point would give 0.5 if the drag counted, but the press began outside the stick's
        // square.
        Pointer(f, new Vector2(240, 200), true);
        Assert.False(stick.Dragging);
        Assert.Equal(0f, stick.Horizontal);
    }

    [Fact]
    public void FedAxes_ShowUntilADragTakesOver()
    {
        var (f, stick, handle) = Build();
        using var _ = f;
        // A fed value shows at once, without a frame, and moves the handle too.
        stick.Feed(-1f, 0f);
        Assert.Equal(-1f, stick.Horizontal);
        Assert.Equal(new Vector2(-80, 0), handle.AnchoredPosition);
        Pointer(f, new Vector2(200, 240), true);
        Assert.Equal(0f, stick.Horizontal);
        Assert.Equal(0.5f, stick.Vertical, 3);
        Pointer(f, new Vector2(200, 240), false);
        // Letting go brings back the fed value and not zero, so a drag only hides it.
        Assert.Equal(-1f, stick.Horizontal);
    }
}
