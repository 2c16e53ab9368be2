using System;
using System.Collections.Generic;

namespace Duskflit.Engine;

/// <summary>Delayed and repeating calls of a behaviour's methods by name, on game time.</summary>
internal sealed class InvokeScheduler(GameEngine engine)
{
    /// <summary>A repeating call fires at most this often in one frame; calls past that are dropped, keeping the phase.</summary>
    public const int MaxRepeatsPerFrame = 8;

    internal sealed class Entry
    {
        public Behaviour Owner = null!;
        public string Name = "";
        public Action<object> Call = null!;
        public double Due;
        public double Period; // < 0: once
        public bool Cancelled;
        // the owner's other calls, so cancelling a behaviour's calls walks only its own
        public Entry? PrevOfOwner, NextOfOwner;
    }

    private readonly List<Entry> entries = new(256);
    private readonly Stack<Entry> spare = new(256);

    public void Add(Behaviour owner, string name, float delay, float period)
    {
        var call = MethodLookup.Call(owner.GetType(), name);
        if (call == null)
        {
            Log.Error($"Invoke: {owner.GetType().Name} on '{owner.Name}' has no method '{name}' to call.");
            return;
        }
        var e = spare.Count > 0 ? spare.Pop() : new Entry();
        e.Owner = owner;
        e.Name = name;
        e.Call = call;
        e.Due = engine.Clock.TimeAsDouble + MathF.Max(0f, delay);
        e.Period = period;
        e.Cancelled = false;
        e.PrevOfOwner = null;
        e.NextOfOwner = owner.FirstInvoke;
        if (owner.FirstInvoke != null) owner.FirstInvoke.PrevOfOwner = e;
        owner.FirstInvoke = e;
        entries.Add(e);
    }

    public void Cancel(Behaviour owner, string? name)
    {
        for (var e = owner.FirstInvoke; e != null; e = e.NextOfOwner)
            if (name == null || e.Name == name) e.Cancelled = true;
    }

    public bool IsInvoking(Behaviour owner, string name)
    {
        for (var e = owner.FirstInvoke; e != null; e = e.NextOfOwner)
            if (!e.Cancelled && e.Name == name) return true;
        return false;
    }

    /// <summary>
    /// Runs the calls that are due. A repeating call fires once for every period that has passed (a period shorter
    /// than a frame fires several times), at most <see cref="MaxRepeatsPerFrame"/> times a frame; its schedule keeps
    /// its phase either way.
    /// </summary>
    public void Run()
    {
        int count = entries.Count;
        double now = engine.Clock.TimeAsDouble;
        for (int i = 0; i < count; i++)
        {
            var e = entries[i];
            if (e.Cancelled) continue;
            if (e.Owner.Destroyed)
            {
                e.Cancelled = true;
                continue;
            }
            if (now < e.Due) continue;
            if (e.Period < 0f)
            {
                e.Cancelled = true;
                Fire(e);
                continue;
            }
            if (e.Period == 0)
            {
                // no period: once a frame
                e.Due = now;
                Fire(e);
                continue;
            }
            for (int n = 0; n < MaxRepeatsPerFrame && !e.Cancelled && now >= e.Due && !e.Owner.Destroyed; n++)
            {
                e.Due += e.Period;
                Fire(e);
            }
            // more were due than a frame may fire: skip them, staying on the schedule's beat
            if (now >= e.Due) e.Due += Math.Floor((now - e.Due) / e.Period + 1) * e.Period;
        }
        int w = 0;
        for (int r = 0; r < entries.Count; r++)
        {
            var e = entries[r];
            if (!e.Cancelled)
            {
                entries[w++] = e;
                continue;
            }
            Unlink(e);
            spare.Push(e);
        }
        if (w < entries.Count) entries.RemoveRange(w, entries.Count - w);
    }

    private static void Fire(Entry e)
    {
        try { e.Call(e.Owner); }
        catch (Exception ex)
        {
            Log.Error($"{e.Owner.GetType().Name} on '{e.Owner.Name}' threw in invoke {e.Name}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
        }
    }

    private static void Unlink(Entry e)
    {
        if (e.PrevOfOwner != null) e.PrevOfOwner.NextOfOwner = e.NextOfOwner;
        else if (e.Owner.FirstInvoke == e) e.Owner.FirstInvoke = e.NextOfOwner;
        if (e.NextOfOwner != null) e.NextOfOwner.PrevOfOwner = e.PrevOfOwner;
        e.PrevOfOwner = e.NextOfOwner = null;
        e.Owner = null!;
        e.Call = null!;
    }

    public void Clear()
    {
        foreach (var e in entries)
        {
            e.Cancelled = true;
            Unlink(e);
        }
        entries.Clear();
    }
}
