using System;
using System.Numerics;

namespace Duskflit.Engine;

/// <summary>
/// Input as the behaviours see it, sampled once a frame. A press that lands on a UI button is consumed:
/// the world sees neither its down, its hold nor its up.
/// </summary>
public static class Input
{
    private static InputState State
    {
        get
        {
            PreparedScene.RefuseHere("input");
            return GameEngine.Current!.InputState;
        }
    }

    /// <summary>Pointer position in the scene's screen space (pixels, origin bottom left).</summary>
    public static Vector3 MousePosition => new(State.PointerPosition, 0f);

    public static bool GetMouseButton(int button) => button == 0 && State.PointerHeld && !State.PressConsumed;
    public static bool GetMouseButtonDown(int button) => button == 0 && State.PointerDown && !State.PressConsumed;
    public static bool GetMouseButtonUp(int button) => button == 0 && State.PointerUp && !State.PressConsumed;

    public static bool GetKey(Key key) => State.Held(key);
    public static bool GetKeyDown(Key key) => State.Down(key);
    public static bool GetKeyUp(Key key) => State.Up(key);

    /// <summary>Virtual buttons: "Fire1" is the pointer, Space, left Ctrl or the gamepad's A.</summary>
    public static bool GetButton(string name) =>
        name == "Fire1" && (GetMouseButton(0) || State.Held(Key.Space) || State.Held(Key.LeftControl) || State.Held(Key.PadA));

    public static bool GetButtonDown(string name) =>
        name == "Fire1" && (GetMouseButtonDown(0) || State.Down(Key.Space) || State.Down(Key.LeftControl) || State.Down(Key.PadA));

    public static bool GetButtonUp(string name) =>
        name == "Fire1" && (GetMouseButtonUp(0) || State.Up(Key.Space) || State.Up(Key.LeftControl) || State.Up(Key.PadA));

    /// <summary>"Horizontal" (A/D, arrows, the gamepad's left stick) and "Vertical" (W/S, arrows, the stick) in -1..1.</summary>
    public static float GetAxisRaw(string axis)
    {
        float v = 0f, stick = 0f;
        if (axis == "Horizontal")
        {
            if (State.Held(Key.A) || State.Held(Key.Left)) v -= 1f;
            if (State.Held(Key.D) || State.Held(Key.Right)) v += 1f;
            stick = State.Stick.X;
        }
        else if (axis == "Vertical")
        {
            if (State.Held(Key.S) || State.Held(Key.Down)) v -= 1f;
            if (State.Held(Key.W) || State.Held(Key.Up)) v += 1f;
            stick = State.Stick.Y;
        }
        // the stick alone is its own value, to the bit (a pilot's -0 stays -0: a heading of -180, not 180)
        return Math.Clamp(v == 0f ? stick : v + stick, -1f, 1f);
    }

    /// <summary>True while the pointer rests on a UI element that takes presses.</summary>
    public static bool PointerOverUI => State.PointerOverUI;

    /// <summary>A press at this point (the scene's screen space) would go to a UI element, not to the world.</summary>
    public static bool IsOverUI(Vector2 point)
    {
        PreparedScene.RefuseHere("input");
        return GameEngine.Current!.UI.HitTest(point) != null;
    }

    /// <summary>
    /// Gives the keyboard to a text field: until it lets go, the keyboard's keys reach no one else (no shortcut, no
    /// default button, no Esc); the field reads them with <see cref="GetFieldKeyDown"/>. The gamepad is not taken.
    /// </summary>
    public static void TakeKeyboard(Behaviour field) => State.KeyboardOwner = field;

    /// <summary>The field lets the keyboard go; keys still held then stay unseen until they are let go.</summary>
    public static void ReleaseKeyboard(Behaviour field)
    {
        var state = GameEngine.Current?.InputState;
        if (state == null || state.KeyboardOwner != field) return;
        state.KeyboardOwner = null;
        state.ConsumeHeldKeys();
    }

    /// <summary>True while a text field has the keyboard.</summary>
    public static bool KeyboardTaken => State.KeyboardTaken;

    /// <summary>The key went down this frame, for the text field that has the keyboard (false for anyone else).</summary>
    public static bool GetFieldKeyDown(Behaviour field, Key key) => State.KeyboardOwner == field && State.Down(key, forField: true);
}

internal sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] previous = new bool[KeyCount];
    private readonly bool[] tapped = new bool[KeyCount];
    // keys whose press went to a UI button: the world sees nothing of them until they are let go
    private readonly bool[] consumed = new bool[KeyCount];
    private bool pointerWasHeld;

    /// <summary>The text field that has the keyboard, if any (see <see cref="Input.TakeKeyboard"/>).</summary>
    public Behaviour? KeyboardOwner;

    /// <summary>A live text field has the keyboard: its keys are withheld from everyone else.</summary>
    public bool KeyboardTaken => KeyboardOwner is { } owner && !owner.GameObject.IsDestroyed;

    public bool PointerHeld;
    public bool PointerDown;
    public bool PointerUp;
    /// <summary>This frame's press and release came in the order up, then down (a release and a new press).</summary>
    public bool PointerUpBeforeDown;
    public Vector2 PointerPosition;
    public Vector2 Stick;
    public bool PressConsumed;
    public bool PointerOverUI;

    /// <summary>
    /// Reads the device. A press the device saw since the last frame counts as a down of this frame even when
    /// it has been let go already; then the frame also has the up, so the press is a tap of this frame.
    /// </summary>
    public void Sample(IInputDevice device)
    {
        Array.Copy(held, previous, KeyCount);
        for (int i = 1; i < KeyCount; i++)
        {
            var k = (Key)i;
            if (!held[i]) consumed[i] = false;
            held[i] = device.IsKeyHeld(k);
            tapped[i] = device.KeyPressedSinceLastFrame(k);
        }
        bool now = device.PointerHeld;
        bool pressed = device.PointerPressedSinceLastFrame;
        // held before and now, with a press between: it was let go and pressed again
        PointerUpBeforeDown = pressed && now && pointerWasHeld;
        PointerDown = (now && !pointerWasHeld) || pressed;
        PointerUp = (!now && pointerWasHeld) || (pressed && !now) || PointerUpBeforeDown;
        if (PointerDown) PressConsumed = false;
        PointerHeld = now;
        pointerWasHeld = now;
        PointerPosition = device.PointerPosition;
        var stick = device.Stick;
        Stick = float.IsFinite(stick.X) && float.IsFinite(stick.Y) ? Vector2.Clamp(stick, -Vector2.One, Vector2.One) : Vector2.Zero;
        device.FrameRead();
    }

    /// <summary>Called after the up frame has been seen, so the next press starts clean.</summary>
    public void EndFrame()
    {
        if (!PointerHeld && !PointerUp) PressConsumed = false;
    }

    /// <summary>The key's press went to a UI button: the world sees neither its down, its hold nor its up.</summary>
    public void Consume(Key k) => consumed[(int)k] = true;

    /// <summary>Every key held now is spent: a field that lets the keyboard go keeps the keys that closed it.</summary>
    public void ConsumeHeldKeys()
    {
        for (int i = 1; i < KeyCount; i++)
            if (held[i] || tapped[i]) consumed[i] = true;
    }

    // the gamepad's buttons are read as keys, but they are not the keyboard a text field takes
    private bool Withheld(Key k) => k < Key.PadA && KeyboardTaken;

    public bool Held(Key k) => held[(int)k] && !consumed[(int)k] && !Withheld(k);
    public bool Down(Key k, bool forField = false) =>
        ((held[(int)k] && !previous[(int)k]) || tapped[(int)k]) && !consumed[(int)k] && (forField || !Withheld(k));
    public bool Up(Key k) => ((!held[(int)k] && previous[(int)k]) || (tapped[(int)k] && !held[(int)k])) && !consumed[(int)k] && !Withheld(k);
}
