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
