using System.Collections.Generic;
using System.Numerics;
using Duskflit.Engine;

namespace Duskflit.Game.Space;

/// <summary>
/// Makes, as the scene opens, as many copies of every spawned thing as a round has alive at once, and removes them
/// again, so the engine keeps them to hand out: the first wave, the first boss and the first stream of bullets then
/// allocate nothing. The copies are made a batch a frame (all of them in the scene's first frame stalled it), well
/// within the moment before the first touch; the wave spawner is switched off meanwhile, so these removals are not
/// counted as kills.
/// </summary>
public sealed class SpaceWarmUp : Behaviour
{
    public EnemySpawner? spawner;

    /// <summary>What to make, and how many of each.</summary>
    internal readonly List<(Template Template, int Count)> copies = new();

    /// <summary>Far below the playfield, where nothing can touch them, each on its own spot (bodies on one point stall the solver).</summary>
    private static readonly Vector3 Parking = new(-200f, -200f, 0f);
    private const float Spacing = 4f;
    private const int PerRow = 50;
    /// <summary>Frames the copies stay: long enough for a physics step to give every body and shape its engine state.</summary>
    private const int Frames = 4;
    /// <summary>Copies made a frame: about 450 are made in eight frames, and taken out again in as many.</summary>
    private const int CopiesPerFrame = 60;
    /// <summary>Copies made a frame: a benchmark's stress run (N times the crowd) makes N times as many, so its warm-up takes as many frames.</summary>
    public int copiesPerFrame = CopiesPerFrame;

    private readonly List<GameObject> made = new();
    // where the making of a round stands: the kind, and the copies of it made so far
    private int nextKind, nextCopy;
    private bool making;
    private int frames = -1;
    private int rounds;
    private const int Rounds = 2;

    /// <summary>For the scene's builder: <paramref name="count"/> more copies of a template, whose recycling is readied now, with the build.</summary>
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
        GameObject.ReadyCopies(template);
    }

    public override void Awake()
    {
        if (spawner != null) spawner.Enabled = false;
    }

    /// <summary>Timed sequences a busy moment runs at once (every enemy of a formation dying within its last 1.7 s).</summary>
    private const int Sequences = 96;

    public override void Start()
    {
        // the engine keeps the records of finished sequences: run as many as a busy moment needs, once, now
        for (int i = 0; i < Sequences; i++) RunCoroutine(new DelayedStep(null, static () => { }).Begin());
        BeginRound();
    }

    private void BeginRound()
    {
        nextKind = nextCopy = 0;
        making = true;
        MakeSome();
    }

    /// <summary>The next batch of the round's copies; once the last is made, the copies' stay begins.</summary>
    private void MakeSome()
    {
        for (int batch = 0; batch < copiesPerFrame && nextKind < copies.Count; batch++)
        {
            var (template, count) = copies[nextKind];
            int n = made.Count;
            var at = Parking + new Vector3(n % PerRow * Spacing, -(n / PerRow) * Spacing, 0f);
            made.Add(Instantiate(template, at, Quaternion.Identity));
            if (++nextCopy < count) continue;
            nextKind++;
            nextCopy = 0;
        }
        if (nextKind < copies.Count) return;
        making = false;
        frames = 0;
    }

    public override void Update()
    {
        if (making)
        {
            MakeSome();
            return;
        }
        if (frames < 0 || ++frames < Frames) return;
        if (frames == Frames)
        {
            foreach (var go in made) Destroy(go);
            made.Clear();
            return;
        }
        // a second round takes the kept copies out again: the engine's first revival of a kind does its own set-up
        if (++rounds < Rounds)
        {
            BeginRound();
            return;
        }
        // the copies went at the end of the last frame, with the spawner off
        if (spawner != null) spawner.Enabled = true;
        Destroy(GameObject);
    }
}
