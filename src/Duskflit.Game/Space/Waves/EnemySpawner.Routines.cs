/*
 * Runs a level's spawning as resumable state machines: each Advance does the work that is due,
 * puts what to wait for in Current, and returns true to be resumed or false when finished.
 * MainRoutine waits for the round, starts the level-up and formation sequences beside itself, then
 * waits out one PassRoutine after another, each of which waits out its WaveRoutines in turn. The
 * sequences steer each other only through fields of the spawner, such as looping, IsBossFight and
 * formationStarted. BossArrivalRoutine ends the normal flow by setting the boss flag and stopping
 * the rest.
 */
using System.Numerics;
using Duskflit.Engine;

namespace Duskflit.Game.Space;

// The spawner's timed sequences, step by step. Each is taken from its pool when started and goes back when it
// runs out or the spawner stops its sequences, so a running level starts them without allocating.
public sealed partial class EnemySpawner
{
    private readonly RoutinePool<MainRoutine> mainSequences = new();
    private readonly RoutinePool<FormationStreamRoutine> formationStreams = new();
    private readonly RoutinePool<FormationStartRoutine> formationStarts = new();
    private readonly RoutinePool<PassRoutine> passes = new();
    private readonly RoutinePool<WaveRoutine> waves = new();
    private readonly RoutinePool<LevelUpRoutine> levelUps = new();
    private readonly RoutinePool<BossArrivalRoutine> bossArrivals = new();

    private sealed class MainRoutine : SpawnerRoutine
    {
        private PassRoutine? pass;

        public MainRoutine Begin(EnemySpawner spawner)
        {
            Arm(spawner);
            pass = null;
            return this;
        }

        protected override bool Advance()
        {
            var s = Spawner;
            // Steps that have nothing to wait for run on into the next one within the same call;
            // only a return hands control back.
            while (true)
            {
                switch (Step)
                {
                    case 0:
                        // Step moves on before the test, so the resume after the wait goes
                        // straight to step 1 without asking again.
                        Step = 1;
                        if (s.RoundNotStarted())
                        {
                            Current = s.untilRoundStarts;
                            return true;
                        }
                        break;
                    case 1:
                        if (!s.BossKilled) s.RunCoroutine(s.ShowLevelUpAnim(1f));
                        // Emptied before the formation stream starts, because the stream reads
                        // this count to decide when the next formation is due.
                        s.EnemiesInFormation.Clear();
                        s.RunCoroutine(s.SpawnFormation());
                        // With BossKilled set, neither the level-up sequence nor this reset to
                        // level 2 happens, so the level already reached stands.
                        if (!s.BossKilled && GameManagerSpace._instance != null) GameManagerSpace._instance.level = 2;
                        Step = 2;
                        break;
                    case 2:
                        pass = s.passes.Take().Begin(s);
                        Current = pass;
                        Step = 3;
                        return true;
                    case 3:
                        // Checked only between passes: clearing looping by itself lets the current
                        // pass play to its end.
                        if (!s.looping) return false;
                        Step = 2;
                        if (pass is { SpawnedAny: false })
                        {
                            // nothing to spawn: try again next frame rather than spin
                            Current = null;
                            return true;
                        }
                        break;
                }
            }
        }
    }

    private sealed class PassRoutine : SpawnerRoutine
    {
        private int index;

        /// <summary>
        /// Read by MainRoutine after the pass has finished, so the value must last until the next
        /// Begin.
        /// </summary>
        public bool SpawnedAny { get; private set; }

        public PassRoutine Begin(EnemySpawner spawner)
        {
            Arm(spawner);
            index = spawner.startingWave;
            SpawnedAny = false;
            return this;
        }

        protected override bool Advance()
        {
            var s = Spawner;
            // A negative startingWave counts as 0. With three waves and startingWave 1, each pass
            // plays waves 1 and 2 and then ends.
            if (index < 0) index = 0;
            if (index >= s.waveConfigsPassingTrough.Count) return false;
            Current = s.waves.Take().Begin(s, index, false);
            index++;
            SpawnedAny = true;
            return true;
        }
    }

    private sealed class WaveRoutine : SpawnerRoutine
    {
        private int waveIndex;
        private bool useFormation;
        private WaveConfig? wave;
        private int spawned;

        public WaveRoutine Begin(EnemySpawner spawner, int waveIndex, bool useFormation)
        {
            Arm(spawner);
            this.waveIndex = waveIndex;
            this.useFormation = useFormation;
            wave = null;
            spawned = 0;
            return this;
        }

        protected override bool Advance()
        {
            var s = Spawner;
            if (Step == 0)
            {
                // Step stays 0 during a boss fight, so the wave is held back and asks again after
                // each wait. Once its first enemy is out, it no longer looks at the flag.
                if (s.IsBossFight)
                {
                    Current = s.Wait(BossFightRecheck);
                    return true;
                }
                var list = useFormation ? s.waveConfigsFormation : s.waveConfigsPassingTrough;
                if (waveIndex < 0 || waveIndex >= list.Count) return false;
                wave = list[waveIndex];
                Step = 1;
            }
            if (wave == null || spawned >= wave.GetNumberOfEnemies()) return false;
            s.Spawn(wave, spawned);
            spawned++;
            // The wait follows the last enemy too: five enemies with a gap of 0.5 and no addition
            // keep the pass waiting 2.5 seconds before its next wave.
            Current = s.Wait(wave.GetTimeBetweenSpawns() + s.AdditionalSpawnWaitTime);
            return true;
        }
    }

    private sealed class FormationStreamRoutine : SpawnerRoutine
    {
        public FormationStreamRoutine Begin(EnemySpawner spawner)
        {
            Arm(spawner);
            return this;
        }

        protected override bool Advance()
        {
            var s = Spawner;
            if (Step == 1)
            {
                // the formation wave started at the last tick is due at this same moment: let it go first
                Current = null;
                Step = 2;
                return true;
            }
            if (Step == 2)
            {
                // While more enemies than this remain, both the flag and the index stay as they
                // are. Once thinned out, the index moves on and wraps: with three formation waves
                // it goes 0, 1, 2, 0.
                if (s.EnemiesInFormation.Count <= FormationThinnedOut)
                {
                    s.formationStarted = false;
                    int next = s.StartingWaveFormationIndex + 1;
                    s.StartingWaveFormationIndex = next < s.waveConfigsFormation.Count ? next : 0;
                }
            }
            if (!s.looping) return false;
            s.RunCoroutine(s.SpawnWaveFirmation());
            Current = s.Wait(s.FormationStartDelay);
            Step = 1;
            return true;
        }
    }

    private sealed class FormationStartRoutine : SpawnerRoutine
    {
        public FormationStartRoutine Begin(EnemySpawner spawner)
        {
            Arm(spawner);
            return this;
        }

        protected override bool Advance()
        {
            var s = Spawner;
            if (Step == 0)
            {
                if (s.formationStarted) return false;
                // Set before the delay, so a second request during the wait ends at once; the flag
                // is cleared again by FormationStreamRoutine.
                s.formationStarted = true;
                Current = s.Wait(s.FormationStartDelay);
                Step = 1;
                return true;
            }
            int index = s.StartingWaveFormationIndex; // the index of now, not of the request
            Log.Info(s.WavingLine(index));
            // Started beside this sequence rather than waited for, so the start can finish while
            // its wave is still spawning.
            s.RunCoroutine(s.SpawnAllEnemiesInWave(index, true));
            return false;
        }
    }

    private sealed class LevelUpRoutine : SpawnerRoutine
    {
        private float timeToWait;

        public LevelUpRoutine Begin(EnemySpawner spawner, float timeToWait)
        {
            Arm(spawner);
            this.timeToWait = timeToWait;
            return this;
        }

        protected override bool Advance()
        {
            var s = Spawner;
            switch (Step)
            {
                case 0:
                    Current = s.Wait(timeToWait);
                    Step = 1;
                    return true;
                case 1:
                    GameManagerSpace._instance?.updateLevel();
                    Current = s.Wait(LevelUpHold);
                    Step = 2;
                    return true;
                default:
                    // From here on, waves wait only their own time between spawns.
                    s.AdditionalSpawnWaitTime = 0f;
                    return false;
            }
        }
    }

    private sealed class BossArrivalRoutine : SpawnerRoutine
    {
        public BossArrivalRoutine Begin(EnemySpawner spawner)
        {
            Arm(spawner);
            return this;
        }

        protected override bool Advance()
        {
            var s = Spawner;
            if (Step == 0)
            {
                if (s.IsBossFight)
                {
                    s.bossPending = false;
                    return false;
                }
                Current = s.Wait(BossArrivalDelay);
                Step = 1;
                return true;
            }
            // Cleared before the boss is looked up, so a level without one does not leave the
            // request pending.
            s.bossPending = false;
            s.DeadEnemies = 0;
            var boss = s.BossForLevel();
            if (boss == null) return false; // no boss to send: the streams go on
            var at = s.BossSpawnPossition != null ? s.BossSpawnPossition.Position : Vector3.Zero;
            Instantiate(boss, at, Quaternion.Identity);
            // EnemyPathing reads this flag: other enemies turn to escape, and their removal no
            // longer counts as a kill.
            s.IsBossFight = true;
            s.looping = false;
            s.StopAllCoroutines();
            // Comes after the stop, so no sequence returns to its pool while it is still being
            // run. This sequence is among those stopped, so nothing after this point may wait.
            s.ReleaseRoutines();
            Log.Info("Spawning Boss");
            return false;
        }
    }
}
