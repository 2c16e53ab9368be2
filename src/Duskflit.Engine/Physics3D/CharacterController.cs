using System.Numerics;

namespace Duskflit.Engine;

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
