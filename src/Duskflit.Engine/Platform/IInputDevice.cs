using System.Numerics;

namespace Duskflit.Engine;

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
