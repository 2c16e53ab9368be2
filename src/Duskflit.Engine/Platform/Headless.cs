using System;
using System.Collections.Generic;
using System.Numerics;

namespace Duskflit.Engine;

/// <summary>Scripted input for headless runs: set the pointer and keys before a frame.</summary>
public sealed class ScriptedInput : IInputDevice, ITextInput
{
    private readonly HashSet<Key> keys = new();
    private readonly System.Text.StringBuilder typed = new();
    private readonly HashSet<Key> tappedKeys = new();
    private bool pointerTapped;

    public bool PointerHeld { get; set; }
    public Vector2 PointerPosition { get; set; }
    public Vector2 Stick { get; set; }
    public bool IsKeyHeld(Key key) => keys.Contains(key);

    public bool PointerPressedSinceLastFrame => pointerTapped;
    public bool KeyPressedSinceLastFrame(Key key) => tappedKeys.Contains(key);

    public void FrameRead()
    {
        pointerTapped = false;
        tappedKeys.Clear();
    }

    /// <summary>A press and its release before the next frame (the pointer ends up where it was, up).</summary>
    public void Tap(Vector2 at)
    {
        PointerPosition = at;
        pointerTapped = true;
    }

    /// <summary>A key pressed and let go again before the next frame.</summary>
    public void TapKey(Key key) => tappedKeys.Add(key);

    /// <summary>Characters the keyboard delivers, as a text field reads them (the keys themselves are held apart).</summary>
    public void TypeText(string text) => typed.Append(text);

    public string TakeTypedText()
    {
        var s = typed.ToString();
        typed.Clear();
        return s;
    }

    public void Hold(Key key) => keys.Add(key);
    public void Release(Key key) => keys.Remove(key);
    public void ReleaseAll()
    {
        keys.Clear();
        PointerHeld = false;
    }
}

/// <summary>Records every sound request, so tests can ask what was played, how loud and at what pitch.</summary>
public sealed class RecordingAudio : IAudioOutput
{
    public readonly record struct Event(string Kind, string Clip, float Volume, float Pitch);

    public List<Event> Events { get; } = new();
    public bool Recording { get; set; } = true;

    public void Play(AudioSource source) => Add("play", source.Clip?.Name ?? "", source.Volume, source.Pitch);
    public void Stop(AudioSource source) => Add("stop", source.Clip?.Name ?? "", source.Volume, source.Pitch);
    public void SetVolume(AudioSource source, float volume) => Add("volume", source.Clip?.Name ?? "", volume, source.Pitch);
    public void SetPitch(AudioSource source, float pitch) => Add("pitch", source.Clip?.Name ?? "", source.Volume, pitch);
    public void PlayOneShot(AudioClip clip, float volume, float pitch) => Add("oneshot", clip.Name, volume, pitch);

    private void Add(string kind, string clip, float volume, float pitch)
    {
        if (Recording) Events.Add(new Event(kind, clip, volume, pitch));
    }
}

/// <summary>System services that only remember what was asked of them.</summary>
public sealed class RecordingServices : ISystemServices
{
    public List<string> OpenedUrls { get; } = new();
    public List<(string Title, string Subject, string Text)> Shares { get; } = new();
    public List<string> Downloads { get; } = new();

    /// <summary>What a download answers with; null means the download fails.</summary>
    public Func<string, Texture2D?> DownloadAnswer { get; set; } = _ => null;

    public void OpenUrl(string url) => OpenedUrls.Add(url);
    public void Share(string title, string subject, string text) => Shares.Add((title, subject, text));

    public void DownloadImage(string url, Action<Texture2D?> done)
    {
        Downloads.Add(url);
        var answer = DownloadAnswer(url);
        MainThread.Post(() => done(answer));
    }
}

/// <summary>A platform with no window, no sound card and no disk: for tests and the benchmark.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public HeadlessPlatform(IKeyValueStore? store = null) => Store = store ?? new MemoryStore();

    public ScriptedInput ScriptedInput { get; } = new();
    public RecordingAudio RecordingAudio { get; } = new();
    public RecordingServices RecordingServices { get; } = new();

    public IInputDevice Input => ScriptedInput;
    public IAudioOutput Audio => RecordingAudio;
    public IKeyValueStore Store { get; }
    public ISystemServices Services => RecordingServices;
}
