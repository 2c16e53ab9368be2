using System.Numerics;
using Duskflit.Engine;
using Raylib_cs;

namespace Duskflit.Desktop.Platform;

/// <summary>Keyboard and mouse from the window; the left button is the pointer, mapped into the scene's screen.</summary>
public sealed class RaylibInput : IInputDevice
{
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
