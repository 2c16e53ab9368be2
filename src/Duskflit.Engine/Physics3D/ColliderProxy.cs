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
    public JBoundingBox WorldBoundingBox { get; private set; }

    /// <summary>Reads the collider and its transform; true when the bounds changed.</summary>
    public bool Sync()
    {
        var t = Collider.Transform;
        var scale = Vector3.Abs(t.LossyScale);
        Vector3 center = t.TransformPoint(Collider.Center);
        Quaternion rot = t.Rotation;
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
        return UpdateBounds();
    }

    private void SetCapsule(float radius, float height)
    {
        Radius = MathF.Max(0f, radius);
        HalfLength = MathF.Max(0f, height * 0.5f - Radius);
    }

    /// <summary>Recomputes the world box from the current pose; true when it changed.</summary>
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
        var box = new JBoundingBox(p - ext, p + ext);
        if (box == WorldBoundingBox) return false;
        WorldBoundingBox = box;
        return true;
    }

    /// <summary>True when the two shapes overlap (touching is not overlapping).</summary>
    public bool Overlaps(ColliderProxy other)
    {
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
