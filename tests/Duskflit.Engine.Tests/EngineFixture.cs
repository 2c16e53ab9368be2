using System;
using System.Collections.Generic;
using Duskflit.Engine;

namespace Duskflit.Engine.Tests;

/// <summary>
/// An engine on the headless platform with test scenes (scene n built by the n-th callback); steps at 1/60 s unless
/// told otherwise. Disposing it fails the test on an error-level log line the test did not allow.
/// </summary>
internal sealed class EngineFixture : TestRun
{
    /// <summary>What the probes did, in order ("id.Step"); cleared by every new fixture.</summary>
    public static readonly List<string> Journal = new();

    public EngineFixture(params Action[] scenes) : base(Scenes(scenes)) => Journal.Clear();

    /// <summary>Runs one frame and returns what the probes did in it.</summary>
    public List<string> Frame()
    {
        Journal.Clear();
        Step();
        return new List<string>(Journal);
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
