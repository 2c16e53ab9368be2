using System;
using System.Numerics;

namespace Duskflit.Engine;

/// <summary>
/// Input as the behaviours see it, sampled once a frame. A press that lands on a UI button is consumed:
/// the world sees neither its down, its hold nor its up.
/// </summary>
public static class Input
{
    private static InputState State => GameEngine.Current!.InputState;

    /// <summary>Pointer position in the scene's screen space (pixels, origin bottom left).</summary>
    public static Vector3 MousePosition => new(State.PointerPosition, 0f);

    public static bool GetMouseButton(int button) => button == 0 && State.PointerHeld && !State.PressConsumed;
    public static bool GetMouseButtonDown(int button) => button == 0 && State.PointerDown && !State.PressConsumed;
    public static bool GetMouseButtonUp(int button) => button == 0 && State.PointerUp && !State.PressConsumed;

    public static bool GetKey(Key key) => State.Held(key);
    public static bool GetKeyDown(Key key) => State.Down(key);
    public static bool GetKeyUp(Key key) => State.Up(key);

    /// <summary>Virtual buttons: "Fire1" is the pointer, Space or left Ctrl.</summary>
    public static bool GetButton(string name) =>
        name == "Fire1" && (GetMouseButton(0) || State.Held(Key.Space) || State.Held(Key.LeftControl));

    public static bool GetButtonDown(string name) =>
        name == "Fire1" && (GetMouseButtonDown(0) || State.Down(Key.Space) || State.Down(Key.LeftControl));

    public static bool GetButtonUp(string name) =>
        name == "Fire1" && (GetMouseButtonUp(0) || State.Up(Key.Space) || State.Up(Key.LeftControl));

    /// <summary>"Horizontal" (A/D, arrows) and "Vertical" (W/S, arrows) in -1..1.</summary>
    public static float GetAxisRaw(string axis)
    {
        float v = 0f;
        if (axis == "Horizontal")
        {
            if (State.Held(Key.A) || State.Held(Key.Left)) v -= 1f;
            if (State.Held(Key.D) || State.Held(Key.Right)) v += 1f;
        }
        else if (axis == "Vertical")
        {
            if (State.Held(Key.S) || State.Held(Key.Down)) v -= 1f;
            if (State.Held(Key.W) || State.Held(Key.Up)) v += 1f;
        }
        return v;
    }

    /// <summary>True while the pointer rests on a UI element that takes presses.</summary>
    public static bool PointerOverUI => State.PointerOverUI;
}

internal sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] previous = new bool[KeyCount];
    private bool pointerWasHeld;

    public bool PointerHeld;
    public bool PointerDown;
    public bool PointerUp;
    public Vector2 PointerPosition;
    public bool PressConsumed;
    public bool PointerOverUI;

    public void Sample(IInputDevice device)
    {
        Array.Copy(held, previous, KeyCount);
        for (int i = 1; i < KeyCount; i++) held[i] = device.IsKeyHeld((Key)i);
        bool now = device.PointerHeld;
        PointerDown = now && !pointerWasHeld;
        PointerUp = !now && pointerWasHeld;
        if (PointerDown) PressConsumed = false;
        PointerHeld = now;
        pointerWasHeld = now;
        PointerPosition = device.PointerPosition;
    }

    /// <summary>Called after the up frame has been seen, so the next press starts clean.</summary>
    public void EndFrame()
    {
        if (!PointerHeld && !PointerUp) PressConsumed = false;
    }

    public bool Held(Key k) => held[(int)k];
    public bool Down(Key k) => held[(int)k] && !previous[(int)k];
    public bool Up(Key k) => !held[(int)k] && previous[(int)k];
}
