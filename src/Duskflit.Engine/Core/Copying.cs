/*
 * Builds, by reflection and expression trees, the code that puts objects back into an earlier
 * state. Copiers write the fields of one object onto another, comparers tell whether two objects
 * agree in those same fields, and FindOwned collects the lists, arrays and other objects a copy
 * holds for itself, whose contents a field copy cannot bring back. Copiers and comparers made for
 * a single type, and the reference field lists, are cached by type, each cache locked on itself
 * while it is read or filled. All of them walk the fields through FieldsOf.
 */
using System;
using System.Collections.Generic;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Duskflit.Engine;

/// <summary>Field-by-field copies, compiled once per type.</summary>
internal static class Copying
{
    private static readonly Dictionary<Type, Action<object, object>> copiers = new();
    private static readonly Dictionary<Type, FieldInfo[]> referenceFields = new();
    /// <summary>
    /// MemberwiseClone is protected, so it is bound by reflection, once, to an open delegate whose
    /// first argument becomes the object to clone.
    /// </summary>
    private static readonly Func<object, object> memberwiseClone = (Func<object, object>)Delegate.CreateDelegate(
        typeof(Func<object, object>), typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!);

    private static readonly Dictionary<Type, Func<object, object, bool>> comparers = new();

    /// <summary>
    /// The clone is shallow: its reference fields point to the same objects as the source's.
    /// </summary>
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

    /// <summary>
    /// Chains one test per field with AndAlso, so the first difference ends the comparison. A type
    /// with no copied fields leaves only the constant true, and its objects always count as the
    /// same.
    /// </summary>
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
            // Must skip the same fields as AddCopies. Were a copied field left out here, two
            // objects that differ in it would pass as the same and could share one birth state.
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
        // The casts above throw when an object is not of the type; a more derived object passes,
        // but only the fields known to the given type are copied.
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

    /// <summary>
    /// References are copied as they are: afterwards both objects hold the same list, not two equal
    /// ones. Restoring what is inside is left to the OwnedState objects.
    /// </summary>
    private static void AddCopies(Type type, Expression src, Expression dst, List<Expression> body)
    {
        foreach (var f in FieldsOf(type))
        {
            if (f.IsInitOnly || f.IsDefined(typeof(EngineStateAttribute), false)) continue;
            body.Add(Expression.Assign(Expression.Field(dst, f), Expression.Field(src, f)));
        }
    }

    /// <summary>
    /// Goes up class by class with DeclaredOnly, because reflection on a derived type does not
    /// return the private fields of its bases. For an AudioSource this yields its own volume and
    /// then Component's enabled.
    /// </summary>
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
            // An object that the pristine copy holds too is shared between copies, so it is not
            // this copy's to restore. The pristine object must have the same fields, or GetValue
            // throws.
            if (mine == null || ReferenceEquals(mine, f.GetValue(pristine))) continue;
            var state = StateFor(mine);
            if (state != null) owned.Add(state);
        }
    }

    /// <summary>
    /// Picks the restorer by the runtime type of the value, not the declared type of the field.
    /// Null means the contents are left alone.
    /// </summary>
    private static OwnedState? StateFor(object value)
    {
        var type = value.GetType();
        // Engine objects are only referred to, not owned, so their insides are not restored
        // through a field that points to them.
        if (value is string or Delegate or GameObject or Transform or Component or Template or Coroutine) return null;
        if (value is Array array) return array.Rank == 1 ? new OwnedArray(array) : null;
        // Has to come before the namespace test below, which would turn these collections away as
        // System types. The match is on the exact definition: a List<int> gets an OwnedList<int>,
        // while a class derived from List does not match here.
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
        // Whatever is left is a plain object, such as a game's own state class.
        return new OwnedObject(value);
    }
}
