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

    public float Time { get; internal set; }
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float RealTime { get; internal set; }
    public float FixedTime { get; internal set; }
    public int FrameCount { get; internal set; }
    public long FixedStepCount { get; internal set; }
    internal float Accumulator;
    internal bool InFixedStep;

    internal void BeginFrame(float unscaledDt)
    {
        if (unscaledDt < 0f || float.IsNaN(unscaledDt)) unscaledDt = 0f;
        FrameCount++;
        UnscaledDeltaTime = unscaledDt;
        RealTime += unscaledDt;
        float dt = unscaledDt * timeScale;
        if (dt > MaxDeltaTime) dt = MaxDeltaTime;
        DeltaTime = dt;
        Time += dt;
        Accumulator += dt;
    }
}

/// <summary>Static view of the running engine's clock, for behaviours.</summary>
public static class Time
{
    private static GameClock Clock => GameEngine.Current!.Clock;

    /// <summary>Game time of this frame, in seconds.</summary>
    public static float GameTime => Clock.InFixedStep ? Clock.FixedTime : Clock.Time;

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
