using System.Numerics;

namespace Duskflit.Engine;

/// <summary>A UI element that follows a drag that started on it (the virtual joystick).</summary>
public interface IPointerDragTarget
{
    void PointerDown(Vector2 screenPoint);
    void PointerDrag(Vector2 screenPoint);
    void PointerUp();
}
