using System.Numerics;
using Duskflit.Engine;

namespace Duskflit.Game.Space;

// The spawner's timed sequences, each written as the steps of its rule. A run takes an idle sequence of its kind from
// its pool, and it is idle again once it runs out or its coroutine stops, so a running level starts them without
// allocating.
public sealed partial class EnemySpawner
{
    private readonly SequencePool<MainRun> mainSequences;
    private readonly SequencePool<FormationStreamRun> formationStreams;
    private readonly SequencePool<FormationStartRun> formationStarts;
    private readonly SequencePool<PassRun> passes;
    private readonly SequencePool<WaveRun> waves;
    private readonly SequencePool<LevelUpRun> levelUps;
    private readonly SequencePool<BossArrivalRun> bossArrivals;

    public EnemySpawner()
    {
        mainSequences = new(() => new MainRun(this));
        formationStreams = new(() => new FormationStreamRun(this));
        formationStarts = new(() => new FormationStartRun(this));
        passes = new(() => new PassRun(this));
        waves = new(() => new WaveRun(this));
        levelUps = new(() => new LevelUpRun(this));
        bossArrivals = new(() => new BossArrivalRun(this));
    }

    /// <summary>Waits for the round to start, opens the streams, then runs passes over the passing waves while looping.</summary>
    private sealed class MainRun : Sequence
    {
        private PassRun? pass;

        public MainRun(EnemySpawner s) =>
            WaitIf(s.RoundNotStarted, () => s.untilRoundStarts)
                .Do(s.OpenStreams)
                .Loop()
                .Wait(() => pass = s.passes.Take().From(s.startingWave))
                .EndIf(() => !s.looping)
                // nothing to spawn: try again next frame rather than spin
                .WaitIf(() => pass is { SpawnedAny: false })
                .Repeat();
    }

    /// <summary>One pass over the passing waves, each wave run to its end before the next.</summary>
    private sealed class PassRun : Sequence
    {
        private int index;

        /// <summary>
        /// Read by MainRoutine after the pass has finished, so the value must last until the next
        /// Begin.
        /// </summary>
        public bool SpawnedAny { get; private set; }

        public PassRun From(int wave)
        {
            index = wave < 0 ? 0 : wave;
            SpawnedAny = false;
            return this;
        }

        public PassRun(EnemySpawner s) =>
            EndIf(() => index >= s.waveConfigsPassingTrough.Count)
                .Wait(() => NextWave(s))
                .Repeat();

        private WaveRun NextWave(EnemySpawner s)
        {
            var wave = s.waves.Take().For(index, false);
            index++;
            SpawnedAny = true;
            return wave;
        }
    }

    /// <summary>Holds back during a boss fight, then spawns the wave's enemies one a spawn step.</summary>
    private sealed class WaveRun : Sequence
    {
        private int waveIndex;
        private bool useFormation;
        private WaveConfig? wave;
        private int spawned;

        public WaveRun For(int waveIndex, bool useFormation)
        {
            this.waveIndex = waveIndex;
            this.useFormation = useFormation;
            wave = null;
            spawned = 0;
            return this;
        }

        public WaveRun(EnemySpawner s) =>
            While(() => s.IsBossFight, null, () => s.Wait(BossFightRecheck))
                .EndIf(() => (wave = Pick(s)) == null)
                .While(() => spawned < wave!.GetNumberOfEnemies(),
                    () => s.Spawn(wave!, spawned++),
                    () => s.Wait(wave!.GetTimeBetweenSpawns() + s.AdditionalSpawnWaitTime));

        private WaveConfig? Pick(EnemySpawner s)
        {
            var list = useFormation ? s.waveConfigsFormation : s.waveConfigsPassingTrough;
            return waveIndex >= 0 && waveIndex < list.Count ? list[waveIndex] : null;
        }
    }

    /// <summary>While looping: starts the current formation wave, then every start delay looks whether it has thinned out.</summary>
    private sealed class FormationStreamRun : Sequence
    {
        public FormationStreamRun(EnemySpawner s) =>
            EndIf(() => !s.looping)
                .Do(() => s.RunCoroutine(s.SpawnWaveFirmation()))
                .Wait(() => s.Wait(s.FormationStartDelay))
                // the formation wave started at the last tick is due at this same moment: let it go first
                .NextFrame()
                .Do(s.MoveOnIfThinnedOut)
                .Repeat();
    }

    /// <summary>Unless one is pending or under way, the formation wave of the moment a start delay from now.</summary>
    private sealed class FormationStartRun : Sequence
    {
        public FormationStartRun(EnemySpawner s) =>
            EndIf(() => s.formationStarted)
                .Do(() => s.formationStarted = true)
                .Wait(() => s.Wait(s.FormationStartDelay))
                .Do(s.StartFormationWave);
    }

    /// <summary>The level goes up after a wait; a hold later the spawns are spaced normally again.</summary>
    private sealed class LevelUpRun : Sequence
    {
        private float timeToWait;

        public LevelUpRun After(float seconds)
        {
            timeToWait = seconds;
            return this;
        }

        public LevelUpRun(EnemySpawner s) =>
            Wait(() => s.Wait(timeToWait))
                .Do(() => GameManagerSpace._instance?.updateLevel())
                .Wait(() => s.Wait(LevelUpHold))
                .Do(() => s.AdditionalSpawnWaitTime = 0f);
    }

    /// <summary>The boss a delay from now, unless a fight is already under way.</summary>
    private sealed class BossArrivalRun : Sequence
    {
        public BossArrivalRun(EnemySpawner s) =>
            EndIf(s.CallOffDuringFight)
                .Wait(() => s.Wait(BossArrivalDelay))
                .Do(s.SendBoss);
    }

    // ---- the steps' work ----

    private void OpenStreams()
    {
        if (!BossKilled) RunCoroutine(ShowLevelUpAnim(1f));
        EnemiesInFormation.Clear();
        RunCoroutine(SpawnFormation());
        if (!BossKilled && GameManagerSpace._instance != null) GameManagerSpace._instance.level = 2;
    }

    private void MoveOnIfThinnedOut()
    {
        if (EnemiesInFormation.Count > FormationThinnedOut) return;
        formationStarted = false;
        int next = StartingWaveFormationIndex + 1;
        StartingWaveFormationIndex = next < waveConfigsFormation.Count ? next : 0;
    }

    private void StartFormationWave()
    {
        int index = StartingWaveFormationIndex; // the index of now, not of the request
        Log.Info(WavingLine(index));
        RunCoroutine(SpawnAllEnemiesInWave(index, true));
    }

    /// <summary>A call that comes during a fight is dropped (true).</summary>
    private bool CallOffDuringFight()
    {
        if (!IsBossFight) return false;
        bossPending = false;
        return true;
    }

    /// <summary>The boss of the level, which stops every other sequence of the spawner.</summary>
    private void SendBoss()
    {
        bossPending = false;
        DeadEnemies = 0;
        var boss = BossForLevel();
        if (boss == null) return; // no boss to send: the streams go on
        var at = BossSpawnPossition != null ? BossSpawnPossition.Position : Vector3.Zero;
        Instantiate(boss, at, Quaternion.Identity);
        IsBossFight = true;
        looping = false;
        StopAllCoroutines();
        Log.Info("Spawning Boss");
    }
}
