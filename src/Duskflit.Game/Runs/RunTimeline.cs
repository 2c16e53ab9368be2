using System;
using System.Collections.Generic;
using Duskflit.Engine;

namespace Duskflit.Game.Runs;

/// <summary>A run's score at a moment of its game time.</summary>
public readonly record struct RunSample(float Seconds, int Score);

/// <summary>
/// A run's course as its play-back sees it: the score about once a second of game time, the furthest level, the
/// hunt's kills and the bosses beaten. Taken from the game's own state while it plays, so it is as true as the
/// verdict.
/// </summary>
public sealed class RunTimeline
{
    /// <summary>Game time between samples.</summary>
    public const float Interval = 1f;

    private readonly List<RunSample> samples = new();
    private float nextSample;
    private bool bossWasKilled;

    public IReadOnlyList<RunSample> Samples => samples;
    public double Seconds { get; private set; }
    /// <summary>The furthest level played (1 the cave, 2 the hunt, 3 the stars; 0 when the run never left the menu).</summary>
    public int Level { get; private set; }
    public int Kills { get; private set; }
    public int Bosses { get; private set; }

    /// <summary>After a frame of <paramref name="frameTime"/> seconds.</summary>
    public void Note(float frameTime)
    {
        Seconds += frameTime;
        int scene = SceneManager.ActiveSceneIndex;
        if (scene is >= SceneIds.CaveFlight and <= SceneIds.Space) Level = Math.Max(Level, scene);
        // The hunt's counter goes with its scene: the most it showed is the run's.
        if (VirusHunt.GameManager3D._instance is { } hunt) Kills = Math.Max(Kills, hunt.killCount);
        bool bossKilled = Space.EnemySpawner.Instance?.BossKilled ?? false;
        if (bossKilled && !bossWasKilled) Bosses++;
        bossWasKilled = bossKilled;
        if (samples.Count == 0 || Seconds >= nextSample)
        {
            samples.Add(new RunSample((float)Seconds, RunRecording.Score()));
            nextSample = (float)Seconds + Interval;
        }
    }

    /// <summary>The last moment, so the line ends on the run's final score.</summary>
    public void End()
    {
        if (samples.Count > 0 && samples[^1].Seconds < Seconds) samples.Add(new RunSample((float)Seconds, RunRecording.Score()));
    }
}
