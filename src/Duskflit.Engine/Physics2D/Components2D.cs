using System;
using System.Numerics;

namespace Duskflit.Engine;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

[Flags]
public enum RigidbodyConstraints2D { None = 0, FreezePositionX = 1, FreezePositionY = 2, FreezeRotation = 4, FreezeAll = 7 }

public enum ForceMode2D { Force, Impulse }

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

/// <summary>A 2D collider; a trigger reports contacts but does not push.</summary>
public abstract class Collider2D : Component
{
    private Vector2 offset;

    public bool IsTrigger { get; set; }

    public Vector2 Offset
    {
        get => offset;
        set
        {
            offset = value;
            ShapeVersion++;
        }
    }

    /// <summary>Bumped when a size or the offset changes: the physics reads the shape again at its next step.</summary>
    [EngineState] internal int ShapeVersion;

    /// <summary>The rigid body on this object or the nearest parent, if any.</summary>
    public Rigidbody2D? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody2D>();

    [EngineState] internal object? Fixture;

    /// <summary>The adapter state kept while switched off, so switching on again builds nothing new.</summary>
    [EngineState] internal object? ParkedFixture;

    internal override void CoreEnable() => GameObject.Engine.Physics2D.AddCollider(this);
    internal override void CoreDisable() => GameObject.Engine.Physics2D.RemoveCollider(this);
    internal override void CoreDestroy() => ParkedFixture = null;
}

public sealed class BoxCollider2D : Collider2D
{
    private Vector2 size = Vector2.One;

    public Vector2 Size
    {
        get => size;
        set
        {
            size = value;
            ShapeVersion++;
        }
    }
}

public sealed class CircleCollider2D : Collider2D
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            ShapeVersion++;
        }
    }
}

/// <summary>A collision contact between two solid colliders, as the receiving behaviour sees it.</summary>
public sealed class Collision2D(Collider2D collider, Collider2D otherCollider)
{
    /// <summary>The other object's collider.</summary>
    public Collider2D Collider { get; } = collider;

    /// <summary>The receiving object's own collider.</summary>
    public Collider2D OtherCollider { get; } = otherCollider;

    public GameObject GameObject => Collider.GameObject;
}

/// <summary>Queries of the scene's 2D world.</summary>
public static class Physics2D
{
    /// <summary>The 2D world's gravity; set by a scene's builder, it is the new scene's (kept across later loads).</summary>
    public static Vector2 Gravity
    {
        get => GameEngine.Current!.Physics2D.Gravity;
        set
        {
            if (PreparedScene.OnThisThread != null) DeferGravity(value);
            else GameEngine.Current!.Physics2D.Gravity = value;
        }
    }

    // apart, so that the closure is made only for a scene built ahead
    private static void DeferGravity(Vector2 value) => PreparedScene.Defer(() => GameEngine.Current!.Physics2D.Gravity = value);
    private static void DeferReserve(int pairs, int contacts) =>
        PreparedScene.Defer(() => GameEngine.Current!.Physics2D.Reserve(pairs, contacts));

    /// <summary>The collider under a world point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point)
    {
        PreparedScene.RefuseHere("a physics query");
        return GameEngine.Current!.Physics2D.OverlapPoint(point);
    }

    /// <summary>
    /// Makes room up front for this many touching trigger pairs and contact events a step, for a scene that knows it
    /// will be crowded: the tables then never grow (and allocate) in the middle of a running level.
    /// </summary>
    public static void Reserve(int touchingPairs, int contactsPerStep)
    {
        if (PreparedScene.OnThisThread != null) DeferReserve(touchingPairs, contactsPerStep);
        else GameEngine.Current!.Physics2D.Reserve(touchingPairs, contactsPerStep);
    }
}
