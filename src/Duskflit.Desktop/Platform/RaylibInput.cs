using System;
using System.Numerics;
using Duskflit.Engine;
using Raylib_cs;

namespace Duskflit.Desktop.Platform;

/// <summary>
/// Keyboard, mouse and the first gamepad from the window; the left button is the pointer, mapped into the
/// scene's screen. Presses that came and went between two frames are kept: keys from raylib's key queue, the
/// mouse button from <see cref="MouseButtonHook"/>.
/// </summary>
public sealed class RaylibInput : IInputDevice, ITextInput
{
    private readonly System.Text.StringBuilder typed = new();
    private const float StickDeadZone = 0.2f;
    private static readonly KeyboardKey[] map = BuildMap();
    private static readonly Key[] reverse = BuildReverse();
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly bool[] tapped = new bool[KeyCount];
    private readonly bool[] pad = new bool[KeyCount];
    private bool pointerTapped;

    public bool PointerHeld { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    public Vector2 Stick { get; private set; }
    public bool PointerPressedSinceLastFrame => pointerTapped;

    public bool IsKeyHeld(Key key)
    {
        int i = (int)key;
        if ((uint)i >= (uint)map.Length) return false;
        if (pad[i]) return true;
        var k = map[i];
        return k != KeyboardKey.Null && Raylib.IsKeyDown(k);
    }

    public bool KeyPressedSinceLastFrame(Key key) => (uint)key < (uint)tapped.Length && tapped[(int)key];

    public void FrameRead()
    {
        pointerTapped = false;
        Array.Clear(tapped);
    }

    /// <summary>Called once the window is open: from then on no mouse press is lost between frames.</summary>
    public static void HookPresses() => MouseButtonHook.Install();

    /// <summary>Reads the mouse, the key queue and the gamepad once a frame, before the engine samples input.</summary>
    public void Poll(in Letterbox box)
    {
        PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        PointerPosition = box.WindowToScene(Raylib.GetMousePosition());
        if (MouseButtonHook.Installed) pointerTapped |= MouseButtonHook.TakePresses() > 0;
        else pointerTapped |= Raylib.IsMouseButtonPressed(MouseButton.Left);
        // the queue holds every key that went down in the last poll, held or already let go
        for (int guard = 0; guard < 64; guard++)
        {
            int k = Raylib.GetKeyPressed();
            if (k <= 0) break;
            if (k < reverse.Length && reverse[k] != Key.None) tapped[(int)reverse[k]] = true;
        }
        PollGamepad();
    }

    private void PollGamepad()
    {
        bool on = Raylib.IsGamepadAvailable(0);
        pad[(int)Key.PadA] = on && Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown);
        pad[(int)Key.PadB] = on && Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceRight);
        pad[(int)Key.PadX] = on && Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceLeft);
        pad[(int)Key.PadStart] = on && Raylib.IsGamepadButtonDown(0, GamepadButton.MiddleRight);
        if (!on)
        {
            Stick = Vector2.Zero;
            return;
        }
        // raylib's y points down; the game's stick points up
        Stick = ShapeStick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
    }

    /// <summary>A dead zone in the middle and the rest stretched back to the full range, so a resting stick is still.</summary>
    internal static Vector2 ShapeStick(float x, float y)
    {
        var v = new Vector2(x, y);
        float len = v.Length();
        if (!(len > StickDeadZone)) return Vector2.Zero;
        float scaled = MathF.Min(1f, (len - StickDeadZone) / (1f - StickDeadZone));
        return v / len * scaled;
    }

    /// <summary>Printable characters typed since the last call, from raylib's character queue.</summary>
    public string TakeTypedText()
    {
        typed.Clear();
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c >= 0x20 && c != 0x7F && c <= 0xFFFF) typed.Append((char)c);
        return typed.Length == 0 ? "" : typed.ToString();
    }

    internal static KeyboardKey ToRaylib(Key key) => (uint)key < (uint)map.Length ? map[(int)key] : KeyboardKey.Null;

    private static KeyboardKey[] BuildMap()
    {
        var keys = Enum.GetValues<Key>();
        var m = new KeyboardKey[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var k = keys[i];
            m[(int)k] = k switch
            {
                >= Key.A and <= Key.Z => KeyboardKey.A + (k - Key.A),
                Key.Space => KeyboardKey.Space,
                Key.Enter => KeyboardKey.Enter,
                Key.Escape => KeyboardKey.Escape,
                Key.LeftControl => KeyboardKey.LeftControl,
                Key.RightControl => KeyboardKey.RightControl,
                Key.LeftShift => KeyboardKey.LeftShift,
                Key.Up => KeyboardKey.Up,
                Key.Down => KeyboardKey.Down,
                Key.Left => KeyboardKey.Left,
                Key.Right => KeyboardKey.Right,
                Key.F11 => KeyboardKey.F11,
                Key.Backspace => KeyboardKey.Backspace,
                Key.Tab => KeyboardKey.Tab,
                _ => KeyboardKey.Null,
            };
        }
        return m;
    }

    private static Key[] BuildReverse()
    {
        var r = new Key[512];
        for (int i = 1; i < map.Length; i++)
            if (map[i] != KeyboardKey.Null && (int)map[i] < r.Length) r[(int)map[i]] = (Key)i;
        // the keypad's Enter is an Enter too
        r[(int)KeyboardKey.KpEnter] = Key.Enter;
        return r;
    }
}
