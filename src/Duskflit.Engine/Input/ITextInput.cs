namespace Duskflit.Engine;

/// <summary>Typed characters (with the keyboard layout applied), for text fields. An input device may offer it.</summary>
public interface ITextInput
{
    /// <summary>
    /// The characters typed since the last call, in order; empty when none. Editing keys come as control
    /// characters: '\b' Backspace, '\t' Tab, '\r' Enter, ESC (U+001B) Escape.
    /// </summary>
    string TakeTypedText();
}
