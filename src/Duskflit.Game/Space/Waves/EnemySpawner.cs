using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using Duskflit.Engine;

namespace Duskflit.Game.Space;

/// <summary>
/// The space shooter's schedule: passing waves one after another and formation waves whenever the last
/// formation has thinned out; a boss after every fifty removed enemies; the streams again after its defeat.
/// </summary>
public sealed partial class EnemySpawner : Behaviour
{
    public const int EnemiesPerBoss = 50;
    /// <summary>A formation wave is due once no more than this many of its enemies are left.</summary>
    public const int FormationThinnedOut = 5;
    public const float BossFightRecheck = 5f;
    public const float BossArrivalDelay = 3f;
    public const float RestartAfterBoss = 3f;
    /// <summary>Extra spacing of the spawns while the level-up after a boss is shown.</summary>
    public const float SpacingAfterBoss = 5f;
    public const float LevelUpHold = 2f;

    public static EnemySpawner? Instance;

    public RemoveEnemyEvent removeEnemy = new();
    public Transform? EnemyEscapePoint;
    public List<WaveConfig> waveConfigsFormation = new();
    public List<WaveConfig> waveConfigsPassingTrough = new();
    public int startingWave;
    public bool looping;
    public float FormationStartDelay;
    public bool BossKilled;
    public List<GameObject> EnemiesInFormation = new(64);
    public int StartingWaveFormationIndex;
    public bool formationStarted;
    public int DeadEnemies;
    public float AdditionalSpawnWaitTime;
    /// <summary>One boss per fight, in order; after the last the order starts again.</summary>
    public Template[] Bosses = System.Array.Empty<Template>();
    public Transform? BossSpawnPossition;
    public bool IsBossFight;

    /// <summary>
    /// Enemies sent to each slot of a formation wave: 1 in play; the benchmark's stress runs raise it, since a
    /// formation wave always brings exactly one spawn per slot.
    /// </summary>
    public int CopiesPerFormationSlot = 1;

    private readonly Dictionary<float, WaitForSeconds> waits = new();
    private List<Transform> escapeRoute = new();
    private string[] wavingLines = System.Array.Empty<string>();
    private WaitWhile? untilRoundStarts;
    private bool bossPending;

    public override void Awake() => Instance = this;

    /// <summary>
    /// Takes a dead enemy out of <see cref="EnemiesInFormation"/>. Compared by reference: the list's own removal
    /// makes the runtime's shared comparer at its first use, an allocation at the first formation kill of a round.
    /// </summary>
    public void LeaveFormation(GameObject enemy)
    {
        for (int i = 0; i < EnemiesInFormation.Count; i++)
        {
            if (!ReferenceEquals(EnemiesInFormation[i], enemy)) continue;
            EnemiesInFormation.RemoveAt(i);
            return;
        }
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public override void Start()
    {
        untilRoundStarts = new WaitWhile(RoundNotStarted);
        PrepareForRunning();
        RunCoroutine(MainSequence());
    }

    public override void OnDisable()
    {
        // switching the behaviour off would leave its coroutines running: its sequences end here
        StopAllCoroutines();
        bossPending = false;
    }

    /// <summary>The waits and log lines of a running level, made before it runs.</summary>
    private void PrepareForRunning()
    {
        Wait(1f);
        Wait(LevelUpHold);
        Wait(BossFightRecheck);
        Wait(BossArrivalDelay);
        Wait(FormationStartDelay);
        Wait(WaveConfig.FormationSpawnSpacing);
        Wait(WaveConfig.FormationSpawnSpacing + SpacingAfterBoss);
        foreach (var wave in waveConfigsPassingTrough)
        {
            Wait(wave.timeBetweenSpawns);
            Wait(wave.timeBetweenSpawns + SpacingAfterBoss);
        }
        wavingLines = new string[waveConfigsFormation.Count];
        for (int i = 0; i < wavingLines.Length; i++) wavingLines[i] = "Waving" + i;
        _ = EscapeRoute;
        // a delayed call by name is built on its first requests: make them while the scene loads, not after a boss
        for (int i = 0; i < 2; i++)
        {
            Invoke(nameof(StartSpawningAgain), float.PositiveInfinity);
            CancelInvoke(nameof(StartSpawningAgain));
        }
        // at most: a restart's sequence beside a stopped one, two formation waves overlapping a passing one
        mainSequences.Prepare(2);
        formationStreams.Prepare(2);
        formationStarts.Prepare(2);
        passes.Prepare(2);
        waves.Prepare(6);
        levelUps.Prepare(3);
        bossArrivals.Prepare(2);
    }

    private bool RoundNotStarted() => GameManagerSpace._instance is not { gameStarted: true };

    /// <summary>A game-time wait of this length, made once and kept.</summary>
    internal WaitForSeconds Wait(float seconds)
    {
        if (!waits.TryGetValue(seconds, out var wait))
        {
            wait = new WaitForSeconds(seconds);
            waits[seconds] = wait;
        }
        return wait;
    }

    /// <summary>The path of an escaping enemy: the escape point alone (one list for all of them, never changed in place).</summary>
    internal List<Transform> EscapeRoute
    {
        get
        {
            bool matches = EnemyEscapePoint == null ? escapeRoute.Count == 0 : escapeRoute.Count == 1 && escapeRoute[0] == EnemyEscapePoint;
            if (!matches)
            {
                escapeRoute = new List<Transform>(1);
                if (EnemyEscapePoint != null) escapeRoute.Add(EnemyEscapePoint);
            }
            return escapeRoute;
        }
    }

    private string WavingLine(int index) =>
        index >= 0 && index < wavingLines.Length ? wavingLines[index] : "Waving" + index;

    // ---- the timed sequences ----

    /// <summary>Waits for the round to start, then runs the formation stream beside the passes of passing waves.</summary>
    public IEnumerator MainSequence() => mainSequences.Take();

    /// <summary>The formation stream: every <see cref="FormationStartDelay"/> it checks whether the formation has thinned out.</summary>
    public IEnumerator SpawnFormation() => formationStreams.Take();

    /// <summary>Starts the current formation wave <see cref="FormationStartDelay"/> from now, unless one is pending or under way.</summary>
    public IEnumerator SpawnWaveFirmation() => formationStarts.Take();

    /// <summary>One pass over the passing waves, from <see cref="startingWave"/>.</summary>
    public IEnumerator SpawnAllWaves() => passes.Take().From(startingWave);

    /// <summary>Spawns one wave (after any boss fight), one enemy per spawn step.</summary>
    public IEnumerator SpawnAllEnemiesInWave(int waveIndex, bool useFormation) => waves.Take().For(waveIndex, useFormation);

    /// <summary>Raises the level after a wait; two seconds later the spawns are spaced normally again.</summary>
    public IEnumerator ShowLevelUpAnim(float timeToWait) => levelUps.Take().After(timeToWait);

    /// <summary>The boss's arrival three seconds from now; it stops every other sequence of the spawner.</summary>
    public IEnumerator SpawnBossEnemy() => bossArrivals.Take();

    // ---- plain operations ----

    /// <summary>An enemy has gone: counts it, ends a boss fight or calls in the boss at fifty.</summary>
    public void CountDeadEnemies()
    {
        DeadEnemies++;
        if (IsBossFight) BossDefeated();
        else if (DeadEnemies >= EnemiesPerBoss) SpawnBoss();
    }

    /// <summary>Calls in the boss. A call while one is already on its way changes nothing: the first to arrive is the only one.</summary>
    public void SpawnBoss()
    {
        if (bossPending || !IsActiveAndEnabled) return;
        bossPending = true;
        RunCoroutine(SpawnBossEnemy());
    }

    public void BossDefeated()
    {
        removeEnemy.Invoke();
        RunCoroutine(ShowLevelUpAnim(1f));
        DeadEnemies = 0;
        AdditionalSpawnWaitTime = SpacingAfterBoss;
        Log.ErrorEvent("Boss Defeated"); // error level by rule: an event, not a fault
        looping = true;
        IsBossFight = false;
        Invoke(nameof(StartSpawningAgain), RestartAfterBoss);
    }

    public void StartSpawningAgain()
    {
        BossKilled = true;
        RunCoroutine(MainSequence());
    }

    /// <summary>The boss template of the current level, or null when there is none; the order repeats after the last.</summary>
    private Template? BossForLevel()
    {
        if (Bosses.Length == 0) return null;
        int index = (GameManagerSpace._instance?.level ?? 3) - 3;
        index %= Bosses.Length;
        if (index < 0) index += Bosses.Length;
        return Bosses[index];
    }

    private void Spawn(WaveConfig wave, int slot)
    {
        var template = wave.enemyPrefab;
        var path = wave.SharedPath;
        if (template == null || path.Count == 0) return;
        var start = path[0].Position;
        int copies = wave.UseFormation ? System.Math.Max(1, CopiesPerFormationSlot) : 1;
        for (int copy = 0; copy < copies; copy++)
        {
            // stress copies start a little apart: bodies made on one spot can stall the physics
            var at = copy == 0 ? start : start + new Vector3(0.05f * copy, 0f, 0f);
            var enemy = Instantiate(template, at, Quaternion.Identity);
            var pathing = enemy.GetComponent<EnemyPathing>();
            if (pathing == null) continue;
            pathing.SetWaveConfig(wave);
            if (copy > 0) enemy.Transform.Position = at;
            if (!wave.UseFormation) continue;
            pathing.FormationPoint = slot;
            pathing.UseFormation = true;
            pathing.formationStyle = wave.FormationStyle;
            EnemiesInFormation.Add(enemy);
        }
    }
}
