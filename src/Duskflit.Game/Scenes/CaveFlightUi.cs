/*
 * Creates interface objects by placing a UIRect under a parent and adding the text, image or
 * button parts to it. Each builder returns the piece a caller goes on to use: the text, the
 * button, or a panel with its card.
 */
using System;
using System.Numerics;
using Duskflit.Engine;

namespace Duskflit.Game.Scenes;

/// <summary>Small builders for the cave flight's labels, buttons and panels (reference pixels, 1280 x 720).</summary>
internal static class CaveFlightUi
{
    public static Text Label(Transform parent, string name, string value, float size, Vector2 anchor, Vector2 pos, Vector2 box,
        TextAlign align = TextAlign.Center, Color? color = null)
    {
        var r = UIRect.Create(name, parent).Place(anchor, pos, box);
        return r.GameObject.AddComponent<Text>(t =>
        {
            t.Value = value;
            t.FontSize = size;
            t.Alignment = align;
            // Null stands for cream, because a Color value like this cannot be a default argument.
            t.Color = color ?? Palette.Cream;
        });
    }

    public static Button Button(Transform parent, string name, string caption, Vector2 anchor, Vector2 pos, Vector2 box,
        Color fill, Action? handler, float fontSize = 34f)
    {
        var r = UIRect.Create(name, parent).Place(anchor, pos, box);
        r.GameObject.AddComponent<Image>(i =>
        {
            i.Color = fill;
            // The rounding follows the height: a button 78 high gets a radius of 30, a little
            // short of the 39 that would make its ends half circles.
            i.CornerRadius = box.Y / 2.6f;
            i.OutlineWidth = 3f;
            i.OutlineColor = Palette.Cream.WithAlpha(0.7f);
        });
        var b = r.GameObject.AddComponent<Button>();
        // With a null handler the button is built without a listener, and the caller can add one
        // to the returned button.
        if (handler != null) b.AddListener(handler);
        // The caption is a child stretched over the button, so it follows the button's size.
        var label = UIRect.Create("Label", r.Transform).Stretch();
        label.GameObject.AddComponent<Text>(t =>
        {
            t.Value = caption;
            t.FontSize = fontSize;
            t.Color = Palette.Cream;
        });
        return b;
    }

    /// <summary>A full-screen dimmer that stops presses, with a rounded card in the middle; returns (panel, card).</summary>
    public static (GameObject Panel, Transform Card) Panel(Transform parent, string name, Vector2 cardSize, float dim = 0.55f)
    {
        var panel = UIRect.Create(name, parent).Stretch();
        panel.GameObject.AddComponent<Image>(i =>
        {
            i.Color = new Color(0.03f, 0.02f, 0.08f, dim);
            i.RaycastTarget = true;
        });
        // The card is a child of the dimmer, so hiding the returned panel hides both; contents
        // belong under the returned card.
        var card = UIRect.Create("Card", panel.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, cardSize);
        card.GameObject.AddComponent<Image>(i =>
        {
            i.Color = Palette.PanelBack;
            i.CornerRadius = 28f;
            i.OutlineWidth = 3f;
            i.OutlineColor = Palette.Mauve.WithAlpha(0.9f);
        });
        return (panel.GameObject, card.Transform);
    }

    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
}
