using System;
using System.Numerics;
using ASettings = nkast.Aether.Physics2D.Settings;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Duskflit.Engine;

// The step: game state pushed to the bodies, the library stepped, and the bodies read back into the transforms.
internal sealed partial class Physics2DWorld
{
    public void Step(float dt)
    {
        if (disposed) return;
        bool matrixChanged = Layers.Version != appliedLayersVersion;
        appliedLayersVersion = Layers.Version;
        RefilterColliders(movers, matrixChanged);
        RefilterColliders(statics, matrixChanged);
        Settle();
        EvictParked();
        stepId++;
        ReadChangedShapes(movers);
        ReadChangedShapes(statics);
        for (int i = 0; i < statics.Count; i++) FollowTransform(statics[i]);
        bool fast = false;
        for (int i = 0; i < movers.Count; i++) fast |= PreStep(movers[i], dt);
        ASettings.ContinuousPhysics = fast;
        world.Step(dt);
        for (int i = 0; i < movers.Count; i++) PostStep(movers[i]);
        FindTriggerContacts();
    }

    /// <summary>Pushes velocity, forces and gravity to the body; true when it is a fast dynamic body.</summary>
    private bool PreStep(BodyState s, float dt)
    {
        var rb = s.Rigidbody!;
        ApplyBodySettings(s);
        FollowTransform(s);
        var body = s.Body;
        Vector2 force = rb.PendingForce;
        rb.PendingForce = Vector2.Zero;
        if (rb.BodyType == RigidbodyType2D.Static) return false;
        Vector2 v = rb.Velocity;
        if (rb.BodyType == RigidbodyType2D.Dynamic)
            v += (force / MathF.Max(1e-6f, rb.Mass) + Gravity * rb.GravityScale) * dt;
        var frozen = rb.Constraints;
        if ((frozen & RigidbodyConstraints2D.FreezePositionX) != 0) v.X = 0f;
        if ((frozen & RigidbodyConstraints2D.FreezePositionY) != 0) v.Y = 0f;
        float spin = (frozen & RigidbodyConstraints2D.FreezeRotation) != 0 ? 0f : rb.AngularVelocity * Deg2Rad;
        body.LinearVelocity = new AVec(v.X, v.Y);
        body.AngularVelocity = spin;
        // A kinematic body at rest with only triggers on it moves with its transform alone (a teleport moves its
        // fixtures, and triggers are found by the overlap pass): the library's step has nothing to do for it, so it
        // sleeps through it. A crowd of enemies flown along their paths is most of a busy field's bodies.
        bool idle = rb.BodyType == RigidbodyType2D.Kinematic && v == Vector2.Zero && spin == 0f && OnlyTriggers(s);
        if (body.Awake == idle) body.Awake = !idle;
        return rb.BodyType == RigidbodyType2D.Dynamic && v.LengthSquared() * dt * dt > FastStep * FastStep;
    }

    private static bool OnlyTriggers(BodyState s)
    {
        var list = s.Colliders;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].IsTrigger) return false;
        return true;
    }

    private static void PostStep(BodyState s)
    {
        var rb = s.Rigidbody!;
        var body = s.Body;
        AVec p = body.Position;
        float angle = body.Rotation;
        var frozen = rb.Constraints;
        bool pin = false;
        // The solver may still push a frozen body: put it back on the frozen axes.
        if ((frozen & RigidbodyConstraints2D.FreezePositionX) != 0 && p.X != s.SyncedPosition.X) { p.X = s.SyncedPosition.X; pin = true; }
        if ((frozen & RigidbodyConstraints2D.FreezePositionY) != 0 && p.Y != s.SyncedPosition.Y) { p.Y = s.SyncedPosition.Y; pin = true; }
        if ((frozen & RigidbodyConstraints2D.FreezeRotation) != 0 && angle != s.SyncedAngle) { angle = s.SyncedAngle; pin = true; }
        if (pin) body.SetTransform(p, angle);

        if (rb.BodyType != RigidbodyType2D.Static)
        {
            AVec v = body.LinearVelocity;
            if ((frozen & RigidbodyConstraints2D.FreezePositionX) != 0) v.X = 0f;
            if ((frozen & RigidbodyConstraints2D.FreezePositionY) != 0) v.Y = 0f;
            rb.Velocity = new Vector2(v.X, v.Y);
            rb.AngularVelocity = (frozen & RigidbodyConstraints2D.FreezeRotation) != 0 ? 0f : body.AngularVelocity * Rad2Deg;
        }

        var t = s.Transform;
        if (p.X != s.SyncedPosition.X || p.Y != s.SyncedPosition.Y)
            t.Position = new Vector3(p.X, p.Y, t.Position.Z);
        if (angle != s.SyncedAngle)
            t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        MarkSynced(s, angle);
    }

    /// <summary>A transform moved by game code teleports its body.</summary>
    private static void FollowTransform(BodyState s)
    {
        var t = s.Transform;
        if (t.Parent == null && t.Version == s.SyncedVersion) return;
        Vector3 p = t.Position;
        Quaternion r = t.Rotation;
        if (p.X == s.SyncedPosition.X && p.Y == s.SyncedPosition.Y && r == s.SyncedRotation)
        {
            s.SyncedVersion = t.Version;
            return;
        }
        float angle = r == s.SyncedRotation ? s.SyncedAngle : AngleOf(r);
        var at = new AVec(p.X, p.Y);
        // only solid fixtures make the library's contacts: a body of triggers alone skips its search for new ones
        if (OnlyTriggers(s)) s.Body.SetTransformIgnoreContacts(ref at, angle);
        else s.Body.SetTransform(at, angle);
        MarkSynced(s, angle);
    }

    private static void MarkSynced(BodyState s) => MarkSynced(s, AngleOf(s.Transform.Rotation));

    private static void MarkSynced(BodyState s, float angle)
    {
        var t = s.Transform;
        s.SyncedPosition = t.Position;
        s.SyncedRotation = t.Rotation;
        s.SyncedVersion = t.Version;
        s.SyncedAngle = angle;
    }
}
