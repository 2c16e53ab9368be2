using System;
using System.Collections.Generic;
using System.Numerics;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using ACircle = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AProxyQuery = nkast.Aether.Physics2D.Collision.BroadPhaseQueryCallback;
using AQuery = nkast.Aether.Physics2D.Dynamics.QueryReportFixtureDelegate;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Duskflit.Engine;

/// <summary>
/// The 2D physics of one scene on Aether.Physics2D. Stepped at the fixed rate; contacts are recorded during the
/// step and dispatched after it. Solid contacts come from Aether; trigger contacts come from an own overlap pass,
/// because Aether makes no contact at all when neither body is dynamic.
/// </summary>
internal sealed partial class Physics2DWorld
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
    private readonly AProxyQuery collectCandidate;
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
        collectCandidate = id => CollectCandidate(broadPhase.GetProxy(id).Fixture);
        PrimeContactPool();
        // Gravity is a game-wide setting: a scene load keeps what the game set.
        if (engine.Physics2D is Physics2DWorld previous) Gravity = previous.Gravity;
        AdoptLiveComponents();
    }

    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    /// <summary>Which layers meet in this scene: every pair until its builder says otherwise.</summary>
    public LayerMatrix Layers { get; } = new();
    private int appliedLayersVersion;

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
