using System;
using System.Numerics;
using Duskflit.Engine;

namespace Duskflit.Game.Ui;

/// <summary>
/// The builders every screen of the game is made with, so the menu, the levels and their pop-ups share one look.
/// Each takes the parent, the object's name, where it sits (<see cref="At"/>), its content, then its style.
/// Sizes are reference pixels of the 1280 x 720 screen.
/// </summary>
public static class UiKit
{
    /// <summary>How dark a modal pop-up dims the screen behind it.</summary>
    public const float ModalDim = 0.55f;

    /// <summary>
    /// A full-screen canvas; higher sort orders draw over lower ones. Under a <paramref name="parent"/> it lives and
    /// dies with that object (a boss's health bar).
    /// </summary>
    public static GameObject Canvas(string name, int sortOrder = 0, Transform? parent = null)
    {
        var go = parent != null ? new GameObject(name, parent) : new GameObject(name);
        go.AddComponent<UIRect>().Stretch();
        go.AddComponent<Engine.Canvas>(c => c.SortOrder = sortOrder);
        return go;
    }

    /// <summary>An empty UI object: a group to place other elements in.</summary>
    public static UIRect Rect(Transform parent, string name, At at)
    {
        var rect = UIRect.Create(name, parent);
        Move(rect, at);
        return rect;
    }

    /// <summary>Puts an element somewhere else in its parent (a banner that shows at the top or the bottom).</summary>
    public static void Move(UIRect rect, At at)
    {
        if (at.Stretch)
        {
            rect.Stretch();
            return;
        }
        rect.Place(at.Anchor, at.Position, at.Size, at.Pivot);
        if (!at.AcrossWidth) return;
        rect.AnchorMin = new Vector2(0f, at.Anchor.Y);
        rect.AnchorMax = new Vector2(1f, at.Anchor.Y);
    }

    public static Text Label(Transform parent, string name, At at, string text, LabelStyle style)
    {
        var go = Rect(parent, name, at).GameObject;
        if (style.HasBacking)
        {
            go.AddComponent<Engine.Image>(i =>
            {
                i.Color = style.Backing;
                i.CornerRadius = style.BackingRadius;
            });
        }
        return go.AddComponent<Text>(t =>
        {
            t.Value = text;
            t.FontSize = style.FontSize;
            t.Color = style.Color;
            t.Alignment = style.Align;
            t.Shadow = style.Shadow;
            t.OutlineWidth = style.Outline;
            t.OutlineColor = style.OutlineColor;
        });
    }

    /// <summary>A button with a centred caption (a child named "Label"); the handler, if any, runs on a click.</summary>
    public static Engine.Button Button(Transform parent, string name, At at, string caption, ButtonStyle style, Action? onClick = null)
    {
        var rect = Rect(parent, name, at);
        var go = rect.GameObject;
        if (style.Fill.A > 0f || style.Outline > 0f)
        {
            go.AddComponent<Engine.Image>(i =>
            {
                i.Color = style.Fill;
                i.CornerRadius = style.Radius;
                i.OutlineWidth = style.Outline;
                i.OutlineColor = style.OutlineColor;
            });
        }
        var button = go.AddComponent<Engine.Button>();
        if (onClick != null) button.AddListener(onClick);
        UIRect.Create("Label", rect.Transform).Stretch().GameObject.AddComponent<Text>(t =>
        {
            t.Value = caption;
            t.FontSize = style.FontSize;
            t.Color = style.TextColor;
        });
        return button;
    }

    /// <summary>The caption label of a button made by <see cref="Button"/>.</summary>
    public static Text? CaptionOf(Engine.Button button)
    {
        var t = button.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.GameObject.Name == "Label") return child.GameObject.GetComponent<Text>();
        }
        return null;
    }

    /// <summary>A plain rounded shape: a card, a plate behind HUD text, a cover.</summary>
    public static Engine.Image Panel(Transform parent, string name, At at, PanelStyle style)
    {
        var go = Rect(parent, name, at).GameObject;
        return go.AddComponent<Engine.Image>(i =>
        {
            i.Color = style.Fill;
            i.CornerRadius = style.Radius;
            i.OutlineWidth = style.Outline;
            i.OutlineColor = style.OutlineColor;
            i.RaycastTarget = style.BlocksPresses;
        });
    }

    /// <summary>A sprite, tinted; a fill method other than none shows <see cref="Engine.Image.FillAmount"/> of it.</summary>
    public static Engine.Image Image(Transform parent, string name, At at, Sprite sprite, Color? tint = null,
        FillMethod fill = FillMethod.None, bool preserveAspect = false)
    {
        var go = Rect(parent, name, at).GameObject;
        return go.AddComponent<Engine.Image>(i =>
        {
            i.Sprite = sprite;
            i.Color = tint ?? Color.White;
            i.FillMethod = fill;
            i.PreserveAspect = preserveAspect;
        });
    }

    /// <summary>A bar from <paramref name="min"/> to <paramref name="max"/> (a health or progress bar).</summary>
    public static Engine.Slider Slider(Transform parent, string name, At at, float min, float max, float value, Color fill,
        Color? back = null)
    {
        var go = Rect(parent, name, at).GameObject;
        return go.AddComponent<Engine.Slider>(s =>
        {
            s.MinValue = min;
            s.MaxValue = max;
            s.Value = value;
            s.FillColor = fill;
            s.BackColor = back ?? Palette.Night.WithAlpha(0.6f);
        });
    }

    /// <summary>
    /// A pop-up: a dimmed layer over the whole parent that takes every press, named <paramref name="name"/>, with a
    /// card of <paramref name="cardSize"/> in its middle (moved by <paramref name="cardOffset"/>) and, when given, a
    /// title along the card's top. Build its content on <see cref="ModalPanel.Card"/>.
    /// </summary>
    public static ModalPanel Modal(Transform parent, string name, Vector2 cardSize, string? title = null,
        LabelStyle? titleStyle = null, Vector2 cardOffset = default, float dim = ModalDim, PanelStyle? card = null)
    {
        var root = Panel(parent, name, At.Fill, PanelStyle.Cover(new Color(0.02f, 0.01f, 0.06f, dim))).GameObject;
        var box = Panel(root.Transform, "Card", At.Centre(cardOffset.X, cardOffset.Y, cardSize.X, cardSize.Y), card ?? PanelStyle.Card);
        Text? heading = null;
        if (title != null)
            heading = Label(box.Transform, "Title", At.Top(0, -20, cardSize.X - 40, 72), title, titleStyle ?? LabelStyle.Title);
        return new ModalPanel(root, box.Transform, heading);
    }
}
