using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game;
using Xunit;

namespace Duskflit.Game.Tests;

/// <summary>
/// Runs the real game headless at 1/60 s a frame: scripted pointer and keys, labels, log, sounds and the record.
/// Disposing it fails the test on an error-level log line the test did not allow.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public const float FrameTime = 1f / 60f;

    public GameHarness(int startScene = 0, int seed = 1234, bool autoplay = false, IKeyValueStore? store = null,
        GameSettings? settings = null, bool monetised = false, Duskflit.Game.Online.OnlineServices? online = null)
    {
        Log.AddSink(LogLines);
        Platform = new HeadlessPlatform(store);
        Options = new GameOptions { StartScene = startScene, Seed = seed, Autoplay = autoplay, Settings = settings ?? new GameSettings(),
            AskConsent = monetised, Online = online };
        Engine = DuskflitGame.Create(Platform, Options);
        Step(1);
    }

    public GameEngine Engine { get; }
    public HeadlessPlatform Platform { get; }
    public GameOptions Options { get; }
    public MemoryLog LogLines { get; } = new();
    public IKeyValueStore Store => Platform.Store;
    public RecordingAudio Audio => Platform.RecordingAudio;
    public RecordingServices Services => Platform.RecordingServices;
    public ScriptedInput Input => Platform.ScriptedInput;

    /// <summary>Error lines containing one of these fragments do not fail the test.</summary>
    public List<string> AllowedErrors { get; } = new();

    public int Scene => Engine.ActiveSceneIndex;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step(FrameTime);
    }

    public void Seconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Steps until the condition holds; fails when the frames run out.</summary>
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

    /// <summary>Presses and releases the pointer at a screen point (reference pixels, origin bottom left).</summary>
    public void Tap(Vector2 screen)
    {
        Input.PointerPosition = screen;
        Input.PointerHeld = true;
        Step();
        Input.PointerHeld = false;
        Step();
    }

    public void PressKey(Key key)
    {
        Input.Hold(key);
        Step();
        Input.Release(key);
        Step();
    }

    /// <summary>Taps the centre of the active button with this object name, as a player would.</summary>
    public void Click(string buttonName)
    {
        var b = Find(buttonName)?.GetComponent<Button>() ?? throw new Xunit.Sdk.XunitException($"No active button '{buttonName}'.");
        var r = b.GameObject.GetComponent<UIRect>()!.ScreenRect;
        Tap(new Vector2(r.X + r.Z / 2, r.Y + r.W / 2));
    }

    public GameObject? Find(string name) => GameObject.Find(name);

    /// <summary>All objects with this name, active or not.</summary>
    public IEnumerable<GameObject> FindAll(string name) => Engine.Objects.Where(o => o.Name == name && !o.IsDestroyed);

    public string Label(string objectName) =>
        (Find(objectName) ?? FindAll(objectName).FirstOrDefault())?.GetComponent<Text>()?.Value
        ?? throw new Xunit.Sdk.XunitException($"No label '{objectName}'.");

    public T Get<T>() where T : class =>
        Engine.Objects.Select(o => o.GetComponent<T>()).FirstOrDefault(c => c != null)
        ?? throw new Xunit.Sdk.XunitException($"No {typeof(T).Name} in the scene.");

    public IReadOnlyList<string> UnexpectedErrors =>
        LogLines.Errors.Where(e => !AllowedErrors.Any(a => e.Contains(a, StringComparison.Ordinal))).ToList();

    public void Dispose()
    {
        try
        {
            Engine.Dispose();
        }
        finally
        {
            Log.RemoveSink(LogLines);
        }
        var errors = UnexpectedErrors;
        if (errors.Count > 0) throw new Xunit.Sdk.XunitException("Unexpected error log lines:\n" + string.Join("\n", errors));
    }
}
