using System.Collections.Generic;
using System.Numerics;
using Duskflit.Engine;

namespace Duskflit.Game.VirusHunt;

/// <summary>
/// The hunt's spawned effects, made up front: a spawn wakes an idle copy of the template instead of building one,
/// and the copy goes idle again when its effect ends, so kills and attacks allocate nothing while the round runs.
/// Without pools (or for a template with none) a spawn builds a copy as usual.
/// </summary>
public sealed class HuntEffects : Behaviour
{
    public static HuntEffects? _instance;

    private readonly List<Pool> pools = new();
    private readonly List<GameObject> warm = new();

    private sealed class Pool(Template template, Transform? parent)
    {
        public readonly Template Template = template;
        public readonly Transform? Parent = parent;
        public readonly List<GameObject> Copies = new();

        public GameObject Make()
        {
            var copy = GameObject.Instantiate(Template, Parent);
            var effect = copy.GetComponent<HuntEffect>();
            if (effect != null) effect.pooled = true;
            Copies.Add(copy);
            return copy;
        }

        public GameObject Take()
        {
            GameObject? idle = null;
            for (int i = Copies.Count - 1; i >= 0; i--)
            {
                var c = Copies[i];
                if (c.IsDestroyed) Copies.RemoveAt(i); // went with its parent
                else if (!c.ActiveSelf) idle = c;
            }
            return idle ?? Make();
        }
    }

    /// <summary>Makes <paramref name="count"/> idle copies of an effect (under <paramref name="parent"/>, if given).</summary>
    public void Reserve(Template template, int count, Transform? parent = null)
    {
        var pool = new Pool(template, parent);
        pools.Add(pool);
        for (int i = 0; i < count; i++) pool.Make().SetActive(false);
    }

    /// <summary>
    /// An object that starts hidden and is first shown mid-round (the attack volume): it is woken and hidden again at
    /// the start, so showing it later sets nothing up.
    /// </summary>
    public void Warm(GameObject obj) => warm.Add(obj);

    public override void Awake() => _instance = this;

    public override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public override void Start()
    {
        for (int i = 0; i < warm.Count; i++)
        {
            var o = warm[i];
            if (o.IsDestroyed || o.ActiveSelf) continue;
            o.SetActive(true);
            o.SetActive(false);
        }
        // wake every copy once now, so the first real spawns find everything set up
        for (int p = 0; p < pools.Count; p++)
        {
            var copies = pools[p].Copies;
            for (int i = 0; i < copies.Count; i++) copies[i].SetActive(true);
        }
        for (int p = 0; p < pools.Count; p++)
        {
            var copies = pools[p].Copies;
            for (int i = 0; i < copies.Count; i++) copies[i].SetActive(false);
        }
    }

    /// <summary>A copy of the template at a world position and rotation.</summary>
    public static GameObject? Spawn(Template? template, Vector3 position, Quaternion rotation)
    {
        if (template == null) return null;
        var pool = _instance?.Find(template);
        if (pool == null) return GameObject.Instantiate(template, position, rotation);
        var copy = pool.Take();
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        copy.SetActive(true);
        return copy;
    }

    /// <summary>A copy of the template as a child of <paramref name="parent"/>, at the template's own local pose.</summary>
    public static GameObject? Spawn(Template? template, Transform parent)
    {
        if (template == null) return null;
        var pool = _instance?.Find(template);
        if (pool == null || pool.Parent != parent) return GameObject.Instantiate(template, parent);
        var copy = pool.Take();
        copy.SetActive(true);
        return copy;
    }

    private Pool? Find(Template template)
    {
        for (int i = 0; i < pools.Count; i++)
            if (ReferenceEquals(pools[i].Template, template)) return pools[i];
        return null;
    }
}
