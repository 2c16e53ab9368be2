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
public sealed class GameHarness : TestRun
{
    public GameHarness(int startScene = 0, int seed = 1234, bool autoplay = false, IKeyValueStore? store = null,
        GameSettings? settings = null, bool monetised = false, Duskflit.Game.Online.OnlineServices? online = null)
        : this(new GameOptions { StartScene = startScene, Seed = seed, Autoplay = autoplay, Settings = settings ?? new GameSettings(),
            AskConsent = monetised, Online = online }, store)
    {
    }

    private GameHarness(GameOptions options, IKeyValueStore? store) : base(p => DuskflitGame.Create(p, options), store)
    {
        Options = options;
        Step(1);
    }

    public GameOptions Options { get; }
    public RecordingAudio Audio => Platform.RecordingAudio;
    public RecordingServices Services => Platform.RecordingServices;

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
}
