using System.Numerics;

namespace Duskflit.Engine;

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
