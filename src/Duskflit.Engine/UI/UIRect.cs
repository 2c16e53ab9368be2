using System.Numerics;

namespace Duskflit.Engine;

/// <summary>
/// The rectangle of a UI element in its parent's rectangle, in reference pixels (origin bottom left).
/// Size = (anchor max - anchor min) × parent size + <see cref="SizeDelta"/>; the pivot sits at the anchors' point
/// (lerped by the pivot) plus <see cref="AnchoredPosition"/>.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The rectangle in screen pixels: (x, y) bottom-left corner, (z, w) width and height.</summary>
    public Vector4 ScreenRect
    {
        get
        {
            Vector4 parentRect;
            var canvas = GetComponent<Canvas>();
            if (canvas != null && canvas.FullWindow) return GameEngine.Current?.WindowRect ?? SceneRect();
            var parentRectComp = Transform.Parent?.GameObject.GetComponent<UIRect>();
            if (parentRectComp != null && canvas == null) parentRect = parentRectComp.ScreenRect;
            else parentRect = SceneRect();
            if (canvas != null) return parentRect;
            var scale = Transform.LocalScale;
            float pw = parentRect.Z, ph = parentRect.W;
            float w = (AnchorMax.X - AnchorMin.X) * pw + SizeDelta.X;
            float h = (AnchorMax.Y - AnchorMin.Y) * ph + SizeDelta.Y;
            float ax = parentRect.X + (AnchorMin.X + (AnchorMax.X - AnchorMin.X) * Pivot.X) * pw + AnchoredPosition.X;
            float ay = parentRect.Y + (AnchorMin.Y + (AnchorMax.Y - AnchorMin.Y) * Pivot.Y) * ph + AnchoredPosition.Y;
            float sw = w * scale.X, sh = h * scale.Y;
            return new Vector4(ax - Pivot.X * sw, ay - Pivot.Y * sh, sw, sh);
        }
    }

    private static Vector4 SceneRect()
    {
        var s = Camera.ScreenSize;
        return new Vector4(0, 0, s.X, s.Y);
    }

    public bool Contains(Vector2 screenPoint)
    {
        var r = ScreenRect;
        return screenPoint.X >= r.X && screenPoint.X <= r.X + r.Z && screenPoint.Y >= r.Y && screenPoint.Y <= r.Y + r.W;
    }

    /// <summary>Fills the parent completely.</summary>
    public UIRect Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Places a fixed-size rectangle at an anchor point of the parent.</summary>
    public UIRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>A new child UI object with a rectangle.</summary>
    public static UIRect Create(string name, Transform parent)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<UIRect>();
    }
}
