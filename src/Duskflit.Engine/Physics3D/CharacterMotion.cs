using System;
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Duskflit.Engine;

// Collide-and-slide for character controllers: sweep the capsule along the motion, stop a skin short
// of the first solid collider, keep the part of the motion along its surface and sweep again.
internal sealed partial class Physics3DWorld
{
    private const int MaxSlides = 4;
    private const int MaxPushOuts = 4;
    private const float MinMove = 1e-5f;
    private const float MinSkin = 1e-3f;
    // surfaces whose normal is within about 45 degrees of up (down) count as below (above)
    private const float FloorNormalY = 0.7f;

    private readonly DynamicTree.SweepCastFilterPre solidFilter;
    private ColliderProxy? mover;

    // the tree holds every layer (its sweeps are the library's): a collider of a layer the mover does not meet is passed over
    private bool IsSolidForMover(IDynamicTreeProxy proxy) =>
        proxy is ColliderProxy p && mover != null && p != mover && !p.IsTrigger &&
        Layers.Meets(p.Collider.GameObject.Layer, mover.Collider.GameObject.Layer) &&
        !InHierarchyOf(p.Collider.GameObject, mover.Collider.GameObject);

    // A controller is not stopped by colliders on its own object or its children.
    private static bool InHierarchyOf(GameObject candidate, GameObject self)
    {
        for (var t = candidate.Transform; t != null; t = t.Parent)
            if (t.GameObject == self) return true;
        return false;
    }

    public CollisionFlags Move(CharacterController controller, Vector3 motion)
    {
        var p = controller.Proxy;
        if (disposed || p == null || p.World != this || p.ListIndex < 0)
        {
            // a switched-off controller does not move
            controller.Velocity = Vector3.Zero;
            return CollisionFlags.None;
        }
        if (p.Sync()) tree.Update(p); // picks up teleports and size changes
        float skin = MathF.Max(controller.SkinWidth, MinSkin);
        Vector3 start = p.Position;
        Vector3 pos = start;
        var flags = CollisionFlags.None;
        mover = p;
        try
        {
            PushOut(p, ref pos, skin);
            Vector3 remaining = motion;
            Vector3 firstNormal = default;
            bool touched = false;
            for (int i = 0; i < MaxSlides; i++)
            {
                float len = remaining.Length();
                if (len < MinMove) break;
                JVector from = pos, dir = remaining;
                var upright = JQuaternion.Identity;
                if (!tree.SweepCastCapsule(p.Radius, p.HalfLength, upright, from, dir, 1f, solidFilter, null,
                        out _, out _, out _, out JVector hitNormal, out float lambda))
                {
                    pos += remaining;
                    break;
                }
                Vector3 n = -(Vector3)hitNormal; // the sweep's normal points at the obstacle
                if (lambda <= 0f || n.LengthSquared() < 0.5f)
                {
                    // already touching or inside: a sweep from there says nothing, so push out first
                    if (!PushOut(p, ref pos, skin)) break;
                    continue;
                }
                Vector3 along = remaining / len;
                float cos = -Vector3.Dot(along, n);
                // stop where the gap to the surface is one skin
                float travel = lambda * len - (cos > 0.05f ? skin / cos : skin);
                travel = Math.Clamp(travel, 0f, len);
                pos += along * travel;
                flags |= n.Y > FloorNormalY ? CollisionFlags.Below : n.Y < -FloorNormalY ? CollisionFlags.Above : CollisionFlags.Sides;

                Vector3 rest = remaining - along * travel;
                float into = Vector3.Dot(rest, n);
                if (into < 0f) rest -= n * into;
                if (touched && Vector3.Dot(rest, firstNormal) < 0f)
                {
                    // two surfaces: only the crease between them is free
                    var crease = Vector3.Cross(firstNormal, n);
                    float cl = crease.LengthSquared();
                    rest = cl > 1e-8f ? crease * (Vector3.Dot(rest, crease) / cl) : Vector3.Zero;
                }
                if (!touched)
                {
                    firstNormal = n;
                    touched = true;
                }
                remaining = rest;
            }
        }
        finally { mover = null; }

        Vector3 delta = pos - start;
        if (delta.LengthSquared() > 0f)
        {
            controller.Transform.Position += delta;
            p.Position = pos;
            if (p.UpdateBounds()) tree.Update(p);
        }
        var clock = engine.Clock;
        float dt = clock.InFixedStep ? GameClock.FixedStep : clock.DeltaTime;
        controller.Velocity = dt > 0f ? delta / dt : Vector3.Zero;
        controller.IsGrounded = (flags & CollisionFlags.Below) != 0;
        return flags;
    }

    private static bool BoxesMeet(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && b.Min.X <= a.Max.X && a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y && a.Min.Z <= b.Max.Z && b.Min.Z <= a.Max.Z;

    // Moves the capsule out of every solid collider it sinks into; true when it moved.
    private bool PushOut(ColliderProxy p, ref Vector3 pos, float skin)
    {
        bool movedAny = false;
        for (int iter = 0; iter < MaxPushOuts; iter++)
        {
            var ext = new Vector3(p.Radius + skin, p.HalfLength + p.Radius + skin, p.Radius + skin);
            var box = new Jitter2.LinearMath.JBoundingBox(pos - ext, pos + ext);
            hits.Clear();
            tree.Query(hits, box);
            bool moved = false;
            for (int h = 0; h < hits.Count; h++)
            {
                if (!IsSolidForMover(hits[h])) continue;
                var o = (ColliderProxy)hits[h];
                if (!BoxesMeet(box, o.Bounds)) continue; // the tree holds grown boxes
                JVector at = pos;
                if (!o.Penetration(p.Radius, p.HalfLength, at, out JVector push, out float depth)) continue;
                pos += (Vector3)push * (depth + skin);
                moved = true;
            }
            hits.Clear();
            if (!moved) break;
            movedAny = true;
        }
        return movedAny;
    }
}
