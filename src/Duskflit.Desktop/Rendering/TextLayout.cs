/*
 * Breaks a text into lines no wider than a limit and keeps each line's bytes and width, so that
 * drawing needs no measuring. The caller asks Matches first and calls Build when it says no; Build
 * replaces the whole result, measuring through the advance function it is given. Lines and widths
 * are parallel lists that only Emit extends, so one index serves both.
 */
using System;
using System.Collections.Generic;
using System.Text;

namespace Duskflit.Desktop.Rendering;

/// <summary>
/// A label broken into lines that fit a width, kept as null-terminated UTF-8 for raylib.
/// Rebuilt only when the text, its size or its width changes.
/// </summary>
public sealed class TextLayout
{
    private readonly List<byte[]> lines = new();
    private readonly List<float> widths = new();

    public string? Value { get; private set; }
    public float FontSize { get; private set; }
    public float MaxWidth { get; private set; }
    public int LineCount => lines.Count;
    public byte[] Line(int i) => lines[i];
    public float LineWidth(int i) => widths[i];

    /// <summary>
    /// Widths less than half a unit apart count as equal, so tiny layout changes do not force a
    /// rebuild.
    /// </summary>
    public bool Matches(string value, float fontSize, float maxWidth) =>
        (ReferenceEquals(value, Value) || value == Value) && fontSize == FontSize && MathF.Abs(maxWidth - MaxWidth) < 0.5f;

    /// <summary>Greedy word wrap; a word longer than the width is broken between letters; '\n' breaks a line.</summary>
    public void Build(string value, float fontSize, float maxWidth, Func<int, float, float> advance)
    {
        Value = value;
        FontSize = fontSize;
        MaxWidth = maxWidth;
        lines.Clear();
        widths.Clear();
        var line = new StringBuilder();
        float lineW = 0f;
        foreach (var paragraph in value.Replace("\r\n", "\n").Split('\n'))
        {
            line.Clear();
            lineW = 0f;
            float spaceW = advance(' ', fontSize);
            foreach (var word in paragraph.Split(' '))
            {
                float wordW = Measure(word, fontSize, advance);
                // The space counts only between words. With a limit of 50, a space of 5 and two
                // words of 30, the second needs 65 and starts a new line.
                float needed = line.Length == 0 ? wordW : lineW + spaceW + wordW;
                if (needed <= maxWidth || line.Length == 0 && wordW <= maxWidth)
                {
                    if (line.Length > 0) line.Append(' ');
                    line.Append(word);
                    lineW = needed;
                    continue;
                }
                if (line.Length > 0)
                {
                    Emit(line.ToString(), lineW);
                    line.Clear();
                    lineW = 0f;
                }
                if (wordW <= maxWidth)
                {
                    line.Append(word);
                    lineW = wordW;
                    continue;
                }
                // A word wider than the box: break it between letters.
                foreach (var rune in word.EnumerateRunes())
                {
                    float a = advance(rune.Value, fontSize);
                    // The test for an empty line lets a single letter wider than the limit still
                    // take a line of its own. What remains of the word stays in the line, and the
                    // next word may join it.
                    if (line.Length > 0 && lineW + a > maxWidth)
                    {
                        Emit(line.ToString(), lineW);
                        line.Clear();
                        lineW = 0f;
                    }
                    line.Append(rune.ToString());
                    lineW += a;
                }
            }
            // Runs for an empty paragraph too, so blank lines keep their height and an empty text
            // gives one line of width 0.
            Emit(line.ToString(), lineW);
        }
    }

    private static float Measure(string s, float fontSize, Func<int, float, float> advance)
    {
        float w = 0f;
        foreach (var rune in s.EnumerateRunes()) w += advance(rune.Value, fontSize);
        return w;
    }

    private void Emit(string text, float width)
    {
        int n = Encoding.UTF8.GetByteCount(text);
        // The extra byte stays zero and ends the string for raylib.
        var bytes = new byte[n + 1];
        Encoding.UTF8.GetBytes(text, 0, text.Length, bytes, 0);
        lines.Add(bytes);
        widths.Add(width);
    }
}
