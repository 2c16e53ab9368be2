/*
 * Moves a set of meshes as a one-shot burst and then destroys its own object. Start gives each
 * piece a random velocity and spin and schedules the removal; Update then steps motion, size and
 * flash from the age it adds up. The pieces must be assigned before Start, which sizes both arrays
 * from them.
 */
using System;
using System.Numerics;
using Duskflit.Engine;

namespace Duskflit.Game.VirusHunt;

/// <summary>A burst of small pieces thrown outward that fall, spin, shrink and fade; removes itself after its life.</summary>
public sealed class ParticleBurst : Behaviour
{
    public float life = 1f;
    public float minSpeed = 2f;
    public float maxSpeed = 5f;
    public float gravity = 9f;
    public float startScale = 0.25f;
    /// <summary>A glow that swells and fades at the centre (optional).</summary>
    public MeshRenderer? flash;
    public float flashScale = 2f;
    public MeshRenderer[] pieces = Array.Empty<MeshRenderer>();

    private Vector3[] velocities = Array.Empty<Vector3>();
    private Vector3[] spins = Array.Empty<Vector3>();
    private float age;

    public override void Start()
    {
        velocities = new Vector3[pieces.Length];
        spins = new Vector3[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            var d = new Vector3(Rng.Range(-1f, 1f), Rng.Range(0.2f, 1.2f), Rng.Range(-1f, 1f));
            if (d.LengthSquared() < 1e-4f) d = Vector3.UnitY;
            velocities[i] = Vector3.Normalize(d) * Rng.Range(minSpeed, maxSpeed);
            spins[i] = new Vector3(Rng.Range(-360f, 360f), Rng.Range(-360f, 360f), 0f);
        }
        // The removal is timed once, here, so changing life afterwards alters the fade in Update
        // but not the moment of destruction.
        Destroy(GameObject, life);
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        age += dt;
        float k = GameMath.Clamp01(age / life);
        for (int i = 0; i < pieces.Length; i++)
        {
            var p = pieces[i];
            if (p == null) continue;
            // Gravity is applied before the move, so the first step already includes some fall.
            velocities[i].Y -= gravity * dt;
            var t = p.Transform;
            t.LocalPosition += velocities[i] * dt;
            t.Rotate(spins[i] * dt);
            // Size is worked out from age, not from the last size: with the defaults, half a
            // second in gives 0.125.
            float s = startScale * (1f - k);
            t.LocalScale = new Vector3(s, s, s);
        }
        if (flash != null)
        {
            float f = flashScale * MathF.Sqrt(k);
            flash.Transform.LocalScale = new Vector3(f, f, f);
            flash.Material.Color = flash.Material.Color.WithAlpha(0.6f * (1f - k) * (1f - k));
        }
    }
}
