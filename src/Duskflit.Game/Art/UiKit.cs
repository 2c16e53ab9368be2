using System;
using System.Numerics;
using Duskflit.Engine;

namespace Duskflit.Game.Art;

/// <summary>How a button looks: fill, label colour and size, corner radius and outline.</summary>
public readonly record struct ButtonStyle(Color Fill, Color TextColor, float FontSize, float Radius, float Outline, Color OutlineColor)
{
    /// <summary>The one big call to action of a screen.</summary>
    public static ButtonStyle Primary => new(Palette.Button, Palette.Night, 56, 30, 3, Palette.Amber);

    /// <summary>Everyday buttons: dark fill, light label, a warm rim.</summary>
    public static ButtonStyle Secondary => new(Palette.ButtonDark.WithAlpha(0.94f), Palette.Cream, 30, 20, 2, Palette.Orange.WithAlpha(0.85f));

    /// <summary>Text-only links.</summary>
    public static ButtonStyle Link => new(Color.Clear, Palette.Grey, 22, 0, 0, Color.Clear);
}

/// <summary>Small builders for the UI of the scenes, so every screen shares one look.</summary>
public static class UiKit
{
    /// <summary>A full-screen canvas.</summary>
    public static GameObject Canvas(string name, int sortOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<UIRect>().Stretch();
        go.AddComponent<Engine.Canvas>(c => c.SortOrder = sortOrder);
        return go;
    }

    public static Text Label(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize, Color color, TextAlign align = TextAlign.Center, Vector2? pivot = null)
    {
        var rect = UIRect.Create(name, parent).Place(anchor, position, size, pivot);
        return rect.GameObject.AddComponent<Text>(t =>
        {
            t.Value = text;
            t.FontSize = fontSize;
            t.Color = color;
            t.Alignment = align;
        });
    }

    /// <summary>A rounded panel; when <paramref name="blocksPresses"/> is set, presses on it stop there.</summary>
    public static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        float radius = 24, bool blocksPresses = true, float outline = 2, Color? outlineColor = null, Vector2? pivot = null)
    {
        var rect = UIRect.Create(name, parent).Place(anchor, position, size, pivot);
        return rect.GameObject.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.CornerRadius = radius;
            i.OutlineWidth = outline;
            i.OutlineColor = outlineColor ?? Palette.Mauve.WithAlpha(0.8f);
            i.RaycastTarget = blocksPresses;
        });
    }

    /// <summary>A dimmed full-screen layer that takes every press: the root of a modal pop-up.</summary>
    public static GameObject Modal(Transform parent, string name, float dim = 0.55f)
    {
        var rect = UIRect.Create(name, parent).Stretch();
        rect.GameObject.AddComponent<Image>(i =>
        {
            i.Color = new Color(0.02f, 0.01f, 0.06f, dim);
            i.RaycastTarget = true;
        });
        return rect.GameObject;
    }

    /// <summary>A button with a centred label; the handler runs on a click.</summary>
    public static Button Button(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        ButtonStyle style, Action onClick, Vector2? pivot = null)
    {
        var rect = UIRect.Create(name, parent).Place(anchor, position, size, pivot);
        var go = rect.GameObject;
        if (style.Fill.A > 0f || style.Outline > 0f)
        {
            go.AddComponent<Image>(i =>
            {
                i.Color = style.Fill;
                i.CornerRadius = style.Radius;
                i.OutlineWidth = style.Outline;
                i.OutlineColor = style.OutlineColor;
            });
        }
        var button = go.AddComponent<Engine.Button>(b => b.AddListener(onClick));
        var text = UIRect.Create("Label", rect.Transform).Stretch();
        text.GameObject.AddComponent<Text>(t =>
        {
            t.Value = label;
            t.FontSize = style.FontSize;
            t.Color = style.TextColor;
        });
        return button;
    }
}
