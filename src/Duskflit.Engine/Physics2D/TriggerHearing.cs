using System;
using System.Threading;

namespace Duskflit.Engine;

/// <summary>
/// Which colliders have a listener for their trigger contacts: a behaviour whose type overrides
/// <see cref="Behaviour.OnTriggerEnter2D"/> or <see cref="Behaviour.OnTriggerExit2D"/>, on the collider's object or on
/// the object of the rigid body it belongs to (the two places a contact is delivered to). A pair of colliders that
/// neither hears is not tracked at all: a crowd of bullets, shells and sparks crossing one another costs no bookkeeping.
/// A listener that joins an object later finds its contacts as new ones, so it still gets their enter.
/// </summary>
internal static class TriggerHearing
{
    // bumped whenever a listening behaviour joins an object: every collider reads its hearing again when next asked
    private static int version;

    public static void Changed() => Interlocked.Increment(ref version);

    /// <summary>Whether behaviours of this type hear 2D trigger contacts (found once per type with its other hooks).</summary>
    public static bool Of(Type type)
    {
        Lineages.Of(type, out var hooks);
        return (hooks & ComponentHooks.HearsTriggers2D) != 0;
    }

    /// <summary>Whether a contact of this collider has anyone to hear it; read again only after a listener joined somewhere or the collider changed body.</summary>
    public static bool Of(ColliderState cs)
    {
        int now = Volatile.Read(ref version);
        var host = cs.Host;
        if (cs.HearsVersion == now && cs.HearsHost == host) return cs.Hears;
        cs.HearsVersion = now;
        cs.HearsHost = host;
        var own = cs.Collider.GameObject;
        var rbObject = host?.Rigidbody?.GameObject;
        return cs.Hears = AnyListener(own) || (rbObject != null && rbObject != own && AnyListener(rbObject));
    }

    private static bool AnyListener(GameObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if ((comps[i].Hooks & ComponentHooks.HearsTriggers2D) != 0) return true;
        return false;
    }
}
