using System.Numerics;
using Duskflit.Engine;
using Raylib_cs;

namespace Duskflit.Desktop.Platform;

/// <summary>Keyboard and mouse from the window; the left button is the pointer, mapped into the scene's screen.</summary>
public sealed class RaylibInput : IInputDevice, ITextInput
{
    private readonly System.Text.StringBuilder typed = new();

    private static readonly KeyboardKey[] map = BuildMap();

    public bool PointerHeld { get; private set; }
    public Vector2 PointerPosition { get; private set; }

    public bool IsKeyHeld(Key key)
    {
        int i = (int)key;
        if ((uint)i >= (uint)map.Length) return false;
        var k = map[i];
        return k != KeyboardKey.Null && Raylib.IsKeyDown(k);
    }

    /// <summary>Reads the mouse once a frame, before the engine samples input.</summary>
    public void Poll(in Letterbox box)
    {
        PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        PointerPosition = box.WindowToScene(Raylib.GetMousePosition());
    }

    public string TakeTypedText()
    {
        typed.Clear();
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c >= 0x20 && c != 0x7F && c <= 0xFFFF) typed.Append((char)c);
        // Editing keys come from raylib's key queue, so a tap shorter than a frame still counts.
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            switch (k)
            {
                case KeyboardKey.Backspace: typed.Append('\b'); break;
                case KeyboardKey.Tab: typed.Append('\t'); break;
                case KeyboardKey.Enter: case KeyboardKey.KpEnter: typed.Append('\r'); break;
                case KeyboardKey.Escape: typed.Append('\u001b'); break;
            }
        }
        return typed.Length == 0 ? "" : typed.ToString();
    }

    internal static KeyboardKey ToRaylib(Key key) => (uint)key < (uint)map.Length ? map[(int)key] : KeyboardKey.Null;

    private static KeyboardKey[] BuildMap()
    {
        var keys = System.Enum.GetValues<Key>();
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
}
