using System;
using System.Numerics;

namespace Duskflit.Engine;

/// <summary>
/// Records every run as it is played. A run starts when a level loads with none under way and goes on through the
/// loads that carry it to its next level; any other load (home, a level started again) ends it, as does
/// <see cref="EndRun"/> (the game quitting). Per frame it writes into a buffer made up front, so recording costs a
/// running level no allocation; a finished run is handed to <see cref="RunEnded"/> in its file form.
/// </summary>
public sealed class RunRecorder : FrameJournal
{
    private readonly string build;
    private readonly Func<int, bool> isLevel;
    private readonly Func<int, int> nextInRun;
    private readonly ByteWriter frames;
    private FrameCodec codec = new();
    private readonly FrameInputDevice sampled = new();
    private readonly (int Channel, int Value)[] answers = new (int, int)[RunFile.MaxAnswersPerFrame];
    private int answerCount;
    private float frameTime;
    private Vector4? window;
    private RunHeader? header;
    private int firstScene = -1;
    private bool recording;

    /// <param name="build">The build the runs are played with (<see cref="BuildId"/>).</param>
    /// <param name="isLevel">Whether a scene is a level (a run's ground) rather than the menu.</param>
    /// <param name="nextInRun">The scene a level hands over to within one run.</param>
    /// <param name="bufferBytes">Room for a run's frames before the buffer must grow (an hour of ordinary play fits in 1 MB).</param>
    public RunRecorder(string build, Func<int, bool> isLevel, Func<int, int> nextInRun, int bufferBytes = 1 << 20)
    {
        this.build = build;
        this.isLevel = isLevel;
        this.nextInRun = nextInRun;
        frames = new ByteWriter(bufferBytes);
    }

    /// <summary>The player record, tapped for the values a run starts from (null: the run keeps none).</summary>
    public RecordTap? Record { get; init; }

    /// <summary>The settings that change play, in the game's words; read as each run starts.</summary>
    public Func<string>? Settings { get; set; }

    /// <summary>Called as a run starts (after its header is taken), so outside services can say where they stand.</summary>
    public event Action? RunStarted;

    /// <summary>A finished run in its file form, with its final scene and score.</summary>
    public event Action<FinishedRun>? RunEnded;

    public override bool Replaying => false;
    public bool Recording => recording;

    internal override void BeforeFrame(GameEngine engine, int pendingScene, ref float dt)
    {
        frameTime = dt;
        window = engine.WindowArea;
        if (pendingScene < 0) return;
        if (recording && pendingScene != nextInRun(engine.ActiveSceneIndex)) End(engine);
        if (!recording && isLevel(pendingScene)) Begin(engine, pendingScene);
        if (firstScene < 0) firstScene = pendingScene;
    }

    private void Begin(GameEngine engine, int scene)
    {
        var c = engine.Clock;
        Record?.BeginRun();
        header = new RunHeader
        {
            Build = build,
            Seed = engine.RunSeed,
            StartScene = scene,
            EntryScene = firstScene < 0 ? -1 : firstScene,
            Clock = new ClockState(c.TimeAsDouble, c.RealTimeAsDouble, c.FixedTimeAsDouble, c.Accumulator, c.FrameCount, c.FixedStepCount, c.TimeScale),
            Settings = Settings?.Invoke() ?? "",
        };
        frames.Clear();
        codec = new FrameCodec();
        Frame = 0;
        answerCount = 0;
        recording = true;
        RunStarted?.Invoke();
    }

    /// <summary>Ends the run under way (the game quits, the window closes): it is handed over as it stands.</summary>
    public void EndRun()
    {
        if (recording && GameEngine.Current is { } e) End(e);
        else recording = false;
    }

    private void End(GameEngine engine)
    {
        recording = false;
        var values = Record?.EndRun() ?? Array.Empty<RecordValue>();
        if (Frame == 0 || header == null) return;
        int score = Score?.Invoke() ?? 0;
        var h = header with { Record = values };
        // packing the file is left to whoever takes it (a worker): it costs a load's frame too much
        var raw = frames.Written.ToArray();
        int count = Frame, final = engine.ActiveSceneIndex;
        RunEnded?.Invoke(new FinishedRun(() => RunFile.Write(h, count, raw, final, score), h.StartScene, final, score, count));
    }

    internal override IInputDevice InputFor(GameEngine engine, IInputDevice live)
    {
        sampled.Frame.Capture(live);
        return sampled;
    }

    internal override int Answer(int channel, int live)
    {
        if (!recording) return live;
        if (answerCount < answers.Length) answers[answerCount++] = (channel, live);
        else Log.Error($"More than {answers.Length} outside answers in one frame: the run cannot be played back.");
        return live;
    }

    internal override bool TryTake(int channel, out int value)
    {
        value = 0;
        return false;
    }

    internal override void AfterFrame(GameEngine engine)
    {
        if (!recording) return;
        ulong? hash = (Frame + 1) % RunFile.HashEvery == 0 ? StateHash.Of(engine, Score?.Invoke() ?? 0) : null;
        codec.Encode(frames, frameTime, sampled.Frame, window, answers.AsSpan(0, answerCount), hash);
        answerCount = 0;
        Frame++;
    }
}

/// <summary>A run as its recorder hands it over; its file is packed when first asked for (on any thread).</summary>
public sealed class FinishedRun(Func<byte[]> pack, int startScene, int finalScene, int score, int frames)
{
    private readonly Lazy<byte[]> file = new(pack, System.Threading.LazyThreadSafetyMode.ExecutionAndPublication);

    public byte[] File => file.Value;
    public int StartScene => startScene;
    public int FinalScene => finalScene;
    public int Score => score;
    public int Frames => frames;
}
