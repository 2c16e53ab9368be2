using System;

namespace Duskflit.Engine;

/// <summary>
/// Plays a run file back into an engine: each frame gets the recorded frame time, window and input, outside answers
/// come from the file, and every recorded state hash is checked. The first hash that differs (or an answer the game
/// asked for that the recording never had) marks where the replay left the run.
/// </summary>
public sealed class RunPlayer : FrameJournal
{
    private readonly RunFile run;
    private readonly FrameInputDevice device = new();
    private readonly bool[] taken;
    private int nextHash;
    private int firstOpen;
    private bool clockSet;
    /// <summary>Frames the entry scene plays before the run's start scene loads.</summary>
    public const int EntryFrames = 5;

    // the entry scene's frames before the run: nothing of the file is played in them
    private bool warming;
    private static readonly FrameInputDevice Idle = new();

    public RunPlayer(RunFile run)
    {
        this.run = run;
        taken = new bool[run.Answers.Count];
    }

    public RunFile Run => run;
    public override bool Replaying => true;

    /// <summary>Every recorded frame has been played.</summary>
    public bool Finished => Frame >= run.Frames;

    /// <summary>The first frame whose state differs from the recording's, or null while they agree.</summary>
    public int? DivergedAt { get; private set; }

    /// <summary>
    /// Readies <paramref name="engine"/> (made on the run's starting record and seed) for the run's first frame: the
    /// scene the session's services came from plays one frame first, as it did before the run.
    /// </summary>
    public void Begin(GameEngine engine)
    {
        var h = run.Header;
        // (even when it is the start scene itself: a level started again loads as a later load, from its own seed)
        if (h.EntryScene >= 0 && h.EntryScene < engine.SceneCount)
        {
            engine.LoadScene(h.EntryScene);
            warming = true;
            // a few frames: what the scene's Starts make (the ad network under the consent step's ad manager) starts
            // a frame later, and the services must stand as they stood when the run began
            try { for (int i = 0; i < EntryFrames; i++) engine.Step(1f / 60f); }
            finally { warming = false; }
        }
        engine.LoadScene(h.StartScene);
    }

    internal override void BeforeFrame(GameEngine engine, int pendingScene, ref float dt)
    {
        if (warming) return;
        if (!clockSet)
        {
            // the run goes on from the clock it found (after a menu, its time)
            clockSet = true;
            engine.Clock.Restore(run.Header.Clock);
        }
        if (Finished) return;
        dt = run.FrameTimes[Frame];
        engine.WindowArea = run.Windows[Frame];
        device.Frame = run.Inputs[Frame];
    }

    internal override IInputDevice InputFor(GameEngine engine, IInputDevice live)
    {
        // the device's own presses are the host's (a replay's controls, full screen), spent as in any frame
        live.FrameRead();
        return warming ? Idle : device;
    }

    internal override int Answer(int channel, int live) => warming ? live : TryTake(channel, out int v) ? v : Missing(live);

    private int Missing(int live)
    {
        DivergedAt ??= Frame;
        return live;
    }

    internal override bool TryTake(int channel, out int value)
    {
        value = 0;
        if (warming) return false;
        var answers = run.Answers;
        for (int i = firstOpen; i < answers.Count && answers[i].Frame <= Frame; i++)
        {
            if (taken[i] || answers[i].Channel != channel) continue;
            taken[i] = true;
            while (firstOpen < taken.Length && taken[firstOpen]) firstOpen++;
            value = answers[i].Value;
            return true;
        }
        value = 0;
        return false;
    }

    internal override void AfterFrame(GameEngine engine)
    {
        if (warming || Finished) return;
        var hashes = run.Hashes;
        if (nextHash < hashes.Count && hashes[nextHash].Frame == Frame)
        {
            if (StateHash.Of(engine, Score?.Invoke() ?? 0) != hashes[nextHash].Hash) DivergedAt ??= Frame;
            nextHash++;
        }
        Frame++;
        // an answer the recording had that the replay never asked for
        if (Finished && firstOpen < taken.Length) DivergedAt ??= run.Answers[firstOpen].Frame;
    }
}
