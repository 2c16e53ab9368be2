using System;
using System.Globalization;
using System.Text;
using Duskflit.Backend.Runs;

namespace Duskflit.Backend.Web;

/// <summary>A run's score over game time as inline SVG: one line, two axes, their end labels. Its look comes from
/// the stylesheet; only numbers this code computes go into its markup.</summary>
public static class ScorePlot
{
    public const int Width = 640, Height = 240;
    private const int Left = 76, Right = 12, Top = 12, Bottom = 28;
    /// <summary>More points than the plot has pixels across say nothing more.</summary>
    public const int MaxPoints = 320;

    public static void Write(Html html, RunFacts facts)
    {
        int n = facts.Times.Length;
        double end = Math.Max(facts.Times[n - 1], 1);
        int top = 1;
        foreach (int s in facts.Scores) top = Math.Max(top, s);
        double w = Width - Left - Right, h = Height - Top - Bottom;
        var points = new StringBuilder();
        int step = Math.Max(1, (n + MaxPoints - 1) / MaxPoints);
        for (int i = 0; i < n; i += step) Point(points, facts.Times[i], facts.Scores[i]);
        // the last sample is the run's end: always drawn
        if ((n - 1) % step != 0) Point(points, facts.Times[n - 1], facts.Scores[n - 1]);

        void Point(StringBuilder sb, double t, int score)
        {
            if (sb.Length > 0) sb.Append(' ');
            double x = Left + t / end * w, y = Top + h - Math.Max(0, score) / (double)top * h;
            sb.Append(x.ToString("0.#", CultureInfo.InvariantCulture)).Append(',').Append(y.ToString("0.#", CultureInfo.InvariantCulture));
        }

        string I(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);
        html.Raw($"<svg class=\"score-plot\" viewBox=\"0 0 {Width} {Height}\" role=\"img\" aria-label=\"Score over game time\">")
            .Raw($"<line class=\"axis\" x1=\"{Left}\" y1=\"{I(Top + h)}\" x2=\"{I(Left + w)}\" y2=\"{I(Top + h)}\"/>")
            .Raw($"<line class=\"axis\" x1=\"{Left}\" y1=\"{Top}\" x2=\"{Left}\" y2=\"{I(Top + h)}\"/>")
            .Raw($"<text class=\"tick\" x=\"{Left - 6}\" y=\"{Top + 10}\" text-anchor=\"end\">").Number(top).Raw("</text>")
            .Raw($"<text class=\"tick\" x=\"{Left - 6}\" y=\"{I(Top + h)}\" text-anchor=\"end\">0</text>")
            .Raw($"<text class=\"tick\" x=\"{Left}\" y=\"{Height - 8}\">0:00</text>")
            .Raw($"<text class=\"tick\" x=\"{I(Left + w)}\" y=\"{Height - 8}\" text-anchor=\"end\">").Text(BoardPages.Length(end)).Raw("</text>")
            .Raw("<polyline class=\"line\" fill=\"none\" points=\"").Raw(points.ToString()).Raw("\"/></svg>");
    }
}
