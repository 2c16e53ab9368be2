using System;
using System.Numerics;

namespace Duskflit.Engine;

/// <summary>A 3D collider. Triggers report enter, stay (once per fixed step) and exit.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    public Vector3 Center { get; set; }

    internal ColliderProxy? Proxy;

    internal override void CoreEnable() => GameObject.Engine.Physics3D.AddCollider(this);
    internal override void CoreDisable() => GameObject.Engine.Physics3D.RemoveCollider(this);
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
}

public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    /// <summary>Full height, caps included.</summary>
    public float Height { get; set; } = 2f;
    /// <summary>0 = x, 1 = y, 2 = z.</summary>
    public int Direction { get; set; } = 1;
}

[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>A capsule moved by displacements, stopped by and sliding along solid colliders. Counts as a collider for triggers.</summary>
public sealed class CharacterController : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    public float SkinWidth { get; set; } = 0.02f;
    public bool IsGrounded { get; internal set; }
    public Vector3 Velocity { get; internal set; }

    public CollisionFlags Move(Vector3 motion) => GameObject.Engine.Physics3D.Move(this, motion);
}
