using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Numerics;
using Duskflit.Engine;

namespace Duskflit.Bench;

/// <summary>
/// Spawning and removing among many live objects: N copies of a template with a kinematic 2D trigger body drift in
/// a field; every frame the ten oldest are removed and ten new ones spawned. The cost of the removals and spawns
/// (the Destroy calls, the frame end that applies them, the spawns with their Awake and OnEnable and their bodies
/// and fixtures) is timed per frame; bytes are counted over whole frames.
/// </summary>
internal static class ChurnBench
{
    public const int DefaultFrames = 2000;
    private const int PerFrame = 10;
    private const int WarmupFrames = 120;
    // and at least this long, so the hot paths are compiled at their final tier before anything is counted
    private const double WarmupSeconds = 1.0;

    public static int Run(int live, int frames, int seed)
    {
        var log = new ErrorLog();
        Log.AddSink(log);
        var copies = new Queue<GameObject>(live + PerFrame);
        var random = new Random(seed);
        var template = new Template("Mote", BuildMote);
        var scene = new ChurnScene(() =>
        {
            var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
            cam.AddComponent<Camera>(c => c.Orthographic = true);
            // something for the motes to overlap, so the trigger pass has work
            for (int i = 0; i < 20; i++)
                new GameObject("Rock").AddComponent<BoxCollider2D>().Transform.Position = new Vector3(i * 5f - 50f, 0f, 0f);
        });
        using var engine = new GameEngine(new HeadlessPlatform(), new SceneDefinition[] { scene }, seed);
        engine.LoadScene(0);
        const float dt = 1f / 60f;
        engine.Step(dt);
        Vector3 Place() => new((float)(random.NextDouble() * 100 - 50), (float)(random.NextDouble() * 60 - 30), 0f);
        for (int i = 0; i < live; i++) copies.Enqueue(GameObject.Instantiate(template, Place(), Quaternion.Identity));

        var times = new List<double>(frames);
        // the same time split by phase: the Destroy calls, the frame end that applies them, the spawns
        var queueTimes = new List<double>(frames);
        var endTimes = new List<double>(frames);
        var spawnTimes = new List<double>(frames);
        long bytes = 0;
        int measured = 0;
        double tickUs = 1_000_000.0 / Stopwatch.Frequency;
        long warmUntil = Stopwatch.GetTimestamp() + (long)(WarmupSeconds * Stopwatch.Frequency);
        int warm = 0;
        while (warm < WarmupFrames || Stopwatch.GetTimestamp() < warmUntil)
        {
            engine.Frame(dt);
            for (int i = 0; i < PerFrame; i++) GameObject.Destroy(copies.Dequeue());
            engine.EndFrame();
            for (int i = 0; i < PerFrame; i++) copies.Enqueue(GameObject.Instantiate(template, Place(), Quaternion.Identity));
            warm++;
        }
        for (int f = 0; f < frames; f++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            engine.Frame(dt);
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < PerFrame; i++) GameObject.Destroy(copies.Dequeue());
            long tq = Stopwatch.GetTimestamp();
            engine.EndFrame();
            long te = Stopwatch.GetTimestamp();
            for (int i = 0; i < PerFrame; i++) copies.Enqueue(GameObject.Instantiate(template, Place(), Quaternion.Identity));
            long t1 = Stopwatch.GetTimestamp();
            queueTimes.Add((tq - t0) * tickUs / PerFrame);
            endTimes.Add((te - tq) * tickUs / PerFrame);
            spawnTimes.Add((t1 - te) * tickUs / PerFrame);
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            times.Add((t1 - t0) * tickUs / PerFrame);
            bytes += b1 - b0;
            measured++;
        }
        double median = Median(times);
        long pairs = (long)measured * PerFrame;
        long perPair = pairs > 0 ? (bytes + pairs - 1) / pairs : 0; // any allocation shows as at least 1
        if (log.Errors.Count > 0) Console.WriteLine($"error log lines: {log.Errors.Count} (first: {log.Errors[0].Split('\n')[0]})");
        Console.WriteLine($"measured frames: {measured} ({PerFrame} removals and {PerFrame} spawns each; warm-up of {warm} frames left out)");
        Console.WriteLine(FormattableString.Invariant(
            $"phases per pair (median us): destroy={Median(queueTimes):F2} end_frame={Median(endTimes):F2} spawn={Median(spawnTimes):F2}"));
        Console.WriteLine(FormattableString.Invariant($"churn live={live} us_per_pair_median={median:F2} bytes_per_pair={perPair}"));
        Log.RemoveSink(log);
        return 0;
    }

    private static double Median(List<double> values)
    {
        if (values.Count == 0) return 0;
        values.Sort();
        return values[values.Count / 2];
    }

    private static GameObject BuildMote()
    {
        var go = new GameObject("Mote");
        go.AddComponent<Rigidbody2D>(rb => rb.BodyType = RigidbodyType2D.Kinematic);
        go.AddComponent<CircleCollider2D>(c =>
        {
            c.IsTrigger = true;
            c.Radius = 0.3f;
        });
        go.AddComponent<SpriteRenderer>(s => s.Color = new Color(1f, 0.6f, 0.2f));
        go.AddComponent<Drift>();
        return go;
    }

    /// <summary>Drifts a mote slowly and counts what it touches.</summary>
    private sealed class Drift : Behaviour
    {
        public float speed = 0.5f;
        public int touches;
        private Rigidbody2D? body;

        public override void Awake() => body = GetComponent<Rigidbody2D>();
        public override void Start()
        {
            if (body != null) body.Velocity = new Vector2(speed, 0f);
        }
        public override void OnTriggerEnter2D(Collider2D other) => touches++;
    }

    private sealed class ChurnScene(Action build) : SceneDefinition
    {
        public override int BuildIndex => 0;
        public override string Name => "Churn";
        public override void Build() => build();
    }
}
