using System;
using System.Collections.Generic;

namespace Duskflit.Engine;

/// <summary>Delayed and repeating calls of a behaviour's methods by name, on game time.</summary>
internal sealed class InvokeScheduler(GameEngine engine)
{
    private sealed class Entry
    {
        public required Behaviour Owner;
        public required string Name;
        public required Action Call;
        public float Due;
        public float Period; // < 0: once
        public bool Cancelled;
    }

    private readonly List<Entry> entries = new();

    public void Add(Behaviour owner, string name, float delay, float period)
    {
        var action = MethodLookup.CreateAction(owner, name);
        if (action == null)
        {
            Log.Error($"Invoke: {owner.GetType().Name} has no method '{name}'.");
            return;
        }
        entries.Add(new Entry { Owner = owner, Name = name, Call = action, Due = engine.Clock.Time + MathF.Max(0f, delay), Period = period });
    }

    public void Cancel(Behaviour owner, string? name)
    {
        foreach (var e in entries)
            if (e.Owner == owner && (name == null || e.Name == name)) e.Cancelled = true;
    }

    public bool IsInvoking(Behaviour owner, string name)
    {
        foreach (var e in entries)
            if (!e.Cancelled && e.Owner == owner && e.Name == name) return true;
        return false;
    }

    /// <summary>Runs the calls that are due; a repeating call catches up at most once a frame.</summary>
    public void Run()
    {
        int count = entries.Count;
        float now = engine.Clock.Time;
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
            if (e.Period < 0f) e.Cancelled = true;
            else e.Due += e.Period > 0f ? e.Period : 0f;
            if (e.Period > 0f && e.Due <= now) e.Due = now + e.Period;
            try { e.Call(); }
            catch (Exception ex)
            {
                Log.Error($"{e.Owner.GetType().Name} on '{e.Owner.Name}' threw in invoke {e.Name}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
            }
        }
        int w = 0;
        for (int r = 0; r < entries.Count; r++)
            if (!entries[r].Cancelled) entries[w++] = entries[r];
        if (w < entries.Count) entries.RemoveRange(w, entries.Count - w);
    }

    public void Clear() => entries.Clear();
}
