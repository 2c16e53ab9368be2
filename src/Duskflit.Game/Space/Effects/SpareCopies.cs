using System.Collections.Generic;
using System.Numerics;
using Duskflit.Engine;

namespace Duskflit.Game.Space;

/// <summary>
/// Makes and removes a number of copies of some templates when the scene loads, far off the playfield, so the
/// engine keeps them: the first pickups, darts and sparkles of a running round then cost no allocation. The copies
/// are made twice: a kept copy's first revival does set-up of its own, which is then done at load too.
/// </summary>
public sealed class SpareCopies : Behaviour
{
    private static readonly Vector3 Park = new(200f, -300f, 0f);
    /// <summary>Frames the copies stay: long enough for a physics step to give every body and shape its engine state.</summary>
    private const int Frames = 4;
    private const int Rounds = 2;

    public Template[] templates = [];
    public int[] counts = [];

    private readonly List<GameObject> made = new();
    private int frames;
    private int rounds;

    public override void Start() => Make();

    public override void Update()
    {
        if (++frames < Frames) return;
        if (frames == Frames)
        {
            foreach (var copy in made) Destroy(copy);
            made.Clear();
            return;
        }
        // the copies went at the end of the last frame: take them out again once, then this is done
        if (++rounds < Rounds)
        {
            frames = 0;
            Make();
            return;
        }
        Destroy(GameObject);
    }

    private void Make()
    {
        int n = 0;
        for (int t = 0; t < templates.Length && t < counts.Length; t++)
        {
            for (int i = 0; i < counts[t]; i++, n++)
            {
                // parked apart: bodies made on one spot can stall the physics
                made.Add(Instantiate(templates[t], Park + new Vector3(3f * (n % 40), -3f * (n / 40), 0f), Quaternion.Identity));
            }
        }
    }
}
