/*
 * Throws a set of meshes outward and shrinks them to nothing over the effect's life. Awake records
 * the starting pose of the pieces and flash and sizes the per-piece arrays, Show rewinds to that
 * pose, Begin draws fresh velocities and spins, and Play advances everything by one time step. The
 * arrays share the index of pieces, so pieces must be filled before Awake and not grown later.
 */
using System;
using System.Numerics;
using Duskflit.Engine;

namespace Duskflit.Game.VirusHunt;

/// <summary>A burst of small pieces thrown outward that fall, spin, shrink and fade; ends after its life.</summary>
public sealed class ParticleBurst : HuntEffect
{
    public float minSpeed = 2f;
    public float maxSpeed = 5f;
    public float gravity = 9f;
    public float startScale = 0.25f;
    /// <summary>A glow that swells and fades at the centre (optional).</summary>
    public MeshRenderer? flash;
    public float flashScale = 2f;
    public MeshRenderer[] pieces = Array.Empty<MeshRenderer>();

    private Vector3[] velocities = Array.Empty<Vector3>();
    private Vector3[] spinAxes = Array.Empty<Vector3>();
    private float[] spinRates = Array.Empty<float>(); // radians a second
    private Vector3[] homePositions = Array.Empty<Vector3>();
    private Quaternion[] homeRotations = Array.Empty<Quaternion>();
    private Vector3[] homeScales = Array.Empty<Vector3>();
    private Vector3 flashHomeScale;
    private Color flashHomeColor;
    private float age;

    public override void Awake()
    {
        int n = pieces.Length;
        velocities = new Vector3[n];
        spinAxes = new Vector3[n];
        spinRates = new float[n];
        homePositions = new Vector3[n];
        homeRotations = new Quaternion[n];
        homeScales = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            if (pieces[i] == null) continue;
            var t = pieces[i].Transform;
            homePositions[i] = t.LocalPosition;
            homeRotations[i] = t.LocalRotation;
            homeScales[i] = t.LocalScale;
        }
        if (flash != null)
        {
            flashHomeScale = flash.Transform.LocalScale;
            flashHomeColor = flash.Material.Color;
        }
    }

    /// <summary>
    /// Play accumulates positions and rotations, so without this rewind a repeated burst would
    /// start where the last one ended.
    /// </summary>
    protected override void Show()
    {
        age = 0f;
        for (int i = 0; i < pieces.Length; i++)
        {
            if (pieces[i] == null) continue;
            var t = pieces[i].Transform;
            t.LocalPosition = homePositions[i];
            t.LocalRotation = homeRotations[i];
            t.LocalScale = homeScales[i];
        }
        if (flash != null)
        {
            flash.Transform.LocalScale = flashHomeScale;
            flash.Material.Color = flashHomeColor;
        }
    }

    protected override void Begin()
    {
        for (int i = 0; i < pieces.Length; i++)
        {
            // Y is drawn from 0.2 to 1.2, against -1 to 1 for the other two, so pieces leave
            // upward.
            var d = new Vector3(Rng.Range(-1f, 1f), Rng.Range(0.2f, 1.2f), Rng.Range(-1f, 1f));
            if (d.LengthSquared() < 1e-4f) d = Vector3.UnitY;
            velocities[i] = Vector3.Normalize(d) * Rng.Range(minSpeed, maxSpeed);
            // a tumble about a tilted axis: one turn about an axis costs less each frame than three Euler turns
            var spin = new Vector3(Rng.Range(-360f, 360f), Rng.Range(-360f, 360f), 0f);
            float rate = spin.Length();
            // The axis needs unit length; a near-zero spin falls back to X rather than dividing by
            // almost nothing. A spin of (90, 120, 0) gives rate 150, axis (0.6, 0.8, 0) and about
            // 2.62 radians a second.
            spinAxes[i] = rate > 1e-3f ? spin / rate : Vector3.UnitX;
            spinRates[i] = rate * GameMath.Deg2Rad;
        }
    }

    protected override void Play(float dt)
    {
        if (dt <= 0f) return;
        age += dt;
        float k = GameMath.Clamp01(age / life);
        float s = startScale * (1f - k);
        for (int i = 0; i < pieces.Length; i++)
        {
            var p = pieces[i];
            if (p == null) continue;
            velocities[i].Y -= gravity * dt;
            var t = p.Transform;
            t.LocalPosition += velocities[i] * dt;
            // Multiplying on the right turns the piece about its own axis, not the parent's.
            t.LocalRotation = t.LocalRotation * Quaternion.CreateFromAxisAngle(spinAxes[i], spinRates[i] * dt);
            t.LocalScale = new Vector3(s, s, s);
        }
        if (flash != null)
        {
            // The square root makes the glow swell fast at first: at a quarter of its life it has
            // half of flashScale, while its alpha is 0.6 * 0.75 * 0.75, about 0.34.
            float f = flashScale * MathF.Sqrt(k);
            flash.Transform.LocalScale = new Vector3(f, f, f);
            flash.Material.Color = flash.Material.Color.WithAlpha(0.6f * (1f - k) * (1f - k));
        }
    }
}
