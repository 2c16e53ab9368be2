using System;
using System.Numerics;

namespace Duskflit.Engine;

/// <summary>A 2D rigid body. Forces integrate as velocity += force / mass × step at the next fixed step.</summary>
public sealed class Rigidbody2D : Component
{
    public RigidbodyType2D BodyType { get; set; } = RigidbodyType2D.Dynamic;
    public float Mass { get; set; } = 1f;
    public float GravityScale { get; set; } = 1f;
    public Vector2 Velocity { get; set; }
    public float AngularVelocity { get; set; }
    public RigidbodyConstraints2D Constraints { get; set; }

    /// <summary>Force accumulated since the last fixed step.</summary>
    internal Vector2 PendingForce;

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (mode == ForceMode2D.Impulse) Velocity += force / MathF.Max(1e-6f, Mass);
        else PendingForce += force;
    }

    public Vector2 Position => new(Transform.Position.X, Transform.Position.Y);

    /// <summary>Adapter-owned state (the physics body).</summary>
    [EngineState] internal object? Body;

    /// <summary>The body taken out of the world while switched off, put back when switched on again.</summary>
    [EngineState] internal object? ParkedBody;

    internal override void CoreEnable() => GameObject.Engine.Physics2D.AddBody(this);
    internal override void CoreDisable() => GameObject.Engine.Physics2D.RemoveBody(this);
    internal override void CoreDestroy() => ParkedBody = null;
}
