using System.Collections.Generic;
using System.Numerics;
using Duskflit.Engine;

namespace Duskflit.Game.Space;

/// <summary>
/// Makes, as the scene opens, as many copies of every spawned thing as a round has alive at once, and removes them
/// again, so the engine keeps them to hand out: the first wave, the first boss and the first stream of bullets then
/// allocate nothing. The wave spawner is switched off meanwhile, so these removals are not counted as kills.
/// </summary>
public sealed class SpaceWarmUp : Behaviour
{
    public EnemySpawner? spawner;

    /// <summary>What to make, and how many of each.</summary>
    internal readonly List<(Template Template, int Count)> copies = new();

    /// <summary>Far below the playfield, where nothing can touch them.</summary>
    private static readonly Vector3 Parking = new(0f, -60f, 0f);

    private bool made;

    public void Add(Template? template, int count)
    {
        if (template == null || count <= 0) return;
        for (int i = 0; i < copies.Count; i++)
        {
            if (copies[i].Template != template) continue;
            copies[i] = (template, copies[i].Count + count);
            return;
        }
        copies.Add((template, count));
    }

    public override void Awake()
    {
        if (spawner != null) spawner.Enabled = false;
    }

    public override void Start()
    {
        var made = new List<GameObject>();
        foreach (var (template, count) in copies)
            for (int i = 0; i < count; i++)
                made.Add(Instantiate(template, Parking, Quaternion.Identity));
        foreach (var go in made) Destroy(go);
        this.made = true;
    }

    public override void Update()
    {
        // the copies went at the end of the first frame, with the spawner off
        if (!made) return;
        if (spawner != null) spawner.Enabled = true;
        Destroy(GameObject);
    }
}
