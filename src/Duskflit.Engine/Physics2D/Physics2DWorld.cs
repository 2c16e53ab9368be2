using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using AAabb = nkast.Aether.Physics2D.Collision.AABB;
using ABodies = nkast.Aether.Physics2D.Dynamics.BodyCollection;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using ACategory = nkast.Aether.Physics2D.Dynamics.Category;
using ACircle = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using APolygon = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;
using APolygonTools = nkast.Aether.Physics2D.Common.PolygonTools;
using ASettings = nkast.Aether.Physics2D.Settings;
using AQuery = nkast.Aether.Physics2D.Dynamics.QueryReportFixtureDelegate;
using AShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using AXf = nkast.Aether.Physics2D.Common.Transform;

namespace Duskflit.Engine;

/// <summary>
/// The 2D physics of one scene on Aether.Physics2D. Stepped at the fixed rate; contacts are recorded during the
/// step and dispatched after it. Solid contacts come from Aether; trigger contacts come from an own overlap pass,
/// because Aether makes no contact at all when neither body is dynamic.
/// </summary>
internal sealed class Physics2DWorld
{
    private const float Deg2Rad = MathF.PI / 180f;
    private const float Rad2Deg = 180f / MathF.PI;
    private const float MinExtent = 1e-3f;
    // Continuous collision allocates on every step for each touching pair, so it runs only while a dynamic body
    // moves far enough in one step to pass through something.
    private const float FastStep = 0.25f;
    private const int PrimedContacts = 32;

    private readonly GameEngine engine;
    private readonly AWorld world;
    private readonly SplitBroadPhase broadPhase = new();
    // removals in constant time with the order kept (triggers report their contacts in this order)
    private readonly SlotList<BodyState, BodyState.ListSlot> movers = new(64);        // rigid bodies
    private readonly SlotList<BodyState, BodyState.ListSlot> statics = new(64);       // private bodies of colliders without a rigid body
    private readonly SlotList<ColliderState, ColliderState.ListSlot> triggers = new(64);
    private readonly List<ColliderState> pending = new();   // colliders waiting for their host body
    // Sized up front: growing them mid-run is an allocation in a running level.
    private readonly Dictionary<long, TriggerPair> pairs = new(512);
    private readonly List<long> staleKeys = new(64);
    private readonly List<ContactEvent> events = new(64);
    private readonly List<ContactEvent> dispatching = new(64);
    private readonly List<AFixture> hits = new(128);
    private readonly List<Behaviour> receivers = new(16); // sized up front: a first contact with a many-behaviour object allocates nothing
    private readonly List<ColliderState> scratch = new();
    private readonly List<Collider2D> colliderScratch = new();
    private readonly AQuery collectHit;
    private readonly AQuery collectCandidate;
    private ColliderState? seeking;   // the listener whose candidates are being collected
    private readonly List<Candidate> candidates = new(1024);   // the pairs one step tests, sized up front
    private readonly List<long> candidateOrder = new(1024);    // and the place each is reported in
    private int nextId;
    // Bodies switched off and kept (a recycled copy's, a switched-off rigid body's) that are still in the library's
    // body list, which every step walks several times over.
    private int parkedInWorld;
    private const int ParkedSlack = 256;
    private int stepId;
    private bool disposed;
    private bool dispatchingContacts;

    public Physics2DWorld(GameEngine engine)
    {
        this.engine = engine;
        // Gravity is applied per body (scaled), so the library's own stays at zero.
        world = new AWorld(broadPhase) { Gravity = AVec.Zero };
        world.ContactManager.BeginContact = OnBeginContact;
        collectHit = CollectHit;
        collectCandidate = CollectCandidate;
        PrimeContactPool();
        // Gravity is a game-wide setting: a scene load keeps what the game set.
        if (engine.Physics2D is Physics2DWorld previous) Gravity = previous.Gravity;
        AdoptLiveComponents();
    }

    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    /// <summary>
    /// Aether keeps ended contacts in a pool but makes a new one whenever more pairs touch at once than ever
    /// before, which a level reaches now and then mid-run. A batch of contacts made now and handed straight back
    /// fills the pool before the first frame.
    /// </summary>
    private void PrimeContactPool()
    {
        var far = new AVec(-1e5f, -1e5f);
        var probe = world.CreateBody(far, 0f, ABodyType.Dynamic);
        var bed = world.CreateBody(far, 0f, ABodyType.Static);
        probe.Add(new AFixture(new ACircle(1f, 1f)));
        for (int i = 0; i < PrimedContacts; i++) bed.Add(new AFixture(new ACircle(1f, 1f)));
        probe.SetTransform(far, 0f);   // finds the new pairs at once
        world.Remove(probe);
        world.Remove(bed);
    }

    // ---------------- registration ----------------

    public void AddBody(Rigidbody2D rb)
    {
        if (disposed || rb.Body is BodyState) return;
        var t = rb.Transform;
        Vector3 pos = t.Position;
        float angle = AngleOf(t.Rotation);
        BodyState state;
        if (rb.ParkedBody is BodyState parked && parked.World == this)
        {
            // Switched on again: the same body goes back into the world, where it stands now and at rest, with the
            // fixtures it kept. A collider still switched off is most often just about to be switched on again (a
            // recycled copy wakes its components in order); the next settle takes off the fixtures of those that
            // are not.
            rb.ParkedBody = null;
            state = parked;
            var body = state.Body;
            var kept = state.Colliders;
            bool solid = false;
            for (int i = 0; i < kept.Count; i++)
            {
                var cs = kept[i];
                if (!cs.Removed) solid |= cs.Fixture is { IsSensor: false };
                else if (!cs.Pending)
                {
                    cs.Pending = true;
                    pending.Add(cs);
                }
            }
            var at = new AVec(pos.X, pos.Y);
            Unpark(body, at, angle);
            body.ResetDynamics();
            // the new pairs of its solid fixtures are looked for now, as for any teleport (sensors make none)
            if (solid) body.SetTransform(at, angle);
            body.Awake = true;
        }
        else
        {
            var body = world.CreateBody(new AVec(pos.X, pos.Y), angle, Map(rb.BodyType));
            body.SleepingAllowed = false;
            state = new BodyState(this, body, t, rb) { AppliedType = rb.BodyType };
        }
        MarkSynced(state, angle);
        rb.Body = state;
        movers.Add(state);
        ApplyBodySettings(state);

        // Colliders of this object and its children now belong to this body (unless a nearer body claims them).
        colliderScratch.Clear();
        rb.GameObject.GetComponentsInChildren(colliderScratch);
        for (int i = 0; i < colliderScratch.Count; i++)
            if (colliderScratch[i].Fixture is ColliderState cs && cs.World == this) MarkPending(cs);
        colliderScratch.Clear();
    }

    /// <summary>
    /// The body is switched off with its fixtures still on it: a removed copy that comes back, or an object switched
    /// on again, finds them in place, and nothing is taken off and put back in between. Its colliders wait for the
    /// next settle: one still live there goes to another host (a parent's body, or a static body of its own).
    /// </summary>
    public void RemoveBody(Rigidbody2D rb)
    {
        if (rb.Body is not BodyState state || state.World != this) return;
        rb.Body = null;
        movers.Remove(state);
        var list = state.Colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var cs = list[i];
            triggers.Remove(cs);
            cs.Kept = true;
            MarkPending(cs);
        }
        // switched off, not taken out: the library's removal searches its whole body list (see EvictParked);
        // switching off also takes its fixtures out of the broad phase and ends their contacts
        Park(state.Body);
        rb.ParkedBody = state;
    }

    public void AddCollider(Collider2D c)
    {
        if (disposed || c.Fixture is ColliderState) return;
        ColliderState cs;
        // A collider switched on again takes up its old state, except while contacts are being delivered:
        // events still queued for the switched-off state must stay dropped.
        if (c.ParkedFixture is ColliderState parked && parked.World == this && !dispatchingContacts)
        {
            cs = parked;
            cs.Removed = false;
            cs.IsTrigger = c.IsTrigger;
        }
        else cs = new ColliderState(this, c, nextId++) { IsTrigger = c.IsTrigger };
        c.ParkedFixture = null;
        c.Fixture = cs;
        MarkPending(cs);
    }

    public void RemoveCollider(Collider2D c)
    {
        if (c.Fixture is not ColliderState cs || cs.World != this) return;
        c.Fixture = null;
        cs.Removed = true;
        // a fixture kept on a switched-off body stays there (the settle passes over removed colliders); any other
        // leaves its body now
        if (!cs.Kept)
        {
            if (cs.Pending)
            {
                cs.Pending = false;
                pending.Remove(cs);
            }
            Detach(cs);
        }
        cs.Epoch++;   // its pairs are dropped unreported: leaving the world is not an exit
        c.ParkedFixture = cs;
    }

    private void MarkPending(ColliderState cs)
    {
        if (cs.Pending || cs.Removed) return;
        cs.Pending = true;
        pending.Add(cs);
    }

    /// <summary>A collider whose trigger flag the game changed gets a fresh fixture.</summary>
    private void RefilterTriggers(SlotList<BodyState, BodyState.ListSlot> bodies)
    {
        for (int b = 0; b < bodies.Count; b++)
        {
            var list = bodies[b].Colliders;
            for (int i = 0; i < list.Count; i++)
                if (list[i].Collider.IsTrigger != list[i].IsTrigger) scratch.Add(list[i]);
        }
        for (int i = 0; i < scratch.Count; i++)
        {
            scratch[i].Epoch++;
            Detach(scratch[i]);
            MarkPending(scratch[i]);
        }
        scratch.Clear();
    }

    /// <summary>Gives every waiting collider its fixture on the nearest registered rigid body, or a static body.</summary>
    private void Settle()
    {
        if (pending.Count == 0) return;
        for (int i = 0; i < pending.Count; i++)
        {
            var cs = pending[i];
            cs.Pending = false;
            if (cs.Removed)
            {
                // switched off for good while its body came back on: its fixture leaves the body
                if (cs.Kept && cs.Host != null && cs.Host.Body.Enabled) Detach(cs);
                continue;
            }
            var host = FindHost(cs.Collider);
            if (cs.Fixture != null && (host != null ? cs.Host == host : cs.Host?.Rigidbody == null))
            {
                if (cs.Kept) Resume(cs, host!);
                continue;
            }
            Detach(cs);
            Attach(cs, host);
        }
        pending.Clear();
    }

    /// <summary>
    /// A fixture kept on its body while the body was off goes on as it was, unless its collider changed meanwhile
    /// (a recycled copy's birth size, say): then it is attached afresh, its fixture reshaped where possible.
    /// </summary>
    private void Resume(ColliderState cs, BodyState host)
    {
        cs.Kept = false;
        var c = cs.Collider;
        cs.IsTrigger = c.IsTrigger;
        if (cs.Fixture!.IsSensor == cs.IsTrigger && ShapeKeyOf(c, host) == cs.SpareKey)
        {
            cs.ShapeStamp = ShapeStamp(cs);
            if (cs.IsTrigger) triggers.Add(cs);
            return;
        }
        Detach(cs);
        Attach(cs, host);
    }

    private BodyState? FindHost(Collider2D c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody2D>();
            if (rb?.Body is BodyState bs && bs.World == this) return bs;
        }
        return null;
    }

    private void Attach(ColliderState cs, BodyState? host)
    {
        var c = cs.Collider;
        if (host == null)
        {
            var t = c.Transform;
            Vector3 p = t.Position;
            if (cs.SpareStatic is BodyState spare && spare.World == this && spare.Colliders.Count == 0)
            {
                host = spare;
                Unpark(host.Body);
                host.Body.SetTransform(new AVec(p.X, p.Y), AngleOf(t.Rotation));
            }
            else
            {
                var body = world.CreateBody(new AVec(p.X, p.Y), AngleOf(t.Rotation), ABodyType.Static);
                host = new BodyState(this, body, t, null);
            }
            cs.SpareStatic = null;
            MarkSynced(host);
            statics.Add(host);
        }
        cs.IsTrigger = c.IsTrigger;
        var key = ShapeKeyOf(c, host);
        AFixture fixture;
        if (cs.SpareFixture != null && cs.SpareBody == host.Body && Reshape(cs.SpareFixture, cs.SpareKey, key)) fixture = cs.SpareFixture;
        else fixture = new AFixture(BuildShape(key)) { Tag = cs };
        cs.SpareFixture = null;
        cs.SpareBody = null;
        fixture.IsSensor = cs.IsTrigger;
        host.Body.Add(fixture);
        // Triggers are found by the overlap pass; the library never sees them as contacts.
        fixture.CollidesWith = cs.IsTrigger ? ACategory.None : ACategory.All;
        cs.SpareKey = key;
        cs.Fixture = fixture;
        cs.Host = host;
        cs.ShapeStamp = ShapeStamp(cs);
        host.Colliders.Add(cs);
        if (cs.IsTrigger) triggers.Add(cs);
        if (host.Rigidbody != null)
        {
            host.AppliedMass = -1f;   // adding a fixture recomputes the mass from density
            ApplyBodySettings(host);
        }
    }

    private void Detach(ColliderState cs)
    {
        cs.Kept = false;
        var host = cs.Host;
        if (host == null) return;
        if (cs.Fixture != null)
        {
            RemoveFixture(host.Body, cs.Fixture);
            cs.SpareFixture = cs.Fixture;
            cs.SpareBody = host.Body;
            cs.Fixture = null;
        }
        if (cs.IsTrigger) triggers.Remove(cs);
        host.Colliders.Remove(cs);
        cs.Host = null;
        if (host.Rigidbody == null)
        {
            statics.Remove(host);
            Park(host.Body);
            cs.SpareStatic = host;
        }
        else
        {
            host.AppliedMass = -1f;
            ApplyBodySettings(host);
        }
    }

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

    // ---------------- kept bodies ----------------

    private void Park(ABody body)
    {
        if (!body.Enabled || body.World != world) return;
        body.Enabled = false;
        parkedInWorld++;
    }

    /// <summary>
    /// Switches a kept rigid body on again where it stands now: placed while still off, so the fixtures it kept join
    /// the broad phase there (rather than where it was switched off, to be moved at once).
    /// </summary>
    private void Unpark(ABody body, AVec at, float angle)
    {
        if (body.World == world)
        {
            if (!body.Enabled)
            {
                body.SetTransformIgnoreContacts(ref at, angle);
                body.Enabled = true;
                parkedInWorld--;
            }
            return;
        }
        // taken out of the library's world: placed by its own fields, then put back, which gives its fixtures proxies
        body.Position = at;
        body.Rotation = angle;
        body.Enabled = true;
        world.Add(body);
    }

    /// <summary>
    /// Takes a fixture off its body. A switched-off body taken out of the library's world (see EvictParked) still
    /// holds the fixtures it kept, and the library's removal needs the body in a world: it is lent this one for the
    /// call (it has no proxies and no contacts, so nothing else is touched).
    /// </summary>
    private void RemoveFixture(ABody body, AFixture fixture)
    {
        if (body.World == world)
        {
            body.Remove(fixture);
            return;
        }
        WorldOf(body) = world;
        try { body.Remove(fixture); }
        finally { WorldOf(body) = null!; }
    }

    /// <summary>Switches a kept body on again, putting it back into the library's world if it was taken out.</summary>
    private void Unpark(ABody body)
    {
        if (body.World == world)
        {
            if (body.Enabled) return;
            body.Enabled = true;
            parkedInWorld--;
            return;
        }
        body.Enabled = true;
        world.Add(body);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_list")]
    private static extern ref List<ABody> BodiesOf(ABodies bodies);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_generationStamp")]
    private static extern ref int StampOf(ABodies bodies);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_world")]
    private static extern ref AWorld WorldOf(ABody body);

    /// <summary>
    /// Takes every switched-off body out of the library's body list in one pass, once they outnumber the bodies in
    /// use: a level that keeps thousands of copies to recycle would otherwise pay for all of them at every step. The
    /// library's own removal searches and shifts the whole list for each body, so the pass works on the list itself;
    /// a switched-off body has no broad-phase proxies and no contacts left, so nothing else refers to it.
    /// </summary>
    private void EvictParked()
    {
        var list = BodiesOf(world.BodyList);
        if (parkedInWorld <= ParkedSlack || parkedInWorld * 2 <= list.Count) return;
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var b = list[r];
            if (!b.Enabled)
            {
                WorldOf(b) = null!;
                continue;
            }
            list[w++] = b;
        }
        list.RemoveRange(w, list.Count - w);
        StampOf(world.BodyList)++;
        parkedInWorld = 0;
    }

    /// <summary>Trigger pairs being tracked as touching (for tests).</summary>
    internal int TrackedPairCount => pairs.Count;

    /// <summary>Bodies in the library's world, switched-off ones included (for tests).</summary>
    internal int LibraryBodyCount => world.BodyList.Count;

    // ---------------- stepping ----------------

    public void Step(float dt)
    {
        if (disposed) return;
        RefilterTriggers(movers);
        RefilterTriggers(statics);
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
        body.LinearVelocity = new AVec(v.X, v.Y);
        body.AngularVelocity = (frozen & RigidbodyConstraints2D.FreezeRotation) != 0 ? 0f : rb.AngularVelocity * Deg2Rad;
        return rb.BodyType == RigidbodyType2D.Dynamic && v.LengthSquared() * dt * dt > FastStep * FastStep;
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
        s.Body.SetTransform(new AVec(p.X, p.Y), angle);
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

    // ---------------- contacts ----------------

    // Runs inside the locked step: only record.
    private bool OnBeginContact(AContact contact)
    {
        if (contact.FixtureA.Tag is ColliderState a && contact.FixtureB.Tag is ColliderState b && !a.IsTrigger && !b.IsTrigger)
            events.Add(new ContactEvent(ContactKind.CollisionEnter, a, b));
        return true;
    }

    private bool CollectHit(AFixture f)
    {
        hits.Add(f);
        return true;
    }

    /// <summary>A collider the listening one being looked at may pair with (see <see cref="FindTriggerContacts"/>).</summary>
    private bool CollectCandidate(AFixture f)
    {
        var s = seeking!;
        var hostA = s.Host!;
        if (f.Tag is not ColliderState o || o == s || o.Host == hostA || o.Host == null) return true;
        if (!hostA.IsMover && !o.Host.IsMover) return true;
        if (s.IsTrigger)
        {
            // a pair of two listening triggers is handled once, by the older one; a trigger nobody hears is
            // handled by the listener that finds it
            if (o.IsTrigger && o.Id < s.Id && (TriggerHearing.Of(o) || o.Slot < 0)) return true;
        }
        // a listening solid collider looks only for the triggers nobody hears: a listening trigger finds it itself
        else if (!o.IsTrigger || TriggerHearing.Of(o) || o.Slot < 0) return true;
        hits.Add(f);
        return true;
    }

    /// <summary>A pair to test, with the trigger whose contacts it counts among (A).</summary>
    private readonly struct Candidate(ColliderState a, ColliderState b)
    {
        public readonly ColliderState A = a;
        public readonly ColliderState B = b;
    }

    /// <summary>
    /// Every pair of one trigger and another collider where at least one side moves (a dynamic or kinematic rigid
    /// body), at least one side has a listener (see <see cref="TriggerHearing"/>), and the shapes overlap; begins and
    /// ends become enter and exit events.
    /// <para>
    /// Only listeners look: each listening trigger for everything near it, each listening solid collider for the
    /// triggers nobody hears. A trigger nobody hears (a bullet in a stream of them) makes no query at all. The pairs
    /// found are then taken in the order they always were (by trigger, then by the other side's age), so the
    /// contacts of a step are reported in an order that depends neither on who found them nor on how the broad
    /// phase stores them.
    /// </para>
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FindTriggerContacts()
    {
        candidates.Clear();
        candidateOrder.Clear();
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];   // (reading the list closes its holes: slots are places in it from here on)
            if (TriggerHearing.Of(t)) Seek(t);
        }
        if (triggers.Count > 0)
        {
            for (int b = 0; b < movers.Count; b++) SeekFromSolids(movers[b]);
            for (int b = 0; b < statics.Count; b++) SeekFromSolids(statics[b]);
        }
        var found = CollectionsMarshal.AsSpan(candidates);
        CollectionsMarshal.AsSpan(candidateOrder).Sort(found);
        for (int c = 0; c < found.Length; c++)
        {
            var t = found[c].A;
            var o = found[c].B;
            t.Host!.Body.GetTransform(out AXf xfA);
            o.Host!.Body.GetTransform(out AXf xfB);
            if (!ShapeOverlap.Test(t.Fixture!.Shape, ref xfA, o.Fixture!.Shape, ref xfB)) continue;
            long key = t.Id < o.Id ? ((long)t.Id << 32) | (uint)o.Id : ((long)o.Id << 32) | (uint)t.Id;
            ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(pairs, key, out bool known);
            // a pair from before one side left the world (and came back) is a new pair
            if (!known || pair.EpochA != pair.A.Epoch || pair.EpochB != pair.B.Epoch)
            {
                pair.A = t;
                pair.B = o;
                pair.EpochA = t.Epoch;
                pair.EpochB = o.Epoch;
                events.Add(new ContactEvent(ContactKind.TriggerEnter, t, o));
            }
            pair.SeenStep = stepId;
        }
        candidates.Clear();
        candidateOrder.Clear();

        staleKeys.Clear();
        foreach (var kv in pairs)
        {
            if (kv.Value.SeenStep == stepId) continue;
            staleKeys.Add(kv.Key);
            var p = kv.Value;
            // a side that left the world took the pair with it, unreported
            if (p.EpochA == p.A.Epoch && p.EpochB == p.B.Epoch) events.Add(new ContactEvent(ContactKind.TriggerExit, p.A, p.B));
        }
        for (int i = 0; i < staleKeys.Count; i++) pairs.Remove(staleKeys[i]);
        staleKeys.Clear();
    }


    private void SeekFromSolids(BodyState host)
    {
        var list = host.Colliders;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].IsTrigger && list[i].Fixture != null && TriggerHearing.Of(list[i])) Seek(list[i]);
    }

    /// <summary>Collects the pairs a listening collider may be in (see <see cref="CollectCandidate"/>).</summary>
    private void Seek(ColliderState s)
    {
        s.Host!.Body.GetTransform(out AXf xf);
        s.Fixture!.Shape.ComputeAABB(out AAabb box, ref xf, 0);
        hits.Clear();
        seeking = s;
        world.QueryAABB(collectCandidate, ref box);
        seeking = null;
        for (int h = 0; h < hits.Count; h++)
        {
            var o = (ColliderState)hits[h].Tag;
            // the pair counts among the contacts of its trigger, the older one of two
            bool otherLeads = !s.IsTrigger || (o.IsTrigger && o.Id < s.Id);
            var a = otherLeads ? o : s;
            var b = otherLeads ? s : o;
            candidates.Add(new Candidate(a, b));
            // reported in the triggers' order, then in the order the other sides joined the world
            candidateOrder.Add(((long)a.Slot << 32) | (uint)b.Id);
        }
        hits.Clear();
    }

    public void Reserve(int touchingPairs, int contactsPerStep)
    {
        pairs.EnsureCapacity(touchingPairs);
        candidates.EnsureCapacity(touchingPairs);
        candidateOrder.EnsureCapacity(touchingPairs);
        staleKeys.EnsureCapacity(contactsPerStep);
        events.EnsureCapacity(contactsPerStep);
        dispatching.EnsureCapacity(contactsPerStep);
    }

    /// <summary>Calls the contact callbacks recorded in the last step, on both sides; a throwing callback is logged.</summary>
    public void DispatchContacts()
    {
        if (events.Count == 0) return;
        dispatching.Clear();
        dispatching.AddRange(events);
        events.Clear();
        dispatchingContacts = true;
        try
        {
            for (int i = 0; i < dispatching.Count; i++)
            {
                var e = dispatching[i];
                // A collider switched off by an earlier callback gets nothing more.
                if (e.A.Removed || e.B.Removed) continue;
                Deliver(e.Kind, e.A, e.B);
                if (e.A.Removed || e.B.Removed) continue;
                Deliver(e.Kind, e.B, e.A);
            }
        }
        finally { dispatchingContacts = false; }
        dispatching.Clear();
    }

    private void Deliver(ContactKind kind, ColliderState self, ColliderState other)
    {
        receivers.Clear();
        var own = self.Collider.GameObject;
        own.GetComponents(receivers);
        // The rigid body's object hears about its child colliders too.
        var rbObject = self.Host?.Rigidbody?.GameObject;
        if (rbObject != null && rbObject != own) rbObject.GetComponents(receivers);
        if (receivers.Count == 0) return;
        Collision2D? collision = kind == ContactKind.CollisionEnter ? new Collision2D(other.Collider, self.Collider) : null;
        for (int i = 0; i < receivers.Count; i++)
        {
            var b = receivers[i];
            // Sent to switched-off behaviours too, as in the engine the rules were written for.
            if (b.Destroyed || !b.Awoken || !b.GameObject.ActiveInHierarchy) continue;
            try
            {
                switch (kind)
                {
                    case ContactKind.CollisionEnter: b.OnCollisionEnter2D(collision!); break;
                    case ContactKind.TriggerEnter: b.OnTriggerEnter2D(other.Collider); break;
                    case ContactKind.TriggerExit: b.OnTriggerExit2D(other.Collider); break;
                }
            }
            catch (Exception ex) { GameEngine.Report(b, StepName(kind), ex); }
        }
        receivers.Clear();
    }

    private static string StepName(ContactKind kind) => kind switch
    {
        ContactKind.CollisionEnter => "OnCollisionEnter2D",
        ContactKind.TriggerEnter => "OnTriggerEnter2D",
        _ => "OnTriggerExit2D",
    };

    // ---------------- queries ----------------

    /// <summary>The collider under a world point, triggers included; the one nearest the camera (lowest z) wins.</summary>
    public Collider2D? OverlapPoint(Vector2 point)
    {
        if (disposed) return null;
        Settle();
        var p = new AVec(point.X, point.Y);
        var box = new AAabb(new AVec(point.X - 1e-4f, point.Y - 1e-4f), new AVec(point.X + 1e-4f, point.Y + 1e-4f));
        hits.Clear();
        world.QueryAABB(collectHit, ref box);
        ColliderState? best = null;
        float bestZ = 0f;
        for (int i = 0; i < hits.Count; i++)
        {
            if (hits[i].Tag is not ColliderState cs || cs.Removed || !hits[i].TestPoint(ref p)) continue;
            float z = cs.Collider.Transform.Position.Z;
            if (best == null || z < bestZ || (z == bestZ && cs.Id < best.Id))
            {
                best = cs;
                bestZ = z;
            }
        }
        hits.Clear();
        return best?.Collider;
    }

    // ---------------- lifetime ----------------

    /// <summary>Objects kept across a scene load keep their bodies: the new scene's world takes them over.</summary>
    private void AdoptLiveComponents()
    {
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var comps = objects[i].Components;
            for (int c = 0; c < comps.Count; c++)
            {
                if (!comps[c].Live) continue;
                if (comps[c] is Rigidbody2D rb) AddBody(rb);
                else if (comps[c] is Collider2D col) AddCollider(col);
            }
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        for (int i = 0; i < movers.Count; i++)
        {
            var rb = movers[i].Rigidbody!;
            if (rb.Body == movers[i]) rb.Body = null;
            ReleaseColliders(movers[i]);
        }
        for (int i = 0; i < statics.Count; i++) ReleaseColliders(statics[i]);
        for (int i = 0; i < pending.Count; i++)
            if (pending[i].Collider.Fixture == pending[i]) pending[i].Collider.Fixture = null;
        movers.Clear();
        statics.Clear();
        triggers.Clear();
        pending.Clear();
        pairs.Clear();
        events.Clear();
        // The world is dropped whole: the library's clear removes its bodies one by one, each a search of the whole
        // list, which with a level's thousands of kept copies stalls the frame that unloads it.
    }

    private static void ReleaseColliders(BodyState s)
    {
        for (int i = 0; i < s.Colliders.Count; i++)
        {
            var cs = s.Colliders[i];
            cs.Removed = true;
            if (cs.Collider.Fixture == cs) cs.Collider.Fixture = null;
        }
    }

    // ---------------- helpers ----------------

    private static ABodyType Map(RigidbodyType2D type) => type switch
    {
        RigidbodyType2D.Dynamic => ABodyType.Dynamic,
        RigidbodyType2D.Kinematic => ABodyType.Kinematic,
        _ => ABodyType.Static,
    };

    /// <summary>The turn about z, in radians, of a rotation (read from where it takes the x axis).</summary>
    private static float AngleOf(Quaternion q)
    {
        if (q.X == 0f && q.Y == 0f && q.Z == 0f) return 0f;   // no turn (what most spawns carry), without the arc tangent
        var x = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(x.Y, x.X);
    }

    private static Vector2 Rotate(Vector2 v, float angle)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        return new Vector2(c * v.X - s * v.Y, s * v.X + c * v.Y);
    }
}
