/*
 * Animates one menu decoration from values captured when it starts. Start stores the resting
 * position, scale and colour; Update moves the stored anchor along and derives position, scale and
 * alpha afresh from these bases, so the waves do not build on their own output. The three waves
 * share the clock t and the offset phase.
 */
using System;
using System.Numerics;
using Duskflit.Engine;

namespace Duskflit.Game.Menu;

/// <summary>
/// Keeps a menu decoration alive: a slow drift that wraps around the view, a bob, a wing-beat squash and a glow pulse.
/// </summary>
public sealed class MenuDrift : Behaviour
{
    public Vector2 velocity;
    public float bobAmplitude;
    public float bobFrequency = 0.5f;
    public float flapAmplitude;
    public float flapFrequency = 3f;
    public float pulseAmplitude;
    public float pulseFrequency = 0.7f;
    /// <summary>
    /// Radians added to all three waves, so decorations with equal frequencies can move out of
    /// step.
    /// </summary>
    public float phase;
    /// <summary>The area the drift wraps around in (world units, centred on the origin).</summary>
    public Vector2 wrapHalfSize = new(7.2f, 4.2f);

    private Vector3 anchor;
    private Vector3 baseScale;
    private Color baseColor;
    private SpriteRenderer? sprite;
    private float t;

    public override void Start()
    {
        anchor = Transform.Position;
        baseScale = Transform.LocalScale;
        sprite = GetComponent<SpriteRenderer>();
        if (sprite != null) baseColor = sprite.Color;
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        t += dt;
        anchor.X += velocity.X * dt;
        anchor.Y += velocity.Y * dt;
        // Taking off one full width keeps the overshoot: with a half-width of 7.2, x = 7.3 becomes
        // -7.1.
        if (anchor.X > wrapHalfSize.X) anchor.X -= 2f * wrapHalfSize.X;
        else if (anchor.X < -wrapHalfSize.X) anchor.X += 2f * wrapHalfSize.X;
        if (anchor.Y > wrapHalfSize.Y) anchor.Y -= 2f * wrapHalfSize.Y;
        else if (anchor.Y < -wrapHalfSize.Y) anchor.Y += 2f * wrapHalfSize.Y;

        const float tau = MathF.PI * 2f;
        float bob = bobAmplitude * MathF.Sin(tau * bobFrequency * t + phase);
        // The bob goes into the position only; added to the anchor it would accumulate and affect
        // the wrapping.
        Transform.Position = new Vector3(anchor.X, anchor.Y + bob, anchor.Z);
        if (flapAmplitude != 0f)
        {
            // The sine is mapped to 0..1, so a flapAmplitude of 0.2 moves the height between 0.8
            // and 1 times the base.
            float squash = 1f - flapAmplitude * (0.5f + 0.5f * MathF.Sin(tau * flapFrequency * t + phase));
            Transform.LocalScale = new Vector3(baseScale.X, baseScale.Y * squash, baseScale.Z);
        }
        if (pulseAmplitude != 0f && sprite != null)
        {
            float a = baseColor.A * (1f - pulseAmplitude * (0.5f + 0.5f * MathF.Sin(tau * pulseFrequency * t + phase)));
            sprite.Color = baseColor.WithAlpha(a);
        }
    }
}
