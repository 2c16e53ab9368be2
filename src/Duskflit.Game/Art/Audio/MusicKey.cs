namespace Duskflit.Game.Art.Audio;

/// <summary>
/// A key: melody and chords are written in scale degrees (0 = tonic, 7 = tonic an octave up)
/// and turned into notes here, so one tune fits any key.
/// </summary>
internal sealed class MusicKey(int tonicMidi, int[] scale)
{
    public static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    public static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];
    public static readonly int[] HarmonicMinor = [0, 2, 3, 5, 7, 8, 11];

    public int Tonic => tonicMidi;

    public int Midi(int degree)
    {
        int octave = FloorDiv(degree, 7);
        return tonicMidi + 12 * octave + scale[degree - 7 * octave];
    }

    /// <summary>True when the degree belongs to the triad (or seventh chord) on chordRoot.</summary>
    public static bool InChord(int degree, int chordRoot, bool seventh = false)
    {
        int r = Mod(degree - chordRoot, 7);
        return r == 0 || r == 2 || r == 4 || (seventh && r == 6);
    }

    /// <summary>The chord tone nearest to a degree, preferring the one below on a tie.</summary>
    public static int NearestChordTone(int degree, int chordRoot)
    {
        for (int d = 0; d < 4; d++)
        {
            if (InChord(degree - d, chordRoot)) return degree - d;
            if (InChord(degree + d, chordRoot)) return degree + d;
        }
        return degree;
    }

    /// <summary>A chord's notes pulled into a window of one octave so chord changes move little.</summary>
    public int[] Voicing(int chordRoot, int lowMidi, bool seventh)
    {
        int count = seventh ? 4 : 3;
        var notes = new int[count];
        for (int i = 0; i < count; i++)
        {
            int m = Midi(chordRoot + 2 * i);
            while (m < lowMidi) m += 12;
            while (m >= lowMidi + 12) m -= 12;
            notes[i] = m;
        }
        return notes;
    }

    public static int Mod(int a, int m) => ((a % m) + m) % m;

    private static int FloorDiv(int a, int b) => a >= 0 ? a / b : -((-a + b - 1) / b);
}
