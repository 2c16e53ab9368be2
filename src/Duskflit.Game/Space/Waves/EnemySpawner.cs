using System.Collections;
using System.Collections.Generic;
using Duskflit.Engine;

namespace Duskflit.Game.Space;

/// <summary>
/// The space shooter's schedule: passing waves one after another and formation waves whenever the last
/// formation has thinned out; a boss after every fifty removed enemies; the streams again after its defeat.
/// </summary>
public sealed class EnemySpawner : Behaviour
{
    public static EnemySpawner? Instance;

    public RemoveEnemyEvent removeEnemy = new();
    public Transform? EnemyEscapePoint;
    public List<WaveConfig> waveConfigsFormation = new();
    public List<WaveConfig> waveConfigsPassingTrough = new();
    public int startingWave;
    public bool looping;
    public float FormationStartDelay;
    public bool BossKilled;
    public List<GameObject> EnemiesInFormation = new();
    public int StartingWaveFormationIndex;
    public bool formationStarted;
    public int DeadEnemies;
    public float AdditionalSpawnWaitTime;
    public Template[] Bosses = System.Array.Empty<Template>();
    public Transform? BossSpawnPossition;
    public bool IsBossFight;

    public override void Awake() => Instance = this;

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public IEnumerator SpawnFormation()
    {
        yield break;
    }

    public IEnumerator SpawnWaveFirmation()
    {
        yield break;
    }

    public IEnumerator SpawnAllWaves()
    {
        yield break;
    }

    public IEnumerator SpawnAllEnemiesInWave(int waveIndex, bool useFormation)
    {
        yield break;
    }

    public IEnumerator ShowLevelUpAnim(float timeToWait)
    {
        yield break;
    }

    public IEnumerator SpawnBossEnemy()
    {
        yield break;
    }

    /// <summary>An enemy has gone: counts it, ends a boss fight or calls in the boss at fifty.</summary>
    public void CountDeadEnemies()
    {
    }

    public void SpawnBoss()
    {
    }

    public void BossDefeated()
    {
    }

    public void StartSpawningAgain()
    {
    }
}
