using System;
using System.Numerics;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using ACircle = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using APolygon = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;
using APolygonTools = nkast.Aether.Physics2D.Common.PolygonTools;
using AShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Duskflit.Engine;

// Shapes: a collider's fixture follows its sizes, offset and scale, read again only when they changed.
internal sealed partial class Physics2DWorld
{
    /// <summary>
    /// A number that changes whenever the collider's shape on its body may have: its sizes or offset, the place of
    /// its transform (and of any between it and the body's) relative to the body, or a scale on the way up. Cheap
    /// enough for every collider every step: the body's own moves do not change it.
    /// </summary>
    private static int ShapeStamp(ColliderState cs)
    {
        var c = cs.Collider;
        int stamp = c.ShapeVersion;
        var host = cs.Host!.Transform;
        for (var t = c.Transform; t != null && t != host; t = t.Parent) stamp += t.Version;
        for (var t = host; t != null; t = t.Parent) stamp += t.ScaleVersion;
        return stamp;
    }

    /// <summary>Colliders whose shape changed since it was built get it read again (a circle in place, others rebuilt).</summary>
    private void ReadChangedShapes(SlotList<BodyState, BodyState.ListSlot> bodies)
    {
        for (int b = 0; b < bodies.Count; b++)
        {
            var host = bodies[b];
            var list = host.Colliders;
            for (int i = 0; i < list.Count; i++)
            {
                var cs = list[i];
                int stamp = ShapeStamp(cs);
                if (stamp == cs.ShapeStamp) continue;
                cs.ShapeStamp = stamp;
                var key = ShapeKeyOf(cs.Collider, host);
                if (key == cs.SpareKey) continue;
                if (cs.Fixture != null && key.Circle && cs.SpareKey.Circle && Reshape(cs.Fixture, cs.SpareKey, key))
                {
                    cs.SpareKey = key;
                    // the broad phase learns the new bounds (the body stays where it is, its contacts go on)
                    host.Body.SetTransform(host.Body.Position, host.Body.Rotation);
                    if (host.Rigidbody != null) host.AppliedMass = -1f;
                    continue;
                }
                scratch.Add(cs);
            }
        }
        for (int i = 0; i < scratch.Count; i++)
        {
            var cs = scratch[i];
            var host = cs.Host;
            cs.SpareFixture = null;   // a new shape needs a new fixture
            Detach(cs);
            cs.SpareFixture = null;
            Attach(cs, host?.Rigidbody != null ? host : null);
        }
        scratch.Clear();
    }

    /// <summary>The collider's shape in its host body's frame, scaled by the object's scale.</summary>
    private static ShapeKey ShapeKeyOf(Collider2D c, BodyState host)
    {
        var t = c.Transform;
        Vector3 scale = t.LossyScale;
        float sx = MathF.Abs(scale.X), sy = MathF.Abs(scale.Y);
        Vector3 world3 = t.TransformPoint(new Vector3(c.Offset, 0f));
        Vector3 hp = host.Transform.Position;
        float hostAngle = AngleOf(host.Transform.Rotation);
        var local = Rotate(new Vector2(world3.X - hp.X, world3.Y - hp.Y), -hostAngle);
        switch (c)
        {
            case CircleCollider2D circle:
                return new ShapeKey(true, MathF.Max(MinExtent, circle.Radius * MathF.Max(sx, sy)), 0f, local.X, local.Y, 0f);
            case BoxCollider2D box:
                float hx = MathF.Max(MinExtent, box.Size.X * sx * 0.5f);
                float hy = MathF.Max(MinExtent, box.Size.Y * sy * 0.5f);
                return new ShapeKey(false, hx, hy, local.X, local.Y, AngleOf(t.Rotation) - hostAngle);
            default:
                throw new NotSupportedException($"{c.GetType().Name} has no 2D shape.");
        }
    }

    /// <summary>
    /// True when a detached fixture can take this shape: the same one, or a circle moved or resized in place (a
    /// child skin comes back wherever its animation left it).
    /// </summary>
    private static bool Reshape(AFixture fixture, ShapeKey was, ShapeKey now)
    {
        if (was == now) return true;
        if (!now.Circle || !was.Circle || fixture.Shape is not ACircle circle) return false;
        circle.Radius = now.A;
        circle.Position = new AVec(now.X, now.Y);
        return true;
    }

    private static AShape BuildShape(ShapeKey k)
    {
        var center = new AVec(k.X, k.Y);
        if (k.Circle) return new ACircle(k.A, 1f) { Position = center };
        return new APolygon(APolygonTools.CreateRectangle(k.A, k.B, center, k.Angle), 1f);
    }

    /// <summary>Brings the body in line with the rigid body's type, constraints and mass (only on a change).</summary>
    private static void ApplyBodySettings(BodyState s)
    {
        var rb = s.Rigidbody!;
        var body = s.Body;
        if (rb.BodyType != s.AppliedType)
        {
            body.BodyType = Map(rb.BodyType);
            s.AppliedType = rb.BodyType;
            s.AppliedMass = -1f;
        }
        if (rb.Constraints != s.AppliedConstraints)
        {
            body.FixedRotation = (rb.Constraints & RigidbodyConstraints2D.FreezeRotation) != 0;
            s.AppliedConstraints = rb.Constraints;
            s.AppliedMass = -1f;
        }
        float mass = MathF.Max(1e-6f, rb.Mass);
        if (mass != s.AppliedMass)
        {
            if (body.BodyType == ABodyType.Dynamic) body.Mass = mass;
            s.AppliedMass = mass;
        }
    }
}
