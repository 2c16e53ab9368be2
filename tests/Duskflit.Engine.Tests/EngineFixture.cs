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

/// <summary>
/// An engine on the headless platform with test scenes; steps at 1/60 s unless told otherwise.
/// Disposing it fails the test on an error-level log line the test did not allow.
/// </summary>
internal sealed class EngineFixture : IDisposable
{
    public const float Dt = 1f / 60f;

    /// <summary>What the probes did, in order ("id.Step"); cleared by every new fixture.</summary>
    public static readonly List<string> Journal = new();

    public EngineFixture(params Action[] scenes)
    {
        Journal.Clear();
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
    public ScriptedInput Input => Platform.ScriptedInput;
    public MemoryLog LogLines { get; } = new();

    /// <summary>Error lines containing one of these fragments do not fail the test.</summary>
    public List<string> AllowedErrors { get; } = new();

    /// <summary>The frame time of <see cref="Step"/>.</summary>
    public float FrameTime { get; set; } = Dt;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step(FrameTime);
    }

    /// <summary>Runs one frame and returns what the probes did in it.</summary>
    public List<string> Frame()
    {
        Journal.Clear();
        Step();
        return new List<string>(Journal);
    }

    /// <summary>Steps until the condition holds and returns the frames it took; fails when the frames run out.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames, string what = "condition")
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Step();
        }
        if (condition()) return maxFrames;
        throw new Xunit.Sdk.XunitException($"{what} did not happen within {maxFrames} frames.");
    }

    public void Dispose()
    {
        try { Engine.Dispose(); }
        finally { Log.RemoveSink(LogLines); }
        var unexpected = new List<string>();
        foreach (var e in LogLines.Errors)
        {
            bool allowed = false;
            foreach (var a in AllowedErrors) allowed |= e.Contains(a, StringComparison.Ordinal);
            if (!allowed) unexpected.Add(e);
        }
        if (unexpected.Count > 0) throw new Xunit.Sdk.XunitException("Unexpected error lines:\n" + string.Join("\n", unexpected));
    }
}

/// <summary>A behaviour that writes each of its steps to the journal and runs optional hooks.</summary>
internal class Probe : Behaviour
{
    public string Id = "p";
    public Action<Probe>? OnAwake, OnStart, OnUpdate, OnFixed, OnLate;
    public int Updates, FixedUpdates, LateUpdates, Starts, Awakes, Enables, Disables, Destroys;

    protected void Note(string step) => EngineFixture.Journal.Add(Id + "." + step);

    public override void Awake() { Awakes++; Note("Awake"); OnAwake?.Invoke(this); }
    public override void OnEnable() { Enables++; Note("OnEnable"); }
    public override void Start() { Starts++; Note("Start"); OnStart?.Invoke(this); }
    public override void FixedUpdate() { FixedUpdates++; Note("FixedUpdate"); OnFixed?.Invoke(this); }
    public override void Update() { Updates++; Note("Update"); OnUpdate?.Invoke(this); }
    public override void LateUpdate() { LateUpdates++; Note("LateUpdate"); OnLate?.Invoke(this); }
    public override void OnDisable() { Disables++; Note("OnDisable"); }
    public override void OnDestroy() { Destroys++; Note("OnDestroy"); }

    /// <summary>Creates an object with a probe outside any scene build.</summary>
    public static Probe Spawn(string id, Action<Probe>? init = null)
    {
        var go = new GameObject(id);
        return go.AddComponent<Probe>(p =>
        {
            p.Id = id;
            init?.Invoke(p);
        });
    }
}
