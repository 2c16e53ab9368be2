using System;
using System.Collections.Generic;
using System.Reflection;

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

    /// <summary>Whether this is a behaviour, and which of the engine's moments its type does anything at.</summary>
    [EngineState] internal readonly ComponentHooks Hooks;

    protected Component() => Lineage = Lineages.Of(GetType(), out Hooks);

    internal bool IsBehaviour => (Hooks & ComponentHooks.Behaviour) != 0;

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
/// What the engine calls on a component when it wakes, is switched on or off and is removed. A call its type leaves
/// to the empty base method is skipped: a removal or a spawn among thousands of objects otherwise fetches each
/// empty method's code (out of the cache after a long frame) just to return from it.
/// </summary>
[Flags]
internal enum ComponentHooks : ushort
{
    None = 0,
    Behaviour = 1,
    CoreAwake = 1 << 1,
    CoreEnable = 1 << 2,
    CoreDisable = 1 << 3,
    CoreDestroy = 1 << 4,
    Awake = 1 << 5,
    OnEnable = 1 << 6,
    OnDisable = 1 << 7,
    OnDestroy = 1 << 8,
    /// <summary>Overrides a 2D trigger enter or exit callback (see <see cref="TriggerHearing"/>).</summary>
    HearsTriggers2D = 1 << 9,
}

/// <summary>
/// The lineage of each component type, made once per type. Lookups by base type walk it instead of asking the
/// runtime for base types, which is slow, or using a generic type test, whose cast cache can grow (allocate) at
/// an unforeseeable frame. Found with it: which engine moments the type does anything at.
/// </summary>
internal static class Lineages
{
    private static readonly Dictionary<Type, (Type[] Lineage, ComponentHooks Hooks)> known = new();

    public static Type[] Of(Type type, out ComponentHooks hooks)
    {
        lock (known)
        {
            if (!known.TryGetValue(type, out var entry))
            {
                var list = new List<Type>();
                for (var t = type; t != null && t != typeof(object); t = t.BaseType) list.Add(t);
                known[type] = entry = (list.ToArray(), HooksOf(type));
            }
            hooks = entry.Hooks;
            return entry.Lineage;
        }
    }

    private static ComponentHooks HooksOf(Type type)
    {
        var hooks = ComponentHooks.None;
        if (Declared(type, nameof(Component.CoreAwake), typeof(Component))) hooks |= ComponentHooks.CoreAwake;
        if (Declared(type, nameof(Component.CoreEnable), typeof(Component))) hooks |= ComponentHooks.CoreEnable;
        if (Declared(type, nameof(Component.CoreDisable), typeof(Component))) hooks |= ComponentHooks.CoreDisable;
        if (Declared(type, nameof(Component.CoreDestroy), typeof(Component))) hooks |= ComponentHooks.CoreDestroy;
        if (!typeof(Behaviour).IsAssignableFrom(type)) return hooks;
        hooks |= ComponentHooks.Behaviour;
        if (Declared(type, nameof(Behaviour.Awake), typeof(Behaviour))) hooks |= ComponentHooks.Awake;
        if (Declared(type, nameof(Behaviour.OnEnable), typeof(Behaviour))) hooks |= ComponentHooks.OnEnable;
        if (Declared(type, nameof(Behaviour.OnDisable), typeof(Behaviour))) hooks |= ComponentHooks.OnDisable;
        if (Declared(type, nameof(Behaviour.OnDestroy), typeof(Behaviour))) hooks |= ComponentHooks.OnDestroy;
        if (Overrides(type, nameof(Behaviour.OnTriggerEnter2D)) || Overrides(type, nameof(Behaviour.OnTriggerExit2D)))
            hooks |= ComponentHooks.HearsTriggers2D;
        return hooks;
    }

    // A contact callback is called through the base's virtual method, so only a true override counts; one that
    // hides the base's is never called.
    private static bool Overrides(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly, null, [typeof(Collider2D)], null);
            if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }

    // True unless the type (or a class between it and the base) leaves the method to the base's empty body. A
    // method hiding the base's counts as declared: the call is then made, as it would be without this check.
    private static bool Declared(Type type, string name, Type emptyIn)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t != null && t != emptyIn; t = t.BaseType)
            if (t.GetMethod(name, flags | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null) != null) return true;
        return false;
    }
}
