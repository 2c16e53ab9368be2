using System;
using System.Collections.Generic;

namespace Duskflit.Engine;

/// <summary>The root of a UI tree: its elements are drawn over the world, in hierarchy order, sorted by <see cref="SortOrder"/>.</summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }

    /// <summary>
    /// Lays the canvas out against the whole window instead of the scene's rectangle, so its elements can stand in the
    /// letterbox bands (see <see cref="GameEngine.WindowRect"/>); the host draws it over the bands.
    /// </summary>
    public bool FullWindow { get; set; }

    internal override void CoreEnable() => GameObject.Engine.Render.Canvases.Add(this);
    internal override void CoreDisable() => GameObject.Engine.Render.Canvases.Remove(this);
}

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>A text label.</summary>
public sealed class Text : Component
{
    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 32f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    /// <summary>Draws a soft dark shadow under the glyphs, for legibility over busy backdrops.</summary>
    public bool Shadow { get; set; } = true;
    /// <summary>Outline width around the glyphs in reference pixels (0 = none) and its colour; the text's alpha applies to it.</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;
}

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>An image: a sprite (or a plain rounded rectangle) with a tint and a fill amount.</summary>
public sealed class Image : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public FillMethod FillMethod { get; set; }
    public float FillAmount { get; set; } = 1f;
    /// <summary>Corner radius in reference pixels for a sprite-less image.</summary>
    public float CornerRadius { get; set; }
    /// <summary>Outline width in reference pixels (0 = none) and colour, for sprite-less images.</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = new(1, 1, 1, 0.6f);
    /// <summary>When set, a press on this image stops there: neither the world nor elements below see it.</summary>
    public bool RaycastTarget { get; set; }
    public bool PreserveAspect { get; set; }
}

/// <summary>A button: presses call the bound handlers. The press does not reach the world behind it.</summary>
public sealed class Button : Component
{
    private readonly List<Action> handlers = new();

    public bool Interactable { get; set; } = true;

    /// <summary>Fire on the press instead of on release over the button (for tap-anywhere controls).</summary>
    public bool FireOnPress { get; set; }

    /// <summary>Esc (and the gamepad's B and Start) presses this button (the scene's back or pause button).</summary>
    public bool RespondsToEscape { get; set; }

    /// <summary>
    /// Enter, Space and the gamepad's A press this button while its panel is the one in front; of several
    /// default buttons on that panel the first live one is pressed.
    /// </summary>
    public bool IsDefault { get; set; }

    /// <summary>True while the pointer rests on it; the host draws the hover tint from it.</summary>
    public bool Hovered { get; internal set; }
    public bool Pressed { get; internal set; }

    public void AddListener(Action handler) => handlers.Add(handler);
    public void RemoveAllListeners() => handlers.Clear();
    public int ListenerCount => handlers.Count;

    /// <summary>Runs the handlers as a click would (each one guarded, so one failure does not stop the rest).</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        for (int i = 0; i < handlers.Count; i++)
        {
            try { handlers[i](); }
            catch (Exception e)
            {
                Log.Error($"Button '{Name}' handler threw: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
    }
}

/// <summary>A horizontal bar with a minimum, a maximum and a value.</summary>
public sealed class Slider : Component
{
    private float value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public Color FillColor { get; set; } = new(0.4f, 0.9f, 0.5f);
    public Color BackColor { get; set; } = new(0, 0, 0, 0.5f);

    public float Value
    {
        get => value;
        set => this.value = GameMath.Clamp(value, MathF.Min(MinValue, MaxValue), MathF.Max(MinValue, MaxValue));
    }

    public float NormalizedValue => MaxValue == MinValue ? 0f : (value - MinValue) / (MaxValue - MinValue);
}
