using System;
using System.Globalization;
using System.Numerics;
using System.Threading;

namespace Duskflit.Game.VirusHunt;

/// <summary>
/// The hunter's "DIRECTION (x, y, z)" line, two decimals a part. The direction is flat and of length 1, so the lines
/// it can give are few: they are all made once, and logging one a frame builds nothing.
/// </summary>
internal static class DirectionLines
{
    private const int Steps = 201;         // -1.00 .. 1.00
    private const int MinusZero = Steps;   // "-0.00": a small negative part keeps its sign
    private const int Slots = Steps + 1;
    private static string?[]? lines;

    /// <summary>Makes every line a flat unit direction can give (once for the whole game).</summary>
    public static void Prepare()
    {
        if (Volatile.Read(ref lines) != null) return;
        var table = new string?[Slots * Slots];
        for (int x = 0; x < Slots; x++)
        for (int z = 0; z < Slots; z++)
            if (OnUnitCircle(x, z)) table[x * Slots + z] = Build(x, z);
        Interlocked.CompareExchange(ref lines, table, null);
    }

    public static string For(Vector3 d)
    {
        var table = lines;
        int x = Slot(d.X), z = Slot(d.Z);
        if (table != null && x >= 0 && z >= 0 && d.Y == 0f && !float.IsNegative(d.Y))
        {
            var line = table[x * Slots + z];
            if (line != null) return line;
        }
        return string.Create(CultureInfo.InvariantCulture, $"DIRECTION ({d.X:F2}, {d.Y:F2}, {d.Z:F2})");
    }

    // the slot of a part as two-decimal text shows it (halves away from zero), or -1 out of range
    private static int Slot(float v)
    {
        if (float.IsNaN(v)) return -1;
        double r = Math.Round(v * 100.0, MidpointRounding.AwayFromZero);
        if (r < -100 || r > 100) return -1;
        if (r == 0 && float.IsNegative(v)) return MinusZero;
        return (int)r + 100;
    }

    private static bool OnUnitCircle(int x, int z)
    {
        // the span of values each slot stands for, with room for rounding in the normalisation
        Span(x, out double x0, out double x1);
        Span(z, out double z0, out double z1);
        double nx = x0 > 0 ? x0 : x1 < 0 ? -x1 : 0, fx = Math.Max(Math.Abs(x0), Math.Abs(x1));
        double nz = z0 > 0 ? z0 : z1 < 0 ? -z1 : 0, fz = Math.Max(Math.Abs(z0), Math.Abs(z1));
        double near = Math.Sqrt(nx * nx + nz * nz), far = Math.Sqrt(fx * fx + fz * fz);
        return near <= 1.001 && far >= 0.999;
    }

    private static void Span(int slot, out double lo, out double hi)
    {
        if (slot == MinusZero)
        {
            lo = -0.005;
            hi = 0;
            return;
        }
        double c = (slot - 100) / 100.0;
        lo = c - 0.005;
        hi = c + 0.005;
    }

    private static string Build(int x, int z) => "DIRECTION (" + Part(x) + ", 0.00, " + Part(z) + ")";

    private static string Part(int slot)
    {
        if (slot == MinusZero) return "-0.00";
        int hundredths = slot - 100;
        int a = Math.Abs(hundredths);
        return (hundredths < 0 ? "-" : "") + (a / 100).ToString(CultureInfo.InvariantCulture) + "." +
               (a % 100).ToString("00", CultureInfo.InvariantCulture);
    }
}
