using System;
using System.Collections;
using System.Collections.Generic;
using System.Reflection;

namespace Duskflit.Engine;

/// <summary>Finds methods by name for invokes, named coroutines and animation events (cached per type).</summary>
internal static class MethodLookup
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly Dictionary<(Type, string), MethodInfo?> cache = new();

    public static MethodInfo? Find(Type type, string name)
    {
        lock (cache)
        {
            if (cache.TryGetValue((type, name), out var m)) return m;
            m = null;
            for (var t = type; t != null && m == null; t = t.BaseType)
            {
                foreach (var candidate in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                {
                    if (candidate.Name == name && candidate.GetParameters().Length == 0)
                    {
                        m = candidate;
                        break;
                    }
                }
            }
            cache[(type, name)] = m;
            return m;
        }
    }

    public static Action? CreateAction(object target, string name)
    {
        var m = Find(target.GetType(), name);
        if (m == null || m.ReturnType != typeof(void)) return null;
        return (Action)Delegate.CreateDelegate(typeof(Action), target, m);
    }

    public static IEnumerator CreateIterator(object target, string name)
    {
        var m = Find(target.GetType(), name);
        if (m == null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
            throw new MissingMethodException(target.GetType().Name, name);
        return (IEnumerator)m.Invoke(target, null)!;
    }
}
