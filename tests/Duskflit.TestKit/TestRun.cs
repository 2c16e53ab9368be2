using System;
using System.Collections.Generic;
using Duskflit.Engine;

namespace Duskflit.TestKit;

/// <summary>
/// An engine on the headless platform, stepped at a fixed frame time (1/60 s unless told otherwise), with scripted
/// input, a recorded log and the player record in memory unless a store is given. Disposing it disposes the engine
/// and fails the test on an error-level log line the test did not allow. Fixtures of the engine, the game and its
/// levels build on it.
/// </summary>
public class TestRun : IDisposable
{
    public const float Dt = 1f / 60f;

    /// <summary>An engine over these scenes, with <paramref name="startScene"/> asked for (built on the first step).</summary>
    public TestRun(IReadOnlyList<SceneDefinition> scenes, int startScene = 0, int? seed = 42, IKeyValueStore? store = null)
        : this(p => new GameEngine(p, scenes, seed), store)
    {
        Engine.LoadScene(startScene);
    }

    /// <summary>An engine made by <paramref name="create"/> on the run's platform (which loads its own start scene).</summary>
    public TestRun(Func<HeadlessPlatform, GameEngine> create, IKeyValueStore? store = null) : this(store)
    {
        try { Engine = create(Platform); }
        catch
        {
            Log.RemoveSink(LogLines);
            throw;
        }
    }

    /// <summary>For fixtures that make their engine in their own constructor and hand it over with <see cref="Open"/>.</summary>
    protected TestRun(IKeyValueStore? store)
    {
        Platform = new HeadlessPlatform(store);
        Log.AddSink(LogLines);
    }

    protected void Open(GameEngine engine) => Engine = engine;

    /// <summary>A run whose scene n is built by <paramref name="builds"/>[n]; scene 0 is asked for.</summary>
    public static TestRun OfScenes(params Action[] builds) => new(Scenes(builds));

    /// <summary>Scenes made of callbacks, numbered by their place (an empty scene 0 when none is given).</summary>
    public static List<SceneDefinition> Scenes(params Action[] builds)
    {
        var list = new List<SceneDefinition>();
        for (int i = 0; i < builds.Length; i++) list.Add(new LambdaScene(i, builds[i]));
        if (list.Count == 0) list.Add(new LambdaScene(0, () => { }));
        return list;
    }

    public GameEngine Engine { get; private set; } = null!;
    public HeadlessPlatform Platform { get; }
    public ScriptedInput Input => Platform.ScriptedInput;
    public IKeyValueStore Store => Platform.Store;
    public MemoryLog LogLines { get; } = new();

    /// <summary>Error lines containing one of these fragments do not fail the test.</summary>
    public List<string> AllowedErrors { get; } = new();

    /// <summary>The frame time of <see cref="Step"/>.</summary>
    public float FrameTime { get; set; } = Dt;

    public int Scene => Engine.ActiveSceneIndex;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step(FrameTime);
    }

    /// <summary>Steps for at least this long (whole frames).</summary>
    public void Seconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Steps until the condition holds and returns the frames it took; fails when the frames run out.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames, string what = "condition")
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Step();
        }
        if (condition()) return maxFrames;
        throw new Xunit.Sdk.XunitException($"{what} did not happen within {maxFrames} frames (scene {Scene}).");
    }

    public IReadOnlyList<string> UnexpectedErrors => ErrorLines.Unexpected(LogLines, AllowedErrors);

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
        try { Engine?.Dispose(); }
        finally { Log.RemoveSink(LogLines); }
        ErrorLines.Check(LogLines, AllowedErrors);
    }
}
