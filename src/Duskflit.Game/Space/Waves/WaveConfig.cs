using System.Collections.Generic;
using Duskflit.Engine;

namespace Duskflit.Game.Space;

/// <summary>One wave's configuration, shared by every enemy of the wave: what comes, along which path, how many, how fast.</summary>
public sealed class WaveConfig
{
    // A formation wave fills every slot, quickly, and its enemies fly fast enough to reach the slots in time.
    public const float FormationSpawnSpacing = 0.1f;
    public const float FormationMoveSpeed = 8f;

    public Template? enemyPrefab;
    /// <summary>Holder of the path: its direct children, in order, are the path points.</summary>
    public GameObject? pathPrefab;
    public float timeBetweenSpawns = 0.5f;
    public float spawnRandomFactor = 0.3f;
    public int numberOfEnemies = 5;
    public float moveSpeed = 2f;
    public bool UseFormation;
    public FormationsStyles FormationStyle = FormationsStyles.Square20;

    private List<Transform> path = new();

    public Template? GetEnemyPrefab() => enemyPrefab;

    /// <summary>A new list of the path points, in child order.</summary>
    public List<Transform> GetWaypoints()
    {
        var list = new List<Transform>();
        if (pathPrefab == null) return list;
        var holder = pathPrefab.Transform;
        for (int i = 0; i < holder.ChildCount; i++) list.Add(holder.GetChild(i));
        return list;
    }

    /// <summary>
    /// The path points as one list that the wave's enemies share and never change: spawning an enemy must not
    /// allocate. A holder whose children have changed gets a new list, so enemies already flying keep theirs.
    /// </summary>
    internal List<Transform> SharedPath
    {
        get
        {
            if (!PathMatchesHolder()) path = GetWaypoints();
            return path;
        }
    }

    private bool PathMatchesHolder()
    {
        if (pathPrefab == null) return path.Count == 0;
        var holder = pathPrefab.Transform;
        if (holder.ChildCount != path.Count) return false;
        for (int i = 0; i < path.Count; i++)
            if (holder.GetChild(i) != path[i]) return false;
        return true;
    }

    public float GetTimeBetweenSpawns() => timeBetweenSpawns;

    public float GetSpawnRandomFactor() => spawnRandomFactor;

    /// <summary>
    /// The enemy count. A formation wave first rewrites itself: one enemy per slot of its formation, spawned
    /// 0.1 s apart, flying at speed 8; the rewrite stays, so every later reader of the wave sees it.
    /// </summary>
    public int GetNumberOfEnemies()
    {
        if (!UseFormation) return numberOfEnemies;
        var slots = Formations.Instance?.GetFormation(FormationStyle);
        int count = slots?.Length ?? 0;
        timeBetweenSpawns = FormationSpawnSpacing;
        numberOfEnemies = count;
        moveSpeed = FormationMoveSpeed;
        return count;
    }

    public float GetMoveSpeed() => moveSpeed;
}
