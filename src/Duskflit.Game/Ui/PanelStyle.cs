using Duskflit.Engine;

namespace Duskflit.Game.Ui;

/// <summary>How a plain panel looks: fill, corner radius, outline, and whether presses on it stop there.</summary>
public readonly record struct PanelStyle(Color Fill, float Radius, float Outline, Color OutlineColor, bool BlocksPresses = true)
{
    /// <summary>The card of a pop-up or a game-over panel.</summary>
    public static PanelStyle Card => new(Palette.PanelBack, 28, 3, Palette.Mauve.WithAlpha(0.85f));

    /// <summary>A plate behind HUD text over the playfield; presses go through it.</summary>
    public static PanelStyle Backing => new(Palette.PanelBack.WithAlpha(0.55f), 24, 0, Color.Clear, false);

    /// <summary>A full-screen cover (dimmer, fade to black) that takes every press.</summary>
    public static PanelStyle Cover(Color color) => new(color, 0, 0, Color.Clear);

    /// <summary>A rounded shape with no rim that presses go through (a badge, a bar's fill).</summary>
    public static PanelStyle Plate(Color fill, float radius) => new(fill, radius, 0, Color.Clear, false);

    public PanelStyle Rimmed(Color outlineColor, float width = 3f) => this with { OutlineColor = outlineColor, Outline = width };
}
