namespace Duskflit.Engine;

/// <summary>A collision contact between two solid colliders, as the receiving behaviour sees it.</summary>
public sealed class Collision2D(Collider2D collider, Collider2D otherCollider)
{
    /// <summary>The other object's collider.</summary>
    public Collider2D Collider { get; } = collider;

    /// <summary>The receiving object's own collider.</summary>
    public Collider2D OtherCollider { get; } = otherCollider;

    public GameObject GameObject => Collider.GameObject;
}
