using System;
using System.Globalization;
using Duskflit.Engine;

namespace Duskflit.Game.Ui;

/// <summary>
/// A number shown on a label, with a fixed text before it ("Score: 12"). The texts of a range of values are made
/// ahead, and a label is written only when its value changes, so a running level that shows a new count every
/// frame allocates nothing. A range can climb in steps (a score where every enemy is worth a multiple of fifty). A
/// value outside the range, or off its steps, is formatted when it comes. A long range (a score to two million) is
/// made a chunk at a time, the first when the label is created and one more each time it is shown, so the frame that
/// creates it (a level's first) does not make forty thousand texts.
/// </summary>
public sealed class NumberLabel
{
    public const int DefaultLast = 999;
    /// <summary>Texts made at a time.</summary>
    public const int Chunk = 1024;

    private readonly string prefix;
    private readonly Func<int, string>? format;
    private readonly int first;
    private readonly int step;
    private readonly string[] texts;
    private int made;
    private string? shownText;
    private int shown;

    /// <param name="prefix">The text before the number.</param>
    /// <param name="first">The first value whose text is made up front.</param>
    /// <param name="last">The last value whose text is made up front.</param>
    /// <param name="format">Makes a value's text instead of prefix + decimal (a clock's "1:05"); called only to build.</param>
    /// <param name="step">The distance between the values made up front.</param>
    public NumberLabel(string prefix = "", int first = 0, int last = DefaultLast, Func<int, string>? format = null, int step = 1)
    {
        if (last < first) throw new ArgumentException($"the range {first}..{last} is empty", nameof(last));
        if (step < 1) throw new ArgumentException($"the step must be at least 1, not {step}", nameof(step));
        this.prefix = prefix;
        this.format = format;
        this.first = first;
        this.step = step;
        texts = new string[(int)(((long)last - first) / step) + 1];
        MakeMore();
    }

    /// <summary>True once every text of the range is made.</summary>
    public bool AllMade => made == texts.Length;

    private void MakeMore()
    {
        int end = Math.Min(texts.Length, made + Chunk);
        for (int i = made; i < end; i++) texts[i] = Build((int)(first + (long)i * step));
        made = end;
    }

    /// <summary>The text for a value: the one made up front when the value is in the range.</summary>
    public string TextOf(int value)
    {
        long offset = (long)value - first;
        if (offset < 0 || offset % step != 0) return Build(value);
        long slot = offset / step;
        return slot < made ? texts[slot] : Build(value);
    }

    /// <summary>Puts the value's text on the label, unless the label already shows exactly that text.</summary>
    public void Show(Text? label, int value)
    {
        if (label == null) return;
        if (made < texts.Length) MakeMore();
        // The last text is kept, so a value outside the range is formatted once, not on every call.
        if (shownText == null || value != shown)
        {
            shownText = TextOf(value);
            shown = value;
        }
        // Someone else may have written the label since (a revive count, a status line): then it is written again.
        if (!ReferenceEquals(label.Value, shownText)) label.Value = shownText;
    }

    private string Build(int value) => format != null ? format(value)
        : prefix.Length == 0 ? value.ToString(CultureInfo.InvariantCulture)
        : prefix + value.ToString(CultureInfo.InvariantCulture);
}
