using Duskflit.Engine;

namespace Duskflit.Game.Ui;

/// <summary>How a button looks: fill, label colour and size, corner radius and outline (reference pixels).</summary>
public readonly record struct ButtonStyle(Color Fill, Color TextColor, float FontSize, float Radius, float Outline, Color OutlineColor)
{
    /// <summary>The call to action of a screen: dark label on orange, which reads better than light on orange.</summary>
    public static ButtonStyle Primary => new(Palette.Button, Palette.Night, 40, 28, 3, Palette.Amber);

    /// <summary>Everyday buttons: dark fill, light label, a warm rim.</summary>
    public static ButtonStyle Secondary => new(Palette.ButtonDark.WithAlpha(0.94f), Palette.Cream, 30, 20, 2, Palette.Orange.WithAlpha(0.85f));

    /// <summary>A second choice beside the call to action (watch a video, buy a pack): purple, light label.</summary>
    public static ButtonStyle Accent => new(Palette.Purple, Palette.Cream, 30, 22, 2, Palette.Mauve);

    /// <summary>A button drawn over the playfield (pause, back, attack): see-through enough to keep the game in view.</summary>
    public static ButtonStyle Hud => new(Palette.ButtonDark.WithAlpha(0.85f), Palette.Cream, 30, 20, 2, Palette.Cream.WithAlpha(0.35f));

    /// <summary>Text-only links.</summary>
    public static ButtonStyle Link => new(Color.Clear, Palette.Grey, 22, 0, 0, Color.Clear);

    public ButtonStyle Sized(float fontSize) => this with { FontSize = fontSize };
}
