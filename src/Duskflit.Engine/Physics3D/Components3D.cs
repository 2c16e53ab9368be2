using System;
using System.Numerics;

namespace Duskflit.Engine;

/// <summary>
/// A 3D collider. Every fixed step each live collider is read again from its transform (position,
/// rotation, lossy scale) and its size fields, so colliders moved by game code or animators and sizes
/// changed at run time count from the next step. A pair in which at least one side is a trigger reports
/// OnTriggerEnter on the step the shapes first overlap (touching is not overlapping), OnTriggerStay on
/// each later step, and OnTriggerExit on the first step apart; both objects' behaviours hear it.
/// A collider that is disabled, deactivated or destroyed ends its contacts: the exit reaches the other
/// side (and its own side while its object is still active) at the next fixed step; one switched off by a
/// callback hears nothing more of the contacts still being delivered, nor is heard of. Colliders under the
/// same root object (a hunter, its senses and its attack volume) never pair. Switched-off behaviours still
/// hear contacts, as in 2D. With the speed factor at 0 no step runs, so nothing is reported.
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    public Vector3 Center { get; set; }

    [EngineState] internal ColliderProxy? Proxy;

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

/// <summary>
/// An upright capsule (Height includes the caps, Center is in the object's local space) moved by
/// <see cref="Move"/>: the move runs at once, stops one skin short of solid colliders and slides along
/// them; triggers and colliders on its own object or its children never stop it. No gravity is applied.
/// Counts as a solid collider for triggers. A switched-off controller does not move.
/// </summary>
public sealed class CharacterController : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    public float SkinWidth { get; set; } = 0.02f;
    public bool IsGrounded { get; internal set; }
    public Vector3 Velocity { get; internal set; }

    /// <summary>Moves by a world displacement; the flags tell which sides touched (below: a surface facing up).</summary>
    public CollisionFlags Move(Vector3 motion) => GameObject.Engine.Physics3D.Move(this, motion);
}
