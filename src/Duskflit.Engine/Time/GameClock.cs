namespace Duskflit.Engine;

/// <summary>The game clock: scaled and unscaled time, the speed factor and the fixed step.</summary>
public sealed class GameClock
{
    public const float FixedStep = 0.02f;
    public const float MaxDeltaTime = 1f / 3f;

    private float timeScale = 1f;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    // Times since start are kept in double precision: a float has only about 2 ms of resolution after 5 hours
    // and 8 ms after a day, which an endless level reaches. Per-frame values stay float.
    private double time, realTime, fixedTime;

    /// <summary>Game time since start (single precision view of <see cref="TimeAsDouble"/>).</summary>
    public float Time { get => (float)time; internal set => time = value; }
    public double TimeAsDouble { get => time; internal set => time = value; }
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float RealTime { get => (float)realTime; internal set => realTime = value; }
    public double RealTimeAsDouble { get => realTime; internal set => realTime = value; }
    public float FixedTime { get => (float)fixedTime; internal set => fixedTime = value; }
    public double FixedTimeAsDouble { get => fixedTime; internal set => fixedTime = value; }
    public int FrameCount { get; internal set; }
    public long FixedStepCount { get; internal set; }
    internal float Accumulator;
    internal bool InFixedStep;

    /// <summary>
    /// Whether another fixed step is due. Read before every step: a freeze set by the previous step (a death) stops
    /// the frame's remaining steps at once, and the time they would have covered is dropped, so no step from before
    /// the freeze runs when the clock starts again.
    /// </summary>
    internal bool FixedStepDue()
    {
        if (timeScale == 0f)
        {
            Accumulator = 0f;
            return false;
        }
        return Accumulator >= FixedStep - 1e-6f;
    }

    /// <summary>Takes one fixed step out of the accumulator; the behaviours' clock reads fixed time until <see cref="EndFixedStep"/>.</summary>
    internal void BeginFixedStep()
    {
        Accumulator -= FixedStep;
        fixedTime += FixedStep;
        FixedStepCount++;
        InFixedStep = true;
    }

    internal void EndFixedStep() => InFixedStep = false;

    /// <summary>After the frame's last fixed step: rounding never leaves a debt for the next frame.</summary>
    internal void EndFixedSteps()
    {
        if (Accumulator < 0f) Accumulator = 0f;
    }

    /// <summary>Puts the clock where a recorded run found it.</summary>
    internal void Restore(ClockState c)
    {
        time = c.Time;
        realTime = c.RealTime;
        fixedTime = c.FixedTime;
        Accumulator = c.Accumulator;
        FrameCount = c.FrameCount;
        FixedStepCount = c.FixedSteps;
        TimeScale = c.TimeScale;
    }

    internal void BeginFrame(float unscaledDt)
    {
        if (unscaledDt < 0f || float.IsNaN(unscaledDt)) unscaledDt = 0f;
        FrameCount++;
        UnscaledDeltaTime = unscaledDt;
        realTime += unscaledDt;
        float dt = unscaledDt * timeScale;
        if (dt > MaxDeltaTime) dt = MaxDeltaTime;
        DeltaTime = dt;
        time += dt;
        Accumulator += dt;
    }
}

/// <summary>Static view of the running engine's clock, for behaviours.</summary>
public static class Time
{
    private static GameClock Clock
    {
        get
        {
            PreparedScene.RefuseHere("the clock");
            return GameEngine.Current!.Clock;
        }
    }

    /// <summary>Game time of this frame, in seconds.</summary>
    public static float GameTime => Clock.InFixedStep ? Clock.FixedTime : Clock.Time;

    /// <summary>Game time of this frame in double precision, for clocks that run for hours.</summary>
    public static double GameTimeAsDouble => Clock.InFixedStep ? Clock.FixedTimeAsDouble : Clock.TimeAsDouble;

    /// <summary>Real time since start in double precision.</summary>
    public static double RealTimeAsDouble => Clock.RealTimeAsDouble;

    /// <summary>The frame's game-time step (the fixed step inside FixedUpdate).</summary>
    public static float DeltaTime => Clock.InFixedStep ? GameClock.FixedStep : Clock.DeltaTime;

    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float RealTime => Clock.RealTime;
    public static float FixedDeltaTime => GameClock.FixedStep;
    public static int FrameCount => Clock.FrameCount;

    /// <summary>The speed factor: 0 freezes the game, 1 is normal speed.</summary>
    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }
}
