using System;
using System.Collections.Generic;

namespace Duskflit.Engine;

/// <summary>
/// The removed copies of one template, kept by the engine to hand out again. Each copy remembers its state at birth
/// (right after the template's builder made it, before Awake): a recycled copy is put back into exactly that state
/// and then woken like a fresh one. What the copy owns (lists, arrays, sets, small state objects its builder or its
/// field initialisers made for it alone) gets its birth contents back; what it shares with every copy (art, other
/// templates, scene objects, a list handed to all of them) is only pointed at again, never rolled back. The two are
/// told apart against a pristine copy that the builder makes once and that never joins the scene.
/// </summary>
internal sealed class TemplatePool
{
    // roomy from the start: a level whose waves grow should not grow it mid-run
    private readonly Queue<CopyRecord> spare = new(64);
    // One copier for all the components of a copy (every copy has the pristine copy's make-up), and the birth state
    // of the last recorded copy: a new copy born the same shares it, so thousands of copies keep one set of birth
    // states instead of one each (and a spawn reads state that is warm in the cache, not its own long-untouched clone).
    private Action<object[], Component[]>? copyAll;
    private Func<object, object, bool>[]? sameBirth;
    private CopyRecord? lastRecord;

    public TemplatePool(GameEngine engine, Template template, GameObject[]? pristine)
    {
        Engine = engine;
        Template = template;
        Pristine = pristine;
    }

    public GameEngine Engine { get; }
    public Template Template { get; }

    /// <summary>The pristine copy's objects in creation order; null when the template cannot be recycled.</summary>
    public GameObject[]? Pristine { get; private set; }

    public int SpareCount => spare.Count;

    public bool TryTake(out CopyRecord record) => spare.TryDequeue(out record!);

    /// <summary>Copies birth states (in component creation order) onto a copy's components.</summary>
    public Action<object[], Component[]> CopyAll => copyAll!;

    public void Give(CopyRecord record) => spare.Enqueue(record);

    /// <summary>Set when its engine let it go (a scene load, the engine's end): its copies are no longer taken back.</summary>
    public bool Dropped { get; private set; }

    public void Clear()
    {
        spare.Clear();
        Pristine = null;
        lastRecord = null;
        Dropped = true;
    }

    /// <summary>
    /// Records a fresh copy's birth state; null when it cannot be matched to the pristine copy (a builder that makes a
    /// different shape each time, or objects outside the copy's own hierarchy).
    /// </summary>
    public CopyRecord? Record(GameObject[] members)
    {
        var pristine = Pristine;
        if (pristine == null || !SameShape(pristine, members)) return null;
        int count = 0;
        for (int k = 0; k < members.Length; k++) count += members[k].Components.Count;
        if (copyAll == null)
        {
            var types = new Type[count];
            sameBirth = new Func<object, object, bool>[count];
            int c = 0;
            for (int k = 0; k < members.Length; k++)
            {
                var comps = members[k].Components;
                for (int j = 0; j < comps.Count; j++)
                {
                    types[c] = comps[j].GetType();
                    sameBirth[c] = Copying.SameFor(types[c]);
                    c++;
                }
            }
            copyAll = Copying.CopierForAll(types);
        }
        var last = lastRecord;
        var births = new object[count];
        bool allShared = last != null;
        var owned = new List<OwnedState>();
        int n = 0;
        for (int k = 0; k < members.Length; k++)
        {
            var comps = members[k].Components;
            var pcomps = pristine[k].Components;
            for (int j = 0; j < comps.Count; j++)
            {
                var birth = Copying.Clone(comps[j]);
                if (last != null && sameBirth![n](last.Births[n], birth)) birth = last.Births[n];
                else allShared = false;
                births[n++] = birth;
                Copying.FindOwned(comps[j], pcomps[j], owned);
            }
        }
        var parents = new int[members.Length];
        for (int k = 0; k < members.Length; k++) parents[k] = IndexOf(members, members[k].Transform.Parent?.GameObject);
        var record = new CopyRecord(this, members, allShared ? last!.Births : births, owned.Count > 0 ? owned.ToArray() : [], parents, last);
        lastRecord = record;
        return record;
    }

    private static bool SameShape(GameObject[] pristine, GameObject[] members)
    {
        if (pristine.Length != members.Length) return false;
        for (int k = 0; k < members.Length; k++)
        {
            var a = pristine[k];
            var b = members[k];
            if (a.Components.Count != b.Components.Count || a.Transform.ChildCount != b.Transform.ChildCount) return false;
            for (int j = 0; j < a.Components.Count; j++)
                if (a.Components[j].GetType() != b.Components[j].GetType()) return false;
            int pa = IndexOf(pristine, a.Transform.Parent?.GameObject), pb = IndexOf(members, b.Transform.Parent?.GameObject);
            if (pa != pb || (k > 0 && pb < 0)) return false; // every object but the root hangs inside the copy
        }
        return true;
    }

    private static int IndexOf(GameObject[] members, GameObject? obj)
    {
        if (obj == null) return -1;
        for (int i = 0; i < members.Length; i++)
            if (ReferenceEquals(members[i], obj)) return i;
        return -1;
    }
}
