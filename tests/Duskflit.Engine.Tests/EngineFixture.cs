using System;
using System.Collections.Generic;
using Duskflit.Engine;

namespace Duskflit.Engine.Tests;

/// <summary>A scene made of a callback, for engine tests.</summary>
internal sealed class LambdaScene(int index, Action build) : SceneDefinition
{
    public override int BuildIndex => index;
    public override string Name => "Test" + index;
    public override void Build() => build();
}

/// <summary>An engine on the headless platform with test scenes; steps at 1/60 s.</summary>
internal sealed class EngineFixture : IDisposable
{
    public const float Dt = 1f / 60f;

    public EngineFixture(params Action[] scenes)
    {
        Log.AddSink(LogLines);
        var defs = new List<SceneDefinition>();
        for (int i = 0; i < scenes.Length; i++) defs.Add(new LambdaScene(i, scenes[i]));
        if (defs.Count == 0) defs.Add(new LambdaScene(0, () => { }));
        Platform = new HeadlessPlatform();
        Engine = new GameEngine(Platform, defs, 42);
        Engine.LoadScene(0);
    }

    public GameEngine Engine { get; }
    public HeadlessPlatform Platform { get; }
    public MemoryLog LogLines { get; } = new();

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step(Dt);
    }

    public void Dispose()
    {
        Engine.Dispose();
        Log.RemoveSink(LogLines);
    }
}
