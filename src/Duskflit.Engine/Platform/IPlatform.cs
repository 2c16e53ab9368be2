using System;
using System.Numerics;

namespace Duskflit.Engine;

/// <summary>What the engine needs from the machine it runs on. The desktop host and the headless harness implement it.</summary>
public interface IPlatform
{
    IInputDevice Input { get; }
    IAudioOutput Audio { get; }
    IKeyValueStore Store { get; }
    ISystemServices Services { get; }
}

/// <summary>Raw input, read once a frame. Pointer positions are in the scene's screen space (pixels, origin bottom left).</summary>
public interface IInputDevice
{
    bool PointerHeld { get; }
    Vector2 PointerPosition { get; }
    bool IsKeyHeld(Key key);
}

/// <summary>Sound out. Sources are identified by the engine's <see cref="AudioSource"/> objects.</summary>
public interface IAudioOutput
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    void SetVolume(AudioSource source, float volume);
    void SetPitch(AudioSource source, float pitch);
    void PlayOneShot(AudioClip clip, float volume, float pitch);
}

/// <summary>Services of the operating system.</summary>
public interface ISystemServices
{
    /// <summary>Opens an address in the browser; only http and https are opened.</summary>
    void OpenUrl(string url);

    /// <summary>The device's share sheet (on a desktop: the clipboard and a notice).</summary>
    void Share(string title, string subject, string text);

    /// <summary>Downloads an image; the answer (null on failure) arrives on the main thread.</summary>
    void DownloadImage(string url, Action<Texture2D?> done);
}

public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Space, Enter, Escape, LeftControl, RightControl, LeftShift, Up, Down, Left, Right, F11, Backspace, Tab,
}
