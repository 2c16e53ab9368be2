using System.Globalization;
using Duskflit.Engine;

namespace Duskflit.Game.Space;

/// <summary>
/// A prefix and a number on a label for numbers that climb in fixed steps from a base (the score: every enemy is
/// worth a multiple of fifty). The texts of the steps are made up front, so a kill builds nothing; a number off
/// the grid is built when it comes.
/// </summary>
internal sealed class StepLabel(string prefix, int step, int steps)
{
    private string[] texts = System.Array.Empty<string>();
    private int first;
    private int shown;
    private bool valid;
    private Text? label;

    public void Prepare(int from)
    {
        first = from;
        texts = new string[steps + 1];
        for (int i = 0; i <= steps; i++) texts[i] = Build(from + i * step);
        valid = false;
    }

    public void Show(Text? text, int value)
    {
        if (text == null) return;
        if (valid && value == shown && ReferenceEquals(text, label)) return;
        long offset = (long)value - first;
        text.Value = offset >= 0 && offset % step == 0 && offset / step < texts.Length ? texts[offset / step] : Build(value);
        shown = value;
        label = text;
        valid = true;
    }

    private string Build(int value) => prefix + value.ToString(CultureInfo.InvariantCulture);
}
