/*
 * Holds a number clamped on assignment and derives its fraction of the range.
 */
using System;

namespace Duskflit.Engine;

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
        // Uses the bounds of this moment, in either order, so set them first.
        set => this.value = GameMath.Clamp(value, MathF.Min(MinValue, MaxValue), MathF.Max(MinValue, MaxValue));
    }

    /// <summary>
    /// Equal bounds give 0, avoiding division by zero; 5 within 0 to 20 gives 0.25.
    /// </summary>
    public float NormalizedValue => MaxValue == MinValue ? 0f : (value - MinValue) / (MaxValue - MinValue);
}
