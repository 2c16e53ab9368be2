using System;
using System.Collections.Generic;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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

/// <summary>One copy of a template: its objects in creation order and what it was at birth.</summary>
internal sealed class CopyRecord
{
    public readonly TemplatePool Pool;
    public readonly GameObject[] Members;
    /// <summary>The components' states at birth, in creation order (shared with other copies born the same).</summary>
    public readonly object[] Births;
    // the components of all members in creation order (fixed while the copy is intact)
    private readonly Component[] parts;
    private readonly OwnedState[] owned;
    private readonly int[] parents;
    private readonly string[] names;
    private readonly string[] tags;
    private readonly bool[] active;
    private readonly TransformPose[] poses;

    /// <param name="like">The copy recorded before this one: what this one has the same is shared with it.</param>
    public CopyRecord(TemplatePool pool, GameObject[] members, object[] births, OwnedState[] owned, int[] parents, CopyRecord? like)
    {
        Pool = pool;
        Members = members;
        Births = births;
        parts = PartsOf(members, births.Length);
        this.owned = owned;
        this.parents = Same(parents, like?.parents);
        names = Same(NamesOf(members), like?.names);
        tags = Same(TagsOf(members), like?.tags);
        active = Same(ActiveOf(members), like?.active);
        poses = Same(PosesOf(members), like?.poses);
    }

    private static T[] Same<T>(T[] mine, T[]? theirs) where T : IEquatable<T> =>
        theirs != null && mine.AsSpan().SequenceEqual(theirs) ? theirs : mine;

    /// <summary>Set when the copy's make-up changed after birth (a component added or removed): it is not taken back.</summary>
    public bool Altered;

    public GameObject Root => Members[0];

    /// <summary>True when the copy still has the shape it was born with, so it can be put back into its birth state.</summary>
    public bool Intact()
    {
        if (Altered) return false;
        for (int k = 0; k < Members.Length; k++)
        {
            var m = Members[k];
            if (m.Persistent) return false;
            var parent = m.Transform.Parent;
            if (k > 0 && (parent == null || !ReferenceEquals(parent.GameObject, Members[parents[k]]))) return false;
        }
        // children counts: nothing foreign was hung into the copy, nothing of it was taken out
        int kids = 0;
        for (int k = 0; k < Members.Length; k++) kids += Members[k].Transform.ChildCount;
        return kids == Members.Length - 1;
    }

    /// <summary>Puts every object and component back into its birth state (the engine's bookkeeping aside).</summary>
    public void Restore()
    {
        Pool.CopyAll(Births, parts);
        for (int k = 0; k < Members.Length; k++)
        {
            var m = Members[k];
            m.Rebirth(k == 0 ? Pool.Template.CloneName : names[k], tags[k], active[k]);
            var pose = poses[k];
            m.Transform.SetLocalPose(pose.Position, pose.Rotation, pose.Scale);
            var comps = m.Components;
            for (int j = 0; j < comps.Count; j++)
            {
                var c = comps[j];
                c.Awoken = false;
                c.Live = false;
                c.Destroyed = false;
                if (c.IsBehaviour)
                {
                    var b = Unsafe.As<Behaviour>(c);
                    b.Started = false;
                    b.StartQueued = false;
                }
            }
        }
        for (int i = 0; i < owned.Length; i++) owned[i].Restore();
    }

    private readonly record struct TransformPose(System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation, System.Numerics.Vector3 Scale)
    {
        // bit for bit, so a sign of zero or a NaN is never mistaken for another copy's
        public bool Equals(TransformPose other) => Copying.SameBits(this, other);
        public override int GetHashCode() => Position.GetHashCode();
    }

    private static Component[] PartsOf(GameObject[] m, int count)
    {
        var r = new Component[count];
        int n = 0;
        for (int k = 0; k < m.Length; k++)
        {
            var comps = m[k].Components;
            for (int j = 0; j < comps.Count; j++) r[n++] = comps[j];
        }
        return r;
    }

    private static string[] NamesOf(GameObject[] m)
    {
        var r = new string[m.Length];
        for (int i = 0; i < m.Length; i++) r[i] = m[i].Name;
        return r;
    }

    private static string[] TagsOf(GameObject[] m)
    {
        var r = new string[m.Length];
        for (int i = 0; i < m.Length; i++) r[i] = m[i].Tag;
        return r;
    }

    private static bool[] ActiveOf(GameObject[] m)
    {
        var r = new bool[m.Length];
        for (int i = 0; i < m.Length; i++) r[i] = m[i].ActiveSelf;
        return r;
    }

    private static TransformPose[] PosesOf(GameObject[] m)
    {
        var r = new TransformPose[m.Length];
        for (int i = 0; i < m.Length; i++)
        {
            var t = m[i].Transform;
            r[i] = new TransformPose(t.LocalPosition, t.LocalRotation, t.LocalScale);
        }
        return r;
    }
}

/// <summary>Something a copy owns alone, with the contents it had at birth.</summary>
internal abstract class OwnedState
{
    public abstract void Restore();
}

internal sealed class OwnedList<T>(List<T> live) : OwnedState
{
    private readonly List<T> birth = new(live);
    public override void Restore()
    {
        live.Clear();
        live.AddRange(birth);
    }
}

internal sealed class OwnedArray(Array live) : OwnedState
{
    private readonly Array birth = (Array)live.Clone();
    public override void Restore() => Array.Copy(birth, live, birth.Length);
}

internal sealed class OwnedSet<T>(HashSet<T> live) : OwnedState
{
    private readonly T[] birth = ToArray(live);
    private static T[] ToArray(HashSet<T> s)
    {
        var a = new T[s.Count];
        s.CopyTo(a);
        return a;
    }
    public override void Restore()
    {
        live.Clear();
        for (int i = 0; i < birth.Length; i++) live.Add(birth[i]);
    }
}

internal sealed class OwnedDictionary<TKey, TValue>(Dictionary<TKey, TValue> live) : OwnedState where TKey : notnull
{
    private readonly KeyValuePair<TKey, TValue>[] birth = [.. live];
    public override void Restore()
    {
        live.Clear();
        for (int i = 0; i < birth.Length; i++) live[birth[i].Key] = birth[i].Value;
    }
}

internal sealed class OwnedQueue<T>(Queue<T> live) : OwnedState
{
    private readonly T[] birth = live.ToArray();
    public override void Restore()
    {
        live.Clear();
        for (int i = 0; i < birth.Length; i++) live.Enqueue(birth[i]);
    }
}

internal sealed class OwnedStack<T>(Stack<T> live) : OwnedState
{
    private readonly T[] birth = live.ToArray(); // top first
    public override void Restore()
    {
        live.Clear();
        for (int i = birth.Length - 1; i >= 0; i--) live.Push(birth[i]);
    }
}

/// <summary>A small state object of the game's own: its fields at birth (one level deep).</summary>
internal sealed class OwnedObject(object live) : OwnedState
{
    private readonly object birth = Copying.Clone(live);
    private readonly Action<object, object> copy = Copying.CopierFor(live.GetType());
    public override void Restore() => copy(birth, live);
}

/// <summary>Field-by-field copies, compiled once per type.</summary>
internal static class Copying
{
    private static readonly Dictionary<Type, Action<object, object>> copiers = new();
    private static readonly Dictionary<Type, FieldInfo[]> referenceFields = new();
    private static readonly Func<object, object> memberwiseClone = (Func<object, object>)Delegate.CreateDelegate(
        typeof(Func<object, object>), typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!);

    private static readonly Dictionary<Type, Func<object, object, bool>> comparers = new();

    public static object Clone(object o) => memberwiseClone(o);

    /// <summary>
    /// A test that two objects of a type hold the same values in every field a copier writes: references the same
    /// object, values the same bits. A value type that holds references never counts as the same (then the birth
    /// state simply is not shared).
    /// </summary>
    public static Func<object, object, bool> SameFor(Type type)
    {
        lock (comparers)
        {
            if (!comparers.TryGetValue(type, out var same)) comparers[type] = same = CompileSame(type);
            return same;
        }
    }

    private static Func<object, object, bool> CompileSame(Type type)
    {
        var a = Expression.Parameter(typeof(object), "a");
        var b = Expression.Parameter(typeof(object), "b");
        var x = Expression.Variable(type, "x");
        var y = Expression.Variable(type, "y");
        Expression all = Expression.Constant(true);
        var bits = typeof(Copying).GetMethod(nameof(SameBits), BindingFlags.Static | BindingFlags.Public)!;
        var containsRefs = typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!;
        foreach (var f in FieldsOf(type))
        {
            if (f.IsInitOnly || f.IsDefined(typeof(EngineStateAttribute), false)) continue;
            Expression same;
            if (!f.FieldType.IsValueType) same = Expression.ReferenceEqual(Expression.Field(x, f), Expression.Field(y, f));
            else if ((bool)containsRefs.MakeGenericMethod(f.FieldType).Invoke(null, null)!) same = Expression.Constant(false);
            else same = Expression.Call(bits.MakeGenericMethod(f.FieldType), Expression.Field(x, f), Expression.Field(y, f));
            all = Expression.AndAlso(all, same);
        }
        var body = Expression.Block(typeof(bool), [x, y],
            Expression.Assign(x, Expression.Convert(a, type)), Expression.Assign(y, Expression.Convert(b, type)), all);
        return Expression.Lambda<Func<object, object, bool>>(body, a, b).Compile();
    }

    /// <summary>Bit-for-bit equality of two values of a value type that holds no references.</summary>
    public static bool SameBits<T>(T a, T b) =>
        MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<T, byte>(ref a), Unsafe.SizeOf<T>())
            .SequenceEqual(MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<T, byte>(ref b), Unsafe.SizeOf<T>()));

    /// <summary>Copies every field but the read-only ones and the engine's bookkeeping from one object to another of its type.</summary>
    public static Action<object, object> CopierFor(Type type)
    {
        lock (copiers)
        {
            if (!copiers.TryGetValue(type, out var copier)) copiers[type] = copier = Compile(type);
            return copier;
        }
    }

    private static Action<object, object> Compile(Type type)
    {
        var from = Expression.Parameter(typeof(object), "from");
        var to = Expression.Parameter(typeof(object), "to");
        var src = Expression.Variable(type, "src");
        var dst = Expression.Variable(type, "dst");
        var body = new List<Expression> { Expression.Assign(src, Expression.Convert(from, type)), Expression.Assign(dst, Expression.Convert(to, type)) };
        AddCopies(type, src, dst, body);
        body.Add(Expression.Empty());
        return Expression.Lambda<Action<object, object>>(Expression.Block([src, dst], body), from, to).Compile();
    }

    /// <summary>One copier for a whole list of types: item i of the first array onto item i of the second.</summary>
    public static Action<object[], Component[]> CopierForAll(Type[] types)
    {
        var from = Expression.Parameter(typeof(object[]), "from");
        var to = Expression.Parameter(typeof(Component[]), "to");
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        for (int i = 0; i < types.Length; i++)
        {
            var src = Expression.Variable(types[i], "src" + i);
            var dst = Expression.Variable(types[i], "dst" + i);
            locals.Add(src);
            locals.Add(dst);
            body.Add(Expression.Assign(src, Expression.Convert(Expression.ArrayIndex(from, Expression.Constant(i)), types[i])));
            body.Add(Expression.Assign(dst, Expression.Convert(Expression.ArrayIndex(to, Expression.Constant(i)), types[i])));
            AddCopies(types[i], src, dst, body);
        }
        body.Add(Expression.Empty());
        return Expression.Lambda<Action<object[], Component[]>>(Expression.Block(locals, body), from, to).Compile();
    }

    private static void AddCopies(Type type, Expression src, Expression dst, List<Expression> body)
    {
        foreach (var f in FieldsOf(type))
        {
            if (f.IsInitOnly || f.IsDefined(typeof(EngineStateAttribute), false)) continue;
            body.Add(Expression.Assign(Expression.Field(dst, f), Expression.Field(src, f)));
        }
    }

    private static IEnumerable<FieldInfo> FieldsOf(Type type)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                yield return f;
    }

    private static FieldInfo[] ReferenceFieldsOf(Type type)
    {
        lock (referenceFields)
        {
            if (referenceFields.TryGetValue(type, out var fields)) return fields;
            var list = new List<FieldInfo>();
            foreach (var f in FieldsOf(type))
                if (!f.FieldType.IsValueType && !f.IsDefined(typeof(EngineStateAttribute), false)) list.Add(f);
            return referenceFields[type] = list.ToArray();
        }
    }

    /// <summary>Adds what <paramref name="copy"/> owns alone: the objects its fields hold that the pristine copy's do not.</summary>
    public static void FindOwned(object copy, object pristine, List<OwnedState> owned)
    {
        foreach (var f in ReferenceFieldsOf(copy.GetType()))
        {
            var mine = f.GetValue(copy);
            if (mine == null || ReferenceEquals(mine, f.GetValue(pristine))) continue;
            var state = StateFor(mine);
            if (state != null) owned.Add(state);
        }
    }

    private static OwnedState? StateFor(object value)
    {
        var type = value.GetType();
        if (value is string or Delegate or GameObject or Transform or Component or Template or Coroutine) return null;
        if (value is Array array) return array.Rank == 1 ? new OwnedArray(array) : null;
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            var args = type.GetGenericArguments();
            Type? state = def == typeof(List<>) ? typeof(OwnedList<>)
                : def == typeof(HashSet<>) ? typeof(OwnedSet<>)
                : def == typeof(Dictionary<,>) ? typeof(OwnedDictionary<,>)
                : def == typeof(Queue<>) ? typeof(OwnedQueue<>)
                : def == typeof(Stack<>) ? typeof(OwnedStack<>)
                : null;
            if (state != null) return (OwnedState)Activator.CreateInstance(state.MakeGenericType(args), value)!;
        }
        // the library's own types keep their insides to themselves; immutable waits need nothing
        if (type.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal))) return null;
        if (value is WaitForSeconds or WaitForSecondsRealtime or WaitUntil or WaitWhile or WaitForFixedUpdate) return null;
        return new OwnedObject(value);
    }
}
