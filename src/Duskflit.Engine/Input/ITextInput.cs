namespace Duskflit.Engine;

/// <summary>Typed characters (with the keyboard layout applied), for text fields. An input device may offer it.</summary>
public interface ITextInput
{
    /// <summary>The printable characters typed since the last call, in order; empty when none.</summary>
    string TakeTypedText();
}
