using System.Globalization;
using Duskflit.Engine;

namespace Duskflit.Game.VirusHunt;

/// <summary>
/// A prefix and a number on a label, set again only when the number changes (labels are set every frame). The texts
/// of a prepared range are made up front, so a kill's new count builds nothing.
/// </summary>
internal sealed class LabelCache(string prefix)
{
    private int shown;
    private bool valid;
    private Text? label;
    private int first;
    private string[] texts = System.Array.Empty<string>();

    /// <summary>Makes the texts for <paramref name="from"/> to <paramref name="to"/> now.</summary>
    public void Prepare(int from, int to)
    {
        if (to < from) return;
        first = from;
        texts = new string[to - from + 1];
        for (int i = 0; i < texts.Length; i++) texts[i] = Build(from + i);
    }

    public void Show(Text? text, int value)
    {
        if (text == null) return;
        if (valid && value == shown && ReferenceEquals(text, label)) return;
        long slot = (long)value - first;
        text.Value = slot >= 0 && slot < texts.Length ? texts[slot] : Build(value);
        shown = value;
        label = text;
        valid = true;
    }

    private string Build(int value) => prefix.Length == 0 ? value.ToString(CultureInfo.InvariantCulture)
        : prefix + value.ToString(CultureInfo.InvariantCulture);
}
