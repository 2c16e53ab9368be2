using System.Collections.Generic;
using System.Numerics;

namespace Duskflit.Engine;

/// <summary>Routes pointer presses to UI elements before the world sees them.</summary>
internal sealed class UIInput(GameEngine engine)
{
    private Button? pressedButton;
    // a press taken by a plain image (a cover, a backdrop): it has nothing to do with the press but hide it
    private Image? pressBlocker;

    /// <summary>Receives drags that started on it (joystick and the like).</summary>
    internal IPointerDragTarget? DragTarget;

    public void Process(InputState input)
    {
        // a drag target hidden or removed mid-drag is let go, so it does not keep a stale hold
        if (DragTarget is Component { IsActiveAndEnabled: false })
        {
            var gone = DragTarget;
            DragTarget = null;
            Send(gone, 2, default);
        }
        // tested every frame, not only while pressed: a mouse hovers buttons without pressing them
        var hit = HitTest(input.PointerPosition);
        input.PointerOverUI = hit != null;
        UpdateHover(hit as Button);

        // a release and a new press in one frame: the old press ends before the new one starts
        if (input.PointerUpBeforeDown) Release(hit);
        if (input.PointerDown)
        {
            if (hit != null)
            {
                input.PressConsumed = true;
                if (hit is Button b && b.Interactable)
                {
                    pressedButton = b;
                    b.Pressed = true;
                    if (b.FireOnPress) b.Click();
                }
                else if (hit is IPointerDragTarget drag)
                {
                    DragTarget = drag;
                    Send(drag, 0, input.PointerPosition);
                }
                else pressBlocker = hit as Image;
            }
        }
        else if (input.PointerHeld && DragTarget != null)
        {
            Send(DragTarget, 1, input.PointerPosition);
        }
        // a press and its release in one frame (a quick tap) is a whole click of this frame
        if (input.PointerUp && !input.PointerUpBeforeDown) Release(hit);
        if (!input.PointerHeld) pressBlocker = null;
        else if (pressBlocker != null && !pressBlocker.IsActiveAndEnabled)
        {
            // The cover that took a held press is gone: from now the press is the world's, as if it began here
            // (a level's fade-in must not swallow a press held through it). Another cover under it (the next
            // scene's) takes it on; a button now under it was never pressed there, so the press stays spent.
            pressBlocker = hit as Image;
            if (hit == null)
            {
                input.PressConsumed = false;
                input.PointerDown = true;
            }
        }

        if (input.Down(Key.Escape)) PressEscape();
        else if (input.Down(Key.PadB)) { if (PressEscape()) input.Consume(Key.PadB); }
        else if (input.Down(Key.PadStart)) { if (PressEscape()) input.Consume(Key.PadStart); }
        PressDefaultOn(input, Key.Enter);
        PressDefaultOn(input, Key.Space);
        PressDefaultOn(input, Key.PadA);
    }

    private readonly List<Button> defaults = new();

    /// <summary>A default-button key presses the default button of the panel in front; the key then belongs to it.</summary>
    private void PressDefaultOn(InputState input, Key key)
    {
        if (!input.Down(key)) return;
        var b = FindDefault();
        if (b == null) return;
        input.Consume(key);
        b.Click();
    }

    /// <summary>
    /// The panel in front is the parent of the last live default button in drawing order (canvases by sort order,
    /// later children over earlier ones) that no modal layer covers; its first live default button is pressed.
    /// A full-screen layer that takes presses (a pop-up's dim backdrop) hides every default button drawn before it.
    /// </summary>
    internal Button? FindDefault()
    {
        SortCanvases();
        defaults.Clear();
        for (int i = 0; i < order.Count; i++) CollectDefaults(order[i].Transform);
        order.Clear();
        if (defaults.Count == 0) return null;
        var panel = defaults[^1].Transform.Parent;
        Button? first = null;
        for (int i = 0; i < defaults.Count; i++)
            if (defaults[i].Transform.Parent == panel) { first = defaults[i]; break; }
        defaults.Clear();
        return first;
    }

    private readonly List<Canvas> order = new();

    /// <summary>The canvases in drawing order: stable by sort order, so equal orders keep their list order.</summary>
    private void SortCanvases()
    {
        var canvases = engine.Render.Canvases;
        order.Clear();
        for (int i = 0; i < canvases.Count; i++) order.Add(canvases[i]);
        for (int i = 1; i < order.Count; i++)
        {
            var c = order[i];
            int j = i - 1;
            while (j >= 0 && order[j].SortOrder > c.SortOrder)
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = c;
        }
    }

    private void CollectDefaults(Transform t)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        if (IsModalLayer(go)) defaults.Clear();
        var b = go.GetComponent<Button>();
        if (b != null && b.IsDefault && b.Interactable && b.IsActiveAndEnabled) defaults.Add(b);
        for (int i = 0; i < t.ChildCount; i++) CollectDefaults(t.GetChild(i));
    }

    private static bool IsModalLayer(GameObject go)
    {
        var image = go.GetComponent<Image>();
        if (image == null || !image.RaycastTarget || !image.IsActiveAndEnabled || go.GetComponent<Canvas>() != null) return false;
        var rect = go.GetComponent<UIRect>();
        return rect != null && rect.AnchorMin == Vector2.Zero && rect.AnchorMax == Vector2.One;
    }

    private void Release(Component? hit)
    {
        if (pressedButton != null)
        {
            var b = pressedButton;
            pressedButton = null;
            b.Pressed = false;
            if (!b.FireOnPress && hit == b) b.Click();
        }
        if (DragTarget != null)
        {
            var released = DragTarget;
            DragTarget = null;
            Send(released, 2, default);
        }
    }

    /// <summary>Calls a drag target (0 down, 1 drag, 2 up); a throwing one is logged and the frame goes on.</summary>
    private static void Send(IPointerDragTarget target, int what, Vector2 point)
    {
        try
        {
            if (what == 0) target.PointerDown(point);
            else if (what == 1) target.PointerDrag(point);
            else target.PointerUp();
        }
        catch (System.Exception e)
        {
            string step = what == 0 ? "PointerDown" : what == 1 ? "PointerDrag" : "PointerUp";
            Log.Error($"{target.GetType().Name} on '{(target as Component)?.Name}' threw in {step}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }

    private Button? hovered;

    private void UpdateHover(Button? b)
    {
        if (hovered == b) return;
        if (hovered != null) hovered.Hovered = false;
        hovered = b;
        if (b != null) b.Hovered = true;
    }

    /// <summary>
    /// Esc clicks the frontmost live escape button (canvases by sort order, later ones winning ties; later children
    /// over earlier ones). A modal layer covers what is drawn before it, so an escape button behind a card is not pressed.
    /// </summary>
    private bool PressEscape()
    {
        SortCanvases();
        Button? best = null;
        bool covered = false;
        for (int i = order.Count - 1; i >= 0 && best == null && !covered; i--)
            best = FindEscape(order[i].Transform, ref covered);
        order.Clear();
        best?.Click();
        return best != null;
    }

    private static Button? FindEscape(Transform t, ref bool covered)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return null;
        for (int i = t.ChildCount - 1; i >= 0 && !covered; i--)
        {
            var found = FindEscape(t.GetChild(i), ref covered);
            if (found != null) return found;
        }
        if (covered) return null;
        var b = go.GetComponent<Button>();
        if (b != null && b.RespondsToEscape && b.Interactable && b.IsActiveAndEnabled) return b;
        if (IsModalLayer(go)) covered = true;
        return null;
    }

    /// <summary>The topmost element under the point that takes presses: a button, a drag target or a raycast-target image.</summary>
    public Component? HitTest(Vector2 point)
    {
        var canvases = engine.Render.Canvases;
        Component? best = null;
        int bestOrder = int.MinValue;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.SortOrder < bestOrder) continue;
            var hit = HitTest(c.Transform, point);
            if (hit != null)
            {
                best = hit;
                bestOrder = c.SortOrder;
            }
        }
        return best;
    }

    private static Component? HitTest(Transform t, Vector2 point)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return null;
        // Later children are drawn on top, so they are tested first.
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var found = HitTest(t.GetChild(i), point);
            if (found != null) return found;
        }
        var rect = go.GetComponent<UIRect>();
        if (rect == null || go.GetComponent<Canvas>() != null || !rect.Contains(point)) return null;
        var button = go.GetComponent<Button>();
        if (button != null && button.IsActiveAndEnabled) return button;
        if (go.GetComponent<IPointerDragTarget>() is Component drag && drag.IsActiveAndEnabled) return drag;
        var image = go.GetComponent<Image>();
        if (image != null && image.RaycastTarget && image.IsActiveAndEnabled) return image;
        return null;
    }
}
