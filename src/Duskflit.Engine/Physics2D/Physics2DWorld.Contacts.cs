using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using AAabb = nkast.Aether.Physics2D.Collision.AABB;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AXf = nkast.Aether.Physics2D.Common.Transform;

namespace Duskflit.Engine;

// Contacts and triggers: solid contacts recorded in the library's callbacks, trigger pairs found by an overlap pass
// on the broad phase, and both dispatched to the behaviours after the step.
internal sealed partial class Physics2DWorld
{
    /// <summary>Trigger pairs being tracked as touching (for tests).</summary>
    internal int TrackedPairCount => pairs.Count;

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
        // only the layers that meet this one are walked
        broadPhase.Query(collectCandidate, ref box, Layers.Row(s.Layer));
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
}
