using System.Collections.Generic;

namespace Duskflit.Game.Art.Audio;

/// <summary>A melody note in scale degrees; Step and Length in sixteenths.</summary>
internal readonly record struct Tone(int Step, int Length, int Degree, float Velocity);

/// <summary>
/// Rule-made tunes: a motif is a rhythm plus a contour (a walk in scale steps); it is replayed over
/// the chords, with notes on the beat pulled onto the sounding chord, so repeats follow the harmony.
/// </summary>
internal static class Composer
{
    /// <summary>Onsets and lengths of a rhythm: 'x' starts a note, '.' holds it, anything else rests.</summary>
    public static List<(int Step, int Length)> Rhythm(string pattern)
    {
        var list = new List<(int, int)>();
        for (int i = 0; i < pattern.Length; i++)
        {
            if (pattern[i] != 'x') continue;
            int len = 1;
            while (i + len < pattern.Length && pattern[i + len] == '.') len++;
            list.Add((i, len));
        }
        return list;
    }

    /// <summary>
    /// A singable walk: mostly steps, the odd leap answered by a step back, kept within low..high.
    /// </summary>
    public static int[] Contour(ref Noise rng, int count, int low, int high)
    {
        var c = new int[count];
        int d = 0;
        int lastMove = 0;
        for (int i = 1; i < count; i++)
        {
            int move;
            if (lastMove >= 3 || lastMove <= -3) move = lastMove > 0 ? -1 : 1; // a leap is answered
            else
            {
                int r = rng.Range(0, 10);
                move = r switch { 0 => 0, 1 or 2 or 3 => 1, 4 or 5 or 6 => -1, 7 => 2, 8 => -2, _ => rng.Chance(0.5f) ? 3 : -3 };
            }
            if (d + move > high || d + move < low) move = -move;
            d += move;
            lastMove = move;
            c[i] = d;
        }
        return c;
    }

    /// <summary>
    /// Plays a motif from startStep on; chordRoots gives the chord root degree for every bar of the
    /// song. Beats and long notes land on chord tones.
    /// </summary>
    public static void Phrase(List<Tone> output, List<(int Step, int Length)> rhythm, int[] contour,
        int startStep, int anchor, int[] chordRoots)
    {
        for (int k = 0; k < rhythm.Count; k++)
        {
            var (step, length) = rhythm[k];
            int abs = startStep + step;
            int bar = abs / Score.StepsPerBar % chordRoots.Length;
            int degree = anchor + contour[k % contour.Length];
            if (abs % 4 == 0 || length >= 4) degree = MusicKey.NearestChordTone(degree, chordRoots[bar]);
            float velocity = abs % 16 == 0 ? 1f : abs % 4 == 0 ? 0.85f : 0.7f;
            output.Add(new Tone(abs, length, degree, velocity));
        }
    }

    /// <summary>A contour whose second half is new: the answer to a motif's question.</summary>
    public static int[] Answer(ref Noise rng, int[] motif, int low, int high)
    {
        var fresh = Contour(ref rng, motif.Length, low, high);
        var c = (int[])motif.Clone();
        int half = motif.Length / 2;
        int shift = motif[half] - fresh[half];
        for (int i = half; i < c.Length; i++) c[i] = fresh[i] + shift;
        return c;
    }

    /// <summary>A whole tune, two bars per motif: the i-th motif starts at bar 2i.</summary>
    public static List<Tone> Tune(int[] chordRoots, params (List<(int Step, int Length)> Rhythm, int[] Contour, int Anchor)[] units)
    {
        var tones = new List<Tone>();
        for (int i = 0; i < units.Length; i++)
            Phrase(tones, units[i].Rhythm, units[i].Contour, i * 2 * Score.StepsPerBar, units[i].Anchor, chordRoots);
        return tones;
    }
}
