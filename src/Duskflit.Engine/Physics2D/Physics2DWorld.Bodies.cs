using System.Collections.Generic;
using System.Numerics;
using System.Runtime.CompilerServices;
using ABodies = nkast.Aether.Physics2D.Dynamics.BodyCollection;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using ACategory = nkast.Aether.Physics2D.Dynamics.Category;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Duskflit.Engine;

// Bodies: rigid bodies and colliders join and leave the world, colliders find their host body, and switched-off
// bodies are kept (parked) for their next life.
internal sealed partial class Physics2DWorld
{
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

    /// <summary>
    /// A collider whose trigger flag the game changed gets a fresh fixture; one whose object changed layer is filed
    /// under its new layer (its pairs with layers it no longer meets end with an exit, as they are no longer found).
    /// </summary>
    private void RefilterColliders(SlotList<BodyState, BodyState.ListSlot> bodies, bool matrixChanged)
    {
        for (int b = 0; b < bodies.Count; b++)
        {
            var list = bodies[b].Colliders;
            for (int i = 0; i < list.Count; i++)
            {
                var cs = list[i];
                if (cs.Collider.IsTrigger != cs.IsTrigger)
                {
                    scratch.Add(cs);
                    continue;
                }
                int layer = cs.Collider.GameObject.Layer;
                if (layer != cs.Layer || (matrixChanged && !cs.IsTrigger)) Relayer(cs, layer);
            }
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
        cs.Layer = c.GameObject.Layer;   // read by the broad phase as the fixture joins it
        host.Body.Add(fixture);
        // Triggers are found by the overlap pass; the library never sees them as contacts.
        if (cs.IsTrigger) fixture.CollidesWith = ACategory.None;
        else FilterSolid(fixture, cs.Layer);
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

    private void Relayer(ColliderState cs, int layer)
    {
        cs.Layer = layer;
        var f = cs.Fixture;
        if (f == null) return;
        for (int i = 0; i < f.ProxyCount; i++) broadPhase.SetLayer(f.Proxies[i].ProxyId, layer);
        if (!cs.IsTrigger) FilterSolid(f, layer);
    }

    /// <summary>The library's own filter bits for solid contacts, from the layer matrix (triggers never make one).</summary>
    private void FilterSolid(AFixture f, int layer)
    {
        f.CollisionCategories = (ACategory)(int)(1u << layer);
        f.CollidesWith = (ACategory)(int)Layers.Row(layer);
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

    /// <summary>Bodies in the library's world, switched-off ones included (for tests).</summary>
    internal int LibraryBodyCount => world.BodyList.Count;
}
