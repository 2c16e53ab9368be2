using Duskflit.Engine;

namespace Duskflit.Game.VirusHunt;

/// <summary>A prefix and a number on a label, rebuilt only when the number changes (labels are set every frame).</summary>
internal sealed class LabelCache(string prefix)
{
    private int shown;
    private bool valid;
    private Text? label;

    public void Show(Text? text, int value)
    {
        if (text == null) return;
        if (valid && value == shown && ReferenceEquals(text, label)) return;
        text.Value = prefix.Length == 0 ? value.ToString(System.Globalization.CultureInfo.InvariantCulture)
            : prefix + value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        shown = value;
        label = text;
        valid = true;
    }
}
