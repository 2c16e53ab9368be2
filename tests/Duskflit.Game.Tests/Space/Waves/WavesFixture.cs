/*
 * Starts an engine whose only filled scene is number 3 and lets a test drive the waves frame by
 * frame. The constructor attaches the log, loads the scene and steps once, so Round, Ship and the
 * spawner are ready when it returns. Build makes the objects and hands the fixture to configure
 * last, when the spawner can be changed. Tests then start the round with Touch and move time with
 * Step, Seconds or RunUntil. Dispose is needed after each test, because the log sink and the
 * round's instance are static state.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Space;

namespace Duskflit.Game.Tests.Space.Waves;

/// <summary>
/// Scene 3 reduced to the waves: a round controller that only holds its fields (its own steps switched off), a
/// ship stand-in, the formations, a boss ring, an escape point and the spawner, configured by the test before
/// the scene starts. Steps at 1/60 s; fails on an error-level log line.
/// </summary>
internal sealed class WavesFixture : IDisposable
{
    public const float Dt = 1f / 60f;
    public static readonly Vector3 EscapePoint = new(0f, 12f, 0f);
    public static readonly Vector3 BossSpawn = new(0f, 8f, 0f);
    public static readonly Vector3[] Ring = { new(-2f, 5f, 0f), new(2f, 5f, 0f), new(2f, 3f, 0f), new(-2f, 3f, 0f) };

    private sealed class Scene(int index, Action build) : SceneDefinition
    {
        public override int BuildIndex => index;
        public override string Name => "Waves" + index;
        public override void Build() => build();
    }

    /// <param name="scene">Builds the waves' objects in place of the fixture's own formations, ring, path and spawner.</param>
    public WavesFixture(Action<WavesFixture>? configure = null, bool withSpawner = true, Action? scene = null)
    {
        // Attached before the engine exists, so lines written while it starts and loads are
        // recorded too.
        Log.AddSink(LogLines);
        Platform = new HeadlessPlatform();
        var scenes = new List<SceneDefinition>();
        for (int i = 0; i < 4; i++)
        {
            int n = i;
            // Scenes 0 to 2 build nothing; they only fill the lower indexes so that 3 can be
            // loaded by its usual number.
            scenes.Add(new Scene(i, n == 3 ? () => Build(configure, withSpawner, scene) : () => { }));
        }
        Engine = new GameEngine(Platform, scenes, 7);
        Engine.LoadScene(3);
        Step();
    }

    public GameEngine Engine { get; }
    public HeadlessPlatform Platform { get; }
    public MemoryLog LogLines { get; } = new();
    public GameManagerSpace Round { get; private set; } = null!;
    public GameObject Ship { get; private set; } = null!;
    public Formations Formations => Formations.Instance!;
    /// <summary>
    /// The field is set only when the fixture makes the spawner itself. With a scene action it
    /// stays null and the lookup falls back to the static instance; with withSpawner false the
    /// result can be null.
    /// </summary>
    public EnemySpawner? Spawner => spawner ?? EnemySpawner.Instance;
    private EnemySpawner? spawner;
    public GameObject PathHolder { get; private set; } = null!;

    /// <summary>Slot positions of every formation (each style has its own count: 20, 16, 10, 8, 8, 6, 6, 12).</summary>
    public static readonly int[] SlotCounts = { 20, 16, 10, 8, 8, 6, 6, 12 };

    public float Now => Engine.Clock.Time;

    private void Build(Action<WavesFixture>? configure, bool withSpawner, Action? scene)
    {
        var roundObject = new GameObject("GameManagerSpace");
        // Switched off in the setup callback, so the controller's fields can be used without its
        // own steps changing them.
        Round = roundObject.AddComponent<GameManagerSpace>(g => g.Enabled = false);
        // Assigned by hand so that code reading the static instance finds this round; Dispose
        // clears it again.
        GameManagerSpace._instance = Round;
        Ship = new GameObject("Ship") { Tag = "Player" };
        Ship.Transform.Position = new Vector3(1f, -6f, 0f);
        Round.player = Ship;
        if (scene != null)
        {
            scene();
            configure?.Invoke(this);
            // The early return leaves PathHolder null, so Passing and Formation cannot give a
            // usable path in a fixture built with a scene action.
            return;
        }

        var formationsObject = new GameObject("Formations");
        var formations = formationsObject.AddComponent<Formations>();
        // SlotCounts is read by position, in the order of these eight lines. The halves and
        // triangles here have fewer slots than in the game's own setup, which has 12 and 10, so
        // expected totals differ between the two.
        formations.Square20 = Slots(formationsObject, "Square20", SlotCounts[0]);
        formations.Square16 = Slots(formationsObject, "Square16", SlotCounts[1]);
        formations.Square10 = Slots(formationsObject, "Square10", SlotCounts[2]);
        formations.RightHalf = Slots(formationsObject, "RightHalf", SlotCounts[3]);
        formations.LeftHalf = Slots(formationsObject, "LeftHalf", SlotCounts[4]);
        formations.TriangleUp = Slots(formationsObject, "TriangleUp", SlotCounts[5]);
        formations.TrianglDown = Slots(formationsObject, "TrianglDown", SlotCounts[6]);
        formations.Circle = Slots(formationsObject, "Circle", SlotCounts[7]);

        var ringObject = new GameObject("BossWayPoints");
        ringObject.AddComponent<BossWayPoints>(b => b.waypoints = Ring.Select((p, i) => Point(ringObject, "Ring" + i, p)).ToArray());

        PathHolder = new GameObject("Path");
        Point(PathHolder, "P0", new Vector3(-4f, 10f, 0f));
        Point(PathHolder, "P1", new Vector3(-2f, 6f, 0f));
        Point(PathHolder, "P2", new Vector3(2f, 6f, 0f));
        Point(PathHolder, "P3", new Vector3(4f, 2f, 0f));
        Point(PathHolder, "P4", new Vector3(-4f, 2f, 0f));

        if (withSpawner)
        {
            var spawnerObject = new GameObject("EnemySpawner");
            spawner = spawnerObject.AddComponent<EnemySpawner>(s =>
            {
                s.EnemyEscapePoint = Point(spawnerObject, "Escape", EscapePoint);
                s.BossSpawnPossition = Point(spawnerObject, "BossSpawn", BossSpawn);
                s.FormationStartDelay = 4f;
                s.looping = true;
            });
        }
        // Runs after the spawner, path and formations exist, so a test can add waves and bosses,
        // but still within the scene's build, before the first step.
        configure?.Invoke(this);
    }

    private static Transform[] Slots(GameObject holder, string name, int count)
    {
        var slots = new Transform[count];
        // Places the slots on a shallow falling line, so each has its own position: slot 4 lies at
        // (-1, 3.6).
        for (int i = 0; i < count; i++) slots[i] = Point(holder, $"{name}.{i}", new Vector3(-3f + 0.5f * i, 4f - 0.1f * i, 0f));
        return slots;
    }

    public static Transform Point(GameObject parent, string name, Vector3 at)
    {
        var o = new GameObject(name, parent.Transform);
        // Set after parenting and through Position, so the coordinates given are those of the
        // scene.
        o.Transform.Position = at;
        return o.Transform;
    }

    /// <summary>An enemy template as the waves see it: the enemy, its movement and its ramming damage.</summary>
    public static Template EnemyTemplate(string name, bool escaping = false, bool boss = false, float health = 100f) =>
        new(name, () =>
        {
            // The factory runs for each object the template has to make, so each gets its own
            // components with the captured settings.
            var o = new GameObject(name);
            o.AddComponent<Enemy>(e => e.health = health);
            o.AddComponent<EnemyPathing>(p =>
            {
                p.escaping = escaping;
                p.IsBoss = boss;
            });
            o.AddComponent<DamageDealer>();
            return o;
        });

    /// <summary>
    /// The template escapes, which is what makes these enemies fly the path and leave; with the
    /// defaults, five enemies come half a second apart.
    /// </summary>
    public WaveConfig Passing(int count = 5, float spacing = 0.5f, float speed = 2f, string name = "Bernard") =>
        new() { enemyPrefab = EnemyTemplate(name, escaping: true), pathPrefab = PathHolder, numberOfEnemies = count, timeBetweenSpawns = spacing, moveSpeed = speed };

    /// <summary>
    /// Leaves escaping false, so the enemies take slots. Count, spacing and speed stay at
    /// WaveConfig's own defaults.
    /// </summary>
    public WaveConfig Formation(FormationsStyles style, string name = "Roger") =>
        new() { enemyPrefab = EnemyTemplate(name), pathPrefab = PathHolder, UseFormation = true, FormationStyle = style };

    /// <summary>The live enemies (objects with a movement), oldest first.</summary>
    public List<EnemyPathing> Enemies =>
        Engine.Objects.Where(o => !o.IsDestroyed).Select(o => o.GetComponent<EnemyPathing>()).Where(p => p != null).Select(p => p!).ToList();

    /// <summary>
    /// Sets the flag directly, because the disabled controller would not react to a press.
    /// </summary>
    public void Touch() => Round.gameStarted = true;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step(Dt);
    }

    /// <summary>
    /// Rounds up to whole frames. The small subtraction keeps float error from adding one: 0.5 s is
    /// 30 frames even if the division gives slightly more than 30, while 0.51 s gives 31.
    /// </summary>
    public void Seconds(float seconds) => Step((int)MathF.Ceiling(seconds / Dt - 1e-4f));

    /// <summary>
    /// Tests the condition before each step and returns the number of frames stepped, so a
    /// condition that already holds gives 0 and moves no time.
    /// </summary>
    public int RunUntil(Func<bool> condition, int maxFrames, string what)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Step();
        }
        // The loop ends on a step, so the result of the last frame still has to be tested before
        // giving up.
        if (condition()) return maxFrames;
        throw new Xunit.Sdk.XunitException($"{what} did not happen within {maxFrames} frames.");
    }

    public void Dispose()
    {
        // The sink is removed even if the engine throws while closing; otherwise this log would go
        // on collecting lines from later tests.
        try { Engine.Dispose(); }
        finally { Log.RemoveSink(LogLines); }
        GameManagerSpace._instance = null;
        // Comes last, so a failing log check cannot skip the clean-up above it. The empty list
        // means the fixture expects no error lines.
        ErrorLines.Check(LogLines, System.Array.Empty<string>());
    }
}
