using System.Numerics;

namespace Duskflit.Engine;

/// <summary>
/// An on-screen stick: a drag that starts on its rectangle moves the handle, clamped to a circle, and gives two axes
/// in -1..1; releasing returns both to 0. Other sources (keys, a pilot) can <see cref="Feed"/> the same axes while
/// no drag is held. Give it a child "Base" and a child "Handle" with round images; the handle's rectangle is moved.
/// </summary>
public sealed class VirtualJoystick : Component, IPointerDragTarget
{
    private Vector2 dragAxes;
    private Vector2 fedAxes;

    /// <summary>The handle's rectangle (moved to show the deflection); optional.</summary>
    public UIRect? Handle { get; set; }

    /// <summary>Handle travel in reference pixels for a full deflection.</summary>
    public float Range { get; set; } = 90f;

    /// <summary>Deflections below this length (0..1) read as 0.</summary>
    public float DeadZone { get; set; }

    public bool Dragging { get; private set; }

    public float Horizontal => Dragging ? dragAxes.X : fedAxes.X;
    public float Vertical => Dragging ? dragAxes.Y : fedAxes.Y;

    /// <summary>Axes from another source, used while the stick is not dragged; clamped to the unit circle.</summary>
    public void Feed(float horizontal, float vertical)
    {
        fedAxes = ClampToCircle(new Vector2(horizontal, vertical));
        if (!Dragging) ShowHandle(fedAxes);
    }

    public void PointerDown(Vector2 screenPoint)
    {
        Dragging = true;
        Track(screenPoint);
    }

    public void PointerDrag(Vector2 screenPoint)
    {
        if (Dragging) Track(screenPoint);
    }

    public void PointerUp()
    {
        Dragging = false;
        dragAxes = Vector2.Zero;
        ShowHandle(fedAxes);
    }

    internal override void CoreDisable()
    {
        if (Dragging) PointerUp();
    }

    private void Track(Vector2 screenPoint)
    {
        var rect = GameObject.GetComponent<UIRect>();
        if (rect == null || Range <= 0f) return;
        var r = rect.ScreenRect;
        var centre = new Vector2(r.X + r.Z * 0.5f, r.Y + r.W * 0.5f);
        var axes = ClampToCircle((screenPoint - centre) / Range);
        if (axes.Length() < DeadZone) axes = Vector2.Zero;
        dragAxes = axes;
        ShowHandle(axes);
    }

    private void ShowHandle(Vector2 axes)
    {
        if (Handle != null) Handle.AnchoredPosition = axes * Range;
    }

    private static Vector2 ClampToCircle(Vector2 v)
    {
        if (float.IsNaN(v.X) || float.IsNaN(v.Y)) return Vector2.Zero;
        float len = v.Length();
        return len > 1f ? v / len : v;
    }
}
