using System.Collections.Generic;
using System.Numerics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace Duskflit.Engine;

/// <summary>One physics body: a rigid body's, or the private static body of a collider that has none.</summary>
internal sealed class BodyState(Physics2DWorld world, ABody body, Transform transform, Rigidbody2D? rigidbody)
{
    public int Slot = -1;

    internal struct ListSlot : ISlotAccess<BodyState>
    {
        public static int Get(BodyState s) => s.Slot;
        public static void Set(BodyState s, int slot) => s.Slot = slot;
    }

    public readonly Physics2DWorld World = world;
    public readonly ABody Body = body;
    public readonly Transform Transform = transform;
    public readonly Rigidbody2D? Rigidbody = rigidbody;
    public readonly List<ColliderState> Colliders = new();

    // The transform as the adapter last left it; anything else is a teleport by game code.
    public Vector3 SyncedPosition;
    public Quaternion SyncedRotation;
    public int SyncedVersion = -1;
    public float SyncedAngle;

    // Last values pushed to the body, so the costly setters run only on a change.
    public RigidbodyType2D AppliedType;
    public RigidbodyConstraints2D AppliedConstraints;
    public float AppliedMass = -1f;

    /// <summary>True when this body moves (a dynamic or kinematic rigid body).</summary>
    public bool IsMover => Rigidbody != null && Rigidbody.BodyType != RigidbodyType2D.Static;
}

/// <summary>A collider registered in the world; its fixture lives on its host body once settled.</summary>
internal sealed class ColliderState(Physics2DWorld world, Collider2D collider, int id)
{
    public int Slot = -1;

    internal struct ListSlot : ISlotAccess<ColliderState>
    {
        public static int Get(ColliderState s) => s.Slot;
        public static void Set(ColliderState s, int slot) => s.Slot = slot;
    }

    /// <summary>Bumped each time the collider leaves the world, so the pairs it had are known to be over.</summary>
    public int Epoch;
    public readonly Physics2DWorld World = world;
    public readonly Collider2D Collider = collider;
    public readonly int Id = id;
    public BodyState? Host;
    public AFixture? Fixture;
    public bool IsTrigger;
    /// <summary>The collision layer its broad-phase entry is filed under, as last read from its object.</summary>
    public int Layer;
    public bool Removed;
    /// <summary>What the shape was read from (see Physics2DWorld.ShapeStamp): a change means it is read again.</summary>
    public int ShapeStamp;
    public bool Pending;
    /// <summary>Its fixture stays on its host body while that body is switched off (see Physics2DWorld.RemoveBody).</summary>
    public bool Kept;

    // The last fixture, kept after a detach: attached again to the same body with the same shape, it is reused.
    public AFixture? SpareFixture;
    public ABody? SpareBody;
    public ShapeKey SpareKey;
    // The private static body of a collider without a rigid body, kept the same way.
    public BodyState? SpareStatic;

    // Whether a behaviour hears its trigger contacts, as last read (see TriggerHearing), and what it was read for.
    public bool Hears;
    public int HearsVersion = -1;
    public BodyState? HearsHost;
}

/// <summary>What a collider's shape is built from, in its host body's frame.</summary>
internal readonly record struct ShapeKey(bool Circle, float A, float B, float X, float Y, float Angle);

internal enum ContactKind { CollisionEnter, TriggerEnter, TriggerExit }

internal readonly record struct ContactEvent(ContactKind Kind, ColliderState A, ColliderState B);

internal struct TriggerPair
{
    public ColliderState A;
    public ColliderState B;
    public int EpochA, EpochB;
    public int SeenStep;
}
