using System;
using System.Collections.Generic;

namespace Duskflit.Engine;

/// <summary>
/// A part of a game object. Engine components (renderers, colliders, sources) derive from it directly;
/// game behaviours derive from <see cref="Behaviour"/>.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    /// <summary>This component's type and its base types up to <see cref="Component"/>, shared by every instance of the type.</summary>
    [EngineState] internal readonly Type[] Lineage;

    protected Component() => Lineage = Lineages.Of(GetType());

    [field: EngineState] public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    [EngineState] internal bool Awoken;
    [EngineState] internal bool Live;       // OnEnable has run and OnDisable has not
    [EngineState] internal bool Destroyed;

    /// <summary>
    /// Switches the component on or off; off stops its frame callbacks, but a behaviour's running coroutines and
    /// invokes go on (only deactivating or destroying the object ends them).
    /// </summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            PreparedScene.RefuseForeign(GameObject);
            enabled = value;
            // set in an AddComponent initialiser the component is not attached yet: attaching settles it
            GameObject?.Engine.RefreshLive(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && GameObject.ActiveInHierarchy && !Destroyed;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    // Engine hooks, run at the same moments as a behaviour's Awake, OnEnable, OnDisable and OnDestroy.
    internal virtual void CoreAwake() { }
    internal virtual void CoreEnable() { }
    internal virtual void CoreDisable() { }
    internal virtual void CoreDestroy() { }

    public override string ToString() => $"{GetType().Name} on {GameObject?.Name}";
}

/// <summary>
/// The lineage of each component type, made once per type. Lookups by base type walk it instead of asking the
/// runtime for base types, which is slow, or using a generic type test, whose cast cache can grow (allocate) at
/// an unforeseeable frame.
/// </summary>
internal static class Lineages
{
    private static readonly Dictionary<Type, Type[]> known = new();

    public static Type[] Of(Type type)
    {
        lock (known)
        {
            if (known.TryGetValue(type, out var lineage)) return lineage;
            var list = new List<Type>();
            for (var t = type; t != null && t != typeof(object); t = t.BaseType) list.Add(t);
            return known[type] = list.ToArray();
        }
    }
}
