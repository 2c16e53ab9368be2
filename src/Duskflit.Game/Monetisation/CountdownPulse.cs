using System.Numerics;
using Duskflit.Engine;

namespace Duskflit.Game.Monetisation;

/// <summary>
/// Makes the revive count-down read as one: each new digit pops in large and settles, and a ring ripples out from
/// the disc over each second. Real time, since the game clock stands still through the count-down.
/// </summary>
public sealed class CountdownPulse : Behaviour
{
    public Text? digit;
    public Image? ring;
    public float popScale = 1.6f;
    public float popSeconds = 0.35f;

    private string? lastValue;
    private float changedAt;

    public override void OnEnable()
    {
        lastValue = null;
    }

    public override void Update()
    {
        if (digit == null) return;
        float now = Time.RealTime;
        if (!ReferenceEquals(digit.Value, lastValue))
        {
            lastValue = digit.Value;
            changedAt = now;
        }
        float t = (now - changedAt) / popSeconds;
        float s = t >= 1f ? 1f : 1f + (popScale - 1f) * (1f - t) * (1f - t);
        digit.Transform.LocalScale = new Vector3(s, s, 1f);
        var c = digit.Color;
        digit.Color = c.WithAlpha(t >= 1f ? 1f : 0.35f + 0.65f * t);
        if (ring != null)
        {
            float r = System.MathF.Min(1f, now - changedAt);
            float scale = 1f + 0.45f * r;
            ring.Transform.LocalScale = new Vector3(scale, scale, 1f);
            ring.OutlineColor = ring.OutlineColor.WithAlpha(0.9f * (1f - r));
        }
    }
}
