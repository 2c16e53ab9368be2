using System;
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Duskflit.Engine;

internal enum ShapeKind { Sphere, Box, Capsule }

/// <summary>
/// One collider in the 3D world's tree: its world-space shape (synced from the transform) and the
/// shape queries the tree runs against it. No bodies are simulated; Jitter2 only answers queries.
/// </summary>
internal sealed class ColliderProxy : IDynamicTreeProxy, ISweepTestable
{
    // depths beyond this get EPA's exact answer instead of MPR's estimate
    private const float EpaThreshold = 0.01f;

    public ColliderProxy(Collider collider, Physics3DWorld world, int id)
    {
        Collider = collider;
        World = world;
        Id = id;
    }

    public readonly Collider Collider;
    public Physics3DWorld? World;
    public readonly int Id;
    public int ListIndex = -1;

    public ShapeKind Kind;
    public float Radius;
    public float HalfLength;     // capsule: half the straight part, caps excluded
    public JVector HalfExtents;  // box
    public JVector Position;
    public JQuaternion Orientation = JQuaternion.Identity;

    /// <summary>Controllers are always solid; other colliders follow their flag.</summary>
    public bool IsTrigger => Collider is not CharacterController && Collider.IsTrigger;

    // IDynamicTreeProxy
    public int NodePtr { get; set; }
    public int SetIndex { get; set; } = -1;
    public JVector Velocity => JVector.Zero;

    /// <summary>
    /// The box the tree holds: the shape's box grown by <see cref="Margin"/>, refitted only when the shape leaves it
    /// (or shrinks well inside it), so small moves such as a hover's bob leave the tree alone.
    /// </summary>
    public JBoundingBox WorldBoundingBox { get; private set; }

    /// <summary>The shape's own world box.</summary>
    public JBoundingBox Bounds;
    public float MinX, MaxX, MinY, MaxY, MinZ, MaxZ; // the same, as read often by the pair sweep

    /// <summary><see cref="IsTrigger"/> as read at the start of this step.</summary>
    public bool Trigger;

    public void ReadTrigger() => Trigger = IsTrigger;

    /// <summary>The collision layer whose list it is in, as last read from its object.</summary>
    public int Layer;

    public const float Margin = 0.3f;

    // what the last sync read: the transforms up the chain with their versions, and the size fields
    private const int MaxChain = 8;
    private readonly Transform?[] chain = new Transform?[MaxChain];
    private readonly int[] versions = new int[MaxChain];
    private int chainLength = -1; // -1: read again next time (never read, or a chain deeper than kept)
    private Vector3 readCenter;
    private Vector3 readSize;
    private float readRadius = float.NaN, readHeight;
    private int readDirection;

    /// <summary>Reads the collider and its transform; true when the tree's box changed.</summary>
    public bool Sync()
    {
        if (PoseUnchanged() && ShapeUnchanged()) return false;
        var t = Collider.Transform;
        Vector3 scale, center;
        Quaternion rot;
        if (t.Parent == null)
        {
            // a root: its own values are its world values
            scale = Vector3.Abs(t.LocalScale);
            rot = t.LocalRotation;
            center = Collider.Center == Vector3.Zero ? t.LocalPosition : t.TransformPoint(Collider.Center);
        }
        else
        {
            scale = Vector3.Abs(t.LossyScale);
            center = t.TransformPoint(Collider.Center);
            rot = t.Rotation;
        }
        switch (Collider)
        {
            case SphereCollider s:
                Kind = ShapeKind.Sphere;
                Radius = MathF.Max(0f, s.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
                break;
            case BoxCollider b:
                Kind = ShapeKind.Box;
                HalfExtents = Vector3.Abs(b.Size) * scale * 0.5f;
                break;
            case CapsuleCollider c:
            {
                Kind = ShapeKind.Capsule;
                int dir = Math.Clamp(c.Direction, 0, 2);
                float along = dir == 0 ? scale.X : dir == 1 ? scale.Y : scale.Z;
                float across = dir == 0 ? MathF.Max(scale.Y, scale.Z) : dir == 1 ? MathF.Max(scale.X, scale.Z) : MathF.Max(scale.X, scale.Y);
                SetCapsule(c.Radius * across, c.Height * along);
                // the query capsule runs along local y: turn it onto the chosen axis
                if (dir == 0) rot *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
                else if (dir == 2) rot *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                break;
            }
            case CharacterController cc:
                Kind = ShapeKind.Capsule;
                SetCapsule(cc.Radius * MathF.Max(scale.X, scale.Z), cc.Height * scale.Y);
                rot = Quaternion.Identity; // a controller stays upright whatever its object's turn
                break;
        }
        Position = center;
        Orientation = rot;
        RememberPose();
        return UpdateBounds();
    }

    private bool PoseUnchanged()
    {
        int i = 0;
        for (var t = Collider.Transform; t != null; t = t.Parent, i++)
            if (i >= chainLength || !ReferenceEquals(chain[i], t) || versions[i] != t.Version) return false;
        return i == chainLength;
    }

    private void RememberPose()
    {
        int i = 0;
        for (var t = Collider.Transform; t != null; t = t.Parent, i++)
        {
            if (i == MaxChain)
            {
                chainLength = -1;
                return;
            }
            chain[i] = t;
            versions[i] = t.Version;
        }
        chainLength = i;
        readCenter = Collider.Center;
        switch (Collider)
        {
            case SphereCollider s: readRadius = s.Radius; break;
            case BoxCollider b: readSize = b.Size; break;
            case CapsuleCollider c:
                readRadius = c.Radius;
                readHeight = c.Height;
                readDirection = c.Direction;
                break;
            case CharacterController cc:
                readRadius = cc.Radius;
                readHeight = cc.Height;
                break;
        }
    }

    private bool ShapeUnchanged()
    {
        if (Collider.Center != readCenter) return false;
        return Collider switch
        {
            SphereCollider s => s.Radius.Equals(readRadius),
            BoxCollider b => b.Size == readSize,
            CapsuleCollider c => c.Radius.Equals(readRadius) && c.Height.Equals(readHeight) && c.Direction == readDirection,
            CharacterController cc => cc.Radius.Equals(readRadius) && cc.Height.Equals(readHeight),
            _ => false,
        };
    }

    private void SetCapsule(float radius, float height)
    {
        Radius = MathF.Max(0f, radius);
        HalfLength = MathF.Max(0f, height * 0.5f - Radius);
    }

    /// <summary>Recomputes the shape's box from the current pose; true when the tree's box had to change.</summary>
    public bool UpdateBounds()
    {
        Vector3 ext;
        switch (Kind)
        {
            case ShapeKind.Sphere:
                ext = new Vector3(Radius);
                break;
            case ShapeKind.Box:
            {
                Quaternion q = Orientation;
                Vector3 h = HalfExtents;
                ext = Vector3.Abs(Vector3.Transform(new Vector3(h.X, 0, 0), q)) +
                      Vector3.Abs(Vector3.Transform(new Vector3(0, h.Y, 0), q)) +
                      Vector3.Abs(Vector3.Transform(new Vector3(0, 0, h.Z), q));
                break;
            }
            default:
                ext = Vector3.Abs(Vector3.Transform(new Vector3(0, HalfLength, 0), (Quaternion)Orientation)) + new Vector3(Radius);
                break;
        }
        Vector3 p = Position;
        Vector3 lo = p - ext, hi = p + ext;
        Bounds = new JBoundingBox(lo, hi);
        MinX = lo.X;
        MaxX = hi.X;
        MinY = lo.Y;
        MaxY = hi.Y;
        MinZ = lo.Z;
        MaxZ = hi.Z;
        var fat = WorldBoundingBox;
        Vector3 fatLo = fat.Min, fatHi = fat.Max;
        const float loose = 2f * Margin;
        bool inside = fatLo.X <= lo.X && fatLo.Y <= lo.Y && fatLo.Z <= lo.Z && hi.X <= fatHi.X && hi.Y <= fatHi.Y && hi.Z <= fatHi.Z;
        bool snug = lo.X - fatLo.X <= loose && lo.Y - fatLo.Y <= loose && lo.Z - fatLo.Z <= loose &&
                    fatHi.X - hi.X <= loose && fatHi.Y - hi.Y <= loose && fatHi.Z - hi.Z <= loose;
        if (inside && snug) return false;
        var m = new Vector3(Margin);
        WorldBoundingBox = new JBoundingBox(lo - m, hi + m);
        return true;
    }

    /// <summary>True when the two shapes' boxes meet (touching counts): shapes that overlap always pass.</summary>
    public bool BoundsMeet(ColliderProxy other) =>
        MinX <= other.MaxX && other.MinX <= MaxX && MinY <= other.MaxY && other.MinY <= MaxY && MinZ <= other.MaxZ && other.MinZ <= MaxZ;

    internal static void WarmQueries()
    {
        var kinds = new[] { ShapeKind.Sphere, ShapeKind.Box, ShapeKind.Capsule };
        foreach (var a in kinds)
        foreach (var b in kinds)
        {
            var pa = Bare(a, JVector.Zero);
            var pb = Bare(b, new JVector(0.5f, 0f, 0f));
            pa.OverlapsWith(SupportPrimitives.CreateSphere(0.5f), JQuaternion.Identity, new JVector(0.2f, 0f, 0f));
            _ = pa.Overlaps(pb);
            pa.Penetration(0.5f, 0.5f, new JVector(0.3f, 0f, 0f), out _, out _);
            var sphere = SupportPrimitives.CreateSphere(0.5f);
            pa.Sweep(sphere, JQuaternion.Identity, new JVector(-3f, 0f, 0f), new JVector(6f, 0f, 0f), out _, out _, out _, out _);
        }
    }

    private ColliderProxy(ShapeKind kind, JVector position)
    {
        Collider = null!;
        Id = 0;
        Kind = kind;
        Radius = 0.5f;
        HalfLength = 0.5f;
        HalfExtents = new JVector(0.5f, 0.5f, 0.5f);
        Position = position;
    }

    private static ColliderProxy Bare(ShapeKind kind, JVector position) => new(kind, position);

    /// <summary>True when the two shapes overlap (touching is not overlapping).</summary>
    public bool Overlaps(ColliderProxy other)
    {
        // spheres and capsules against each other: the distance of their cores says it exactly
        if (Kind != ShapeKind.Box && other.Kind != ShapeKind.Box && (Kind == ShapeKind.Sphere || other.Kind == ShapeKind.Sphere))
        {
            var (round, core) = Kind == ShapeKind.Sphere ? (this, other) : (other, this);
            Vector3 c = round.Position;
            float reach = round.Radius + core.Radius;
            return core.CoreDistanceSquared(c) < reach * reach;
        }
        switch (Kind)
        {
            case ShapeKind.Sphere:
            {
                var s = SupportPrimitives.CreateSphere(Radius);
                return other.OverlapsWith(s, Orientation, Position);
            }
            case ShapeKind.Box:
            {
                var b = SupportPrimitives.CreateBox(HalfExtents);
                return other.OverlapsWith(b, Orientation, Position);
            }
            default:
            {
                var c = SupportPrimitives.CreateCapsule(Radius, HalfLength);
                return other.OverlapsWith(c, Orientation, Position);
            }
        }
    }

    // squared distance from a point to this sphere's centre or this capsule's axis segment
    private float CoreDistanceSquared(Vector3 point)
    {
        Vector3 c = Position;
        if (Kind == ShapeKind.Sphere || HalfLength <= 0f) return Vector3.DistanceSquared(point, c);
        Vector3 axis = Vector3.Transform(new Vector3(0f, HalfLength, 0f), (Quaternion)Orientation);
        float len2 = axis.LengthSquared();
        float t = len2 > 0f ? Math.Clamp(Vector3.Dot(point - c, axis) / len2, -1f, 1f) : 0f;
        return Vector3.DistanceSquared(point, c + axis * t);
    }

    private bool OverlapsWith<T>(in T shape, in JQuaternion orientation, in JVector position) where T : ISupportMappable
    {
        switch (Kind)
        {
            case ShapeKind.Sphere:
            {
                var s = SupportPrimitives.CreateSphere(Radius);
                return NarrowPhase.Overlap(shape, s, orientation, Orientation, position, Position);
            }
            case ShapeKind.Box:
            {
                var b = SupportPrimitives.CreateBox(HalfExtents);
                return NarrowPhase.Overlap(shape, b, orientation, Orientation, position, Position);
            }
            default:
            {
                var c = SupportPrimitives.CreateCapsule(Radius, HalfLength);
                return NarrowPhase.Overlap(shape, c, orientation, Orientation, position, Position);
            }
        }
    }

    /// <summary>
    /// How far an upright capsule at <paramref name="position"/> sinks into this shape (0 or more), and
    /// the unit direction that pushes it out. False when they do not overlap.
    /// </summary>
    public bool Penetration(float radius, float halfLength, in JVector position, out JVector pushOut, out float depth)
    {
        var cap = SupportPrimitives.CreateCapsule(radius, halfLength);
        var up = JQuaternion.Identity;
        bool hit;
        JVector normal;
        switch (Kind)
        {
            case ShapeKind.Sphere:
            {
                var s = SupportPrimitives.CreateSphere(Radius);
                hit = NarrowPhase.MprEpa(s, cap, Orientation, up, Position, position, out _, out _, out normal, out depth, EpaThreshold);
                break;
            }
            case ShapeKind.Box:
            {
                var b = SupportPrimitives.CreateBox(HalfExtents);
                hit = NarrowPhase.MprEpa(b, cap, Orientation, up, Position, position, out _, out _, out normal, out depth, EpaThreshold);
                break;
            }
            default:
            {
                var c = SupportPrimitives.CreateCapsule(Radius, HalfLength);
                hit = NarrowPhase.MprEpa(c, cap, Orientation, up, Position, position, out _, out _, out normal, out depth, EpaThreshold);
                break;
            }
        }
        // MprEpa's normal moves the second shape (the capsule) out of the first
        pushOut = normal;
        if (depth < 0f) depth = 0f;
        return hit;
    }

    // ISweepTestable: the tree's sweep casts land here for each candidate.
    public bool Sweep<T>(in T support, in JQuaternion orientation, in JVector position, in JVector sweep,
        out JVector pointA, out JVector pointB, out JVector normal, out float lambda) where T : ISupportMappable
    {
        var still = JVector.Zero;
        switch (Kind)
        {
            case ShapeKind.Sphere:
            {
                var s = SupportPrimitives.CreateSphere(Radius);
                return NarrowPhase.Sweep(support, s, orientation, Orientation, position, Position, sweep, still,
                    out pointA, out pointB, out normal, out lambda);
            }
            case ShapeKind.Box:
            {
                var b = SupportPrimitives.CreateBox(HalfExtents);
                return NarrowPhase.Sweep(support, b, orientation, Orientation, position, Position, sweep, still,
                    out pointA, out pointB, out normal, out lambda);
            }
            default:
            {
                var c = SupportPrimitives.CreateCapsule(Radius, HalfLength);
                return NarrowPhase.Sweep(support, c, orientation, Orientation, position, Position, sweep, still,
                    out pointA, out pointB, out normal, out lambda);
            }
        }
    }
}
