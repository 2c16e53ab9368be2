using System;
using System.Collections.Generic;
using System.Numerics;

namespace Duskflit.Engine;

/// <summary>
/// Readies copies of templates as a scene opens: makes the asked number of each far from the play, keeps them a few
/// frames and removes them, twice, so the engine keeps them to hand out and the first spawns of a running level
/// allocate nothing (a kept copy's first revival does set-up of its own, which the second round does at load too).
/// Then it removes its own object. Put it on an object of its own in the scene's build and call <see cref="Ready"/>
/// for each template.
/// </summary>
public sealed class CopyWarmUp : Behaviour
{
    /// <summary>Frames the copies stay: long enough for a physics step to give every body and shape its engine state.</summary>
    public const int Frames = 4;
    public const int Rounds = 2;

    /// <summary>Where the first copy goes; the others follow in rows, each on its own spot (bodies on one point stall the solver).</summary>
    public Vector3 Parking;
    public float Spacing = 3f;
    public int PerRow = 40;
    /// <summary>Copies made a frame (a scene that makes hundreds spreads them, so no frame stalls); all at once by default.</summary>
    public int PerFrame = int.MaxValue;
    /// <summary>Called once the last copies are gone, before the warm-up removes itself.</summary>
    public Action? Done;

    private readonly List<(Template Template, int Count)> copies = new();
    private readonly List<GameObject> made = new();
    // where the making of a round stands: the kind, and the copies of it made so far
    private int nextKind, nextCopy;
    private bool making;
    private int frames = -1;
    private int rounds;

    /// <summary>
    /// Readies <paramref name="count"/> more copies of a template (in the order asked), and the template's recycling now,
    /// with the scene's build (see <see cref="GameObject.ReadyCopies"/>).
    /// </summary>
    public void Ready(Template? template, int count)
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

    public override void Start() => BeginRound();

    private void BeginRound()
    {
        nextKind = nextCopy = 0;
        making = true;
        MakeSome();
    }

    /// <summary>The next batch of the round's copies; once the last is made, the copies' stay begins.</summary>
    private void MakeSome()
    {
        for (int batch = 0; batch < PerFrame && nextKind < copies.Count; batch++)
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
        // the copies went at the end of the last frame: a second round takes the kept copies out again
        if (++rounds < Rounds)
        {
            BeginRound();
            return;
        }
        Done?.Invoke();
        Destroy(GameObject);
    }
}
