using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq.Expressions;
using System.Reflection;

namespace Duskflit.Engine;

/// <summary>
/// Finds parameterless methods by name for invokes, named coroutines and animation events. Each (type, name) is looked
/// up once and compiled into a call that takes the behaviour as its argument, so calling by name later builds nothing.
/// </summary>
internal static class MethodLookup
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly Dictionary<(Type, string), MethodInfo?> methods = new();
    private static readonly Dictionary<(Type, string), Action<object>?> calls = new();
    private static readonly Dictionary<(Type, string), Func<object, IEnumerator>?> iterators = new();

    public static MethodInfo? Find(Type type, string name)
    {
        lock (methods)
        {
            if (methods.TryGetValue((type, name), out var m)) return m;
            m = null;
            for (var t = type; t != null && m == null; t = t.BaseType)
            {
                foreach (var candidate in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                {
                    if (candidate.Name == name && candidate.GetParameters().Length == 0 && !candidate.ContainsGenericParameters)
                    {
                        m = candidate;
                        break;
                    }
                }
            }
            methods[(type, name)] = m;
            return m;
        }
    }

    /// <summary>The void method <paramref name="name"/> of <paramref name="type"/> as a call on an instance, or null.</summary>
    public static Action<object>? Call(Type type, string name)
    {
        lock (calls)
        {
            if (calls.TryGetValue((type, name), out var call)) return call;
            var m = Find(type, name);
            call = m == null || m.ReturnType != typeof(void) ? null : Compile<Action<object>>(type, m);
            calls[(type, name)] = call;
            return call;
        }
    }

    /// <summary>The iterator method <paramref name="name"/> of <paramref name="type"/> as a call on an instance, or null.</summary>
    public static Func<object, IEnumerator>? Iterator(Type type, string name)
    {
        lock (iterators)
        {
            if (iterators.TryGetValue((type, name), out var make)) return make;
            var m = Find(type, name);
            make = m == null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType) ? null : Compile<Func<object, IEnumerator>>(type, m);
            iterators[(type, name)] = make;
            return make;
        }
    }

    private static TDelegate Compile<TDelegate>(Type type, MethodInfo m) where TDelegate : Delegate
    {
        var target = Expression.Parameter(typeof(object), "target");
        Expression call = Expression.Call(Expression.Convert(target, m.DeclaringType ?? type), m);
        if (m.ReturnType != typeof(void) && m.ReturnType != typeof(IEnumerator)) call = Expression.Convert(call, typeof(IEnumerator));
        return Expression.Lambda<TDelegate>(call, target).Compile();
    }

    /// <summary>A delegate bound to <paramref name="target"/> (animation events keep theirs per receiver).</summary>
    public static Action? CreateAction(object target, string name)
    {
        var m = Find(target.GetType(), name);
        if (m == null || m.ReturnType != typeof(void)) return null;
        return (Action)Delegate.CreateDelegate(typeof(Action), target, m);
    }
}
