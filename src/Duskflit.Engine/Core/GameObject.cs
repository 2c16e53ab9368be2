using System.Runtime.CompilerServices;
using System;
using System.Collections.Generic;
using System.Numerics;

namespace Duskflit.Engine;

/// <summary>An object of a scene: a name, a tag, an active flag, a transform and its components.</summary>
public sealed class GameObject
{
    // an array of its own rather than a list: one object fewer to reach on every removal and spawn
    private Component[] components = [];
    private int componentCount;
    private bool activeSelf = true;
    private bool activeInHierarchy;

    public GameObject(string name = "GameObject")
    {
        Engine = PreparedScene.OnThisThread?.Engine ?? GameEngine.Current ?? throw new InvalidOperationException("No engine is running.");
        Name = name;
        Transform = new Transform(this);
        Engine.Register(this);
        activeInHierarchy = true;
    }

    public GameObject(string name, Transform? parent) : this(name)
    {
        if (parent != null) Transform.SetParent(parent, false);
    }

    internal GameEngine Engine { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>
    /// The collision layer (0 to 31) of this object's colliders, 2D and 3D: the scene's layer matrix says which
    /// layers meet, and pairs of layers that do not are never looked for. Read by the physics at each fixed step.
    /// </summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value >= LayerMatrix.Count) throw new ArgumentOutOfRangeException(nameof(value), value, "a layer is 0 to 31");
            layer = value;
        }
    }
    private int layer;
    public Transform Transform { get; }
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    public bool IsDestroyed { get; internal set; }
    internal bool PendingDestroy;
    internal bool Persistent;
    internal int SceneId;
    internal bool AwakePending = true;   // Awake not yet run for this object's components
    /// <summary>Part of a template's pristine copy: never in the scene, never woken.</summary>
    internal bool Inert;
    /// <summary>The template copy this object belongs to, when it can be recycled.</summary>
    internal CopyRecord? Copy;
    /// <summary>The scene being built ahead that made this object, until its load takes it in.</summary>
    internal PreparedScene? Stage;
    /// <summary>Bumped each time a recycled copy comes back, so what was asked of its earlier life (a delayed removal) is dropped.</summary>
    internal int Generation;
    private int objectSlot = -1;

    internal struct ListSlot : ISlotAccess<GameObject>
    {
        public static int Get(GameObject o) => o.objectSlot;
        public static void Set(GameObject o, int slot) => o.objectSlot = slot;
    }

    internal ComponentView Components => new(this);

    /// <summary>
    /// The components in the order they were added, destroyed ones included. Read through the object each time, so
    /// a loop that calls game code sees a component added meanwhile, as a list would.
    /// </summary>
    internal readonly struct ComponentView(GameObject owner)
    {
        public int Count => owner.componentCount;
        public Component this[int index] => owner.components[index];

        public Enumerator GetEnumerator() => new(owner);

        public struct Enumerator(GameObject owner)
        {
            private int index = -1;
            public readonly Component Current => owner.components[index];
            public bool MoveNext() => ++index < owner.componentCount;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    public T AddComponent<T>(Action<T> init) where T : Component, new()
    {
        var c = new T();
        init(c);
        AddComponent(c);
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.GameObject != null) throw new InvalidOperationException("Component already attached.");
        PreparedScene.RefuseForeign(this);
        component.GameObject = this;
        if (componentCount == components.Length) Array.Resize(ref components, Math.Max(4, componentCount * 2));
        components[componentCount++] = component;
        Engine.OnComponentAdded(this, component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < componentCount; i++)
            if (Matches<T>(components[i]) && !components[i].Destroyed) return Unsafe.As<T>(components[i]);
        return null;
    }

    // Class types are matched along the component's lineage: a generic 'is T' goes through the runtime's cast
    // cache, which grows (an allocation) at an unforeseeable frame once enough type pairs have been looked up.
    private static bool Matches<T>(Component c) where T : class
    {
        if (LookupKind<T>.Interface) return c is T;
        if (LookupKind<T>.Sealed) return c.GetType() == typeof(T);
        var lineage = c.Lineage;
        for (int i = 0; i < lineage.Length; i++)
            if (lineage[i] == typeof(T)) return true;
        return false;
    }

    private static class LookupKind<T>
    {
        public static readonly bool Interface = typeof(T).IsInterface;
        public static readonly bool Sealed = typeof(T).IsSealed;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public void GetComponents<T>(List<T> result) where T : class
    {
        for (int i = 0; i < componentCount; i++)
            if (Matches<T>(components[i]) && !components[i].Destroyed) result.Add(Unsafe.As<T>(components[i]));
    }

    /// <summary>This object first, then its children depth first; inactive ones too when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var kids = Transform.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            var found = kids[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> result, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(result);
        if (Transform.ChildCount == 0) return;
        var kids = Transform.ChildList;
        for (int i = 0; i < kids.Count; i++) kids[i].GameObject.GetComponentsInChildren(result, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        PreparedScene.RefuseForeign(this);
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        Engine.RefreshActive(this);
    }

    internal void SetActiveInHierarchy(bool value) => activeInHierarchy = value;

    /// <summary>A removed template copy made ready to come back (the engine wakes it as it would a fresh one).</summary>
    internal void Rebirth(string name, string tag, int layer, bool active)
    {
        Name = name;
        Tag = tag;
        this.layer = layer;
        activeSelf = active;
        activeInHierarchy = false;
        IsDestroyed = false;
        PendingDestroy = false;
        Persistent = false;
        AwakePending = true;
        Generation++;
    }

    internal void OnParentChanged() => Engine.RefreshActive(this);

    // ---- object services ----

    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Current.Instantiate(template, position, rotation, parent);

    public static GameObject Instantiate(Template template, Transform? parent = null) =>
        Current.Instantiate(template, null, null, parent);

    /// <summary>Makes the template's recycling ready before its first copy (see <see cref="GameEngine.ReadyCopies"/>).</summary>
    public static void ReadyCopies(Template template) => Current.ReadyCopies(template);

    /// <summary>Removes the object at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj != null) obj.Engine.Destroy(obj, delay);
    }

    public static void Destroy(Component? component)
    {
        if (component != null) component.GameObject.Engine.DestroyComponent(component);
    }

    public static void DontDestroyOnLoad(GameObject obj) => obj.Engine.KeepAcrossLoads(obj);

    /// <summary>The first active object with this name, or null.</summary>
    public static GameObject? Find(string name) => Current.Find(name);

    public static GameObject? FindWithTag(string tag) => Current.FindWithTag(tag);

    public static T? FindObjectOfType<T>() where T : class => Current.FindObjectOfType<T>();

    private static GameEngine Current => GameEngine.Current ?? throw new InvalidOperationException("No engine is running.");

    public override string ToString() => Name;
}
