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

/// <summary>
/// Raw input, read once a frame. Pointer positions are in the scene's screen space (pixels, origin bottom left).
/// Besides the held states a device reports the presses that came since the previous frame, also those already
/// let go again (a quick touchpad tap, a scripted click), so none is lost between two frames.
/// </summary>
public interface IInputDevice
{
    bool PointerHeld { get; }
    Vector2 PointerPosition { get; }
    bool IsKeyHeld(Key key);

    /// <summary>The pointer went down since the previous frame (it may be up again already).</summary>
    bool PointerPressedSinceLastFrame => false;

    /// <summary>The key went down since the previous frame (it may be up again already).</summary>
    bool KeyPressedSinceLastFrame(Key key) => false;

    /// <summary>A gamepad's left stick, x right and y up, each in -1..1 (zero without a gamepad).</summary>
    Vector2 Stick => Vector2.Zero;

    /// <summary>Called once the engine has read this frame's input: presses reported so far are spent.</summary>
    void FrameRead() { }
}

/// <summary>Sound out. Sources are identified by the engine's <see cref="AudioSource"/> objects.</summary>
public interface IAudioOutput
{
    void Play(AudioSource source);

    /// <summary>Starts the source at a volume other than its own (the player's sound options applied).</summary>
    void Play(AudioSource source, float volume)
    {
        Play(source);
        SetVolume(source, volume);
    }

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
    /// <summary>Gamepad buttons, read as keys: A (fire and the default button), B (back), X (attack), Start (pause).</summary>
    PadA, PadB, PadX, PadStart,
}
