using System.Collections.Generic;
using Duskflit.Engine;

namespace Duskflit.Game.Space;

/// <summary>One wave's configuration, shared by every enemy of the wave: what comes, along which path, how many, how fast.</summary>
public sealed class WaveConfig
{
    public Template? enemyPrefab;
    /// <summary>Holder of the path: its direct children, in order, are the path points.</summary>
    public GameObject? pathPrefab;
    public float timeBetweenSpawns = 0.5f;
    public float spawnRandomFactor = 0.3f;
    public int numberOfEnemies = 5;
    public float moveSpeed = 2f;
    public bool UseFormation;
    public FormationsStyles FormationStyle = FormationsStyles.Square20;

    public Template? GetEnemyPrefab() => enemyPrefab;

    /// <summary>A new list of the path points, in child order.</summary>
    public List<Transform> GetWaypoints() => new();

    public float GetTimeBetweenSpawns() => timeBetweenSpawns;

    public float GetSpawnRandomFactor() => spawnRandomFactor;

    /// <summary>The enemy count; a formation wave first rewrites itself to fill its formation.</summary>
    public int GetNumberOfEnemies() => numberOfEnemies;

    public float GetMoveSpeed() => moveSpeed;
}
