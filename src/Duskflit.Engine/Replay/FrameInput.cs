using System.Numerics;

namespace Duskflit.Engine;

/// <summary>One frame's raw input as the engine read it from the device: what a run file keeps and a replay feeds back.</summary>
public struct FrameInput
{
    /// <summary>Held keys, one bit per <see cref="Key"/>.</summary>
    public ulong Held;
    /// <summary>Keys pressed since the previous frame (perhaps let go again).</summary>
    public ulong Tapped;
    public bool PointerHeld;
    public bool PointerPressed;
    public Vector2 Pointer;
    public Vector2 Stick;

    internal void Capture(IInputDevice device)
    {
        Held = 0;
        Tapped = 0;
        for (int i = 1; i < KeyBits.Count; i++)
        {
            var k = (Key)i;
            if (device.IsKeyHeld(k)) Held |= 1UL << i;
            if (device.KeyPressedSinceLastFrame(k)) Tapped |= 1UL << i;
        }
        PointerHeld = device.PointerHeld;
        PointerPressed = device.PointerPressedSinceLastFrame;
        Pointer = device.PointerPosition;
        Stick = device.Stick;
        device.FrameRead();
    }
}

internal static class KeyBits
{
    public static readonly int Count = System.Enum.GetValues<Key>().Length;

    static KeyBits()
    {
        if (Count > 64) throw new System.InvalidOperationException("A run file keeps at most 64 keys a frame.");
    }
}

/// <summary>A device that answers with one recorded frame's input.</summary>
internal sealed class FrameInputDevice : IInputDevice
{
    public FrameInput Frame;

    public bool PointerHeld => Frame.PointerHeld;
    public Vector2 PointerPosition => Frame.Pointer;
    public bool IsKeyHeld(Key key) => (Frame.Held & (1UL << (int)key)) != 0;
    public bool PointerPressedSinceLastFrame => Frame.PointerPressed;
    public bool KeyPressedSinceLastFrame(Key key) => (Frame.Tapped & (1UL << (int)key)) != 0;
    public Vector2 Stick => Frame.Stick;
}
