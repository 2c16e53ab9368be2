using System.Collections.Generic;

namespace Duskflit.Game.Art.Audio;

/// <summary>The usual layers of a track, written from chords and short pattern strings.</summary>
internal static class Parts
{
    // Every part can be limited to a run of bars [fromBar, toBar), so a song's sections can be scored apart.

    /// <summary>Held chords, one per bar.</summary>
    public static void Pads(Score score, Instrument ins, MusicKey key, int[] chords, int lowMidi, bool seventh,
        float gain, int fromBar = 0, int toBar = int.MaxValue)
    {
        for (int bar = fromBar; bar < score.Bars && bar < toBar; bar++)
        {
            var notes = key.Voicing(chords[bar % chords.Length], lowMidi, seventh);
            float each = gain / notes.Length;
            foreach (int m in notes)
                score.Play(score.Harmony, ins, bar * Score.StepsPerBar, Score.StepsPerBar, m, each);
        }
    }

    /// <summary>
    /// Broken chords: '0'-'3' pick a chord note from the bottom, '4' is the lowest an octave up,
    /// '.' holds, anything else rests. Patterns cycle over the bars.
    /// </summary>
    public static void Arp(Score score, Instrument ins, MusicKey key, int[] chords, int lowMidi, string[] patterns,
        float gain, int fromBar = 0, int toBar = int.MaxValue)
    {
        for (int bar = fromBar; bar < score.Bars && bar < toBar; bar++)
        {
            var notes = key.Voicing(chords[bar % chords.Length], lowMidi, true);
            System.Array.Sort(notes);
            string p = patterns[bar % patterns.Length];
            for (int i = 0; i < p.Length; i++)
            {
                char c = p[i];
                if (c < '0' || c > '4') continue;
                int m = c == '4' ? notes[0] + 12 : notes[c - '0'];
                int len = Hold(p, i);
                float accent = i % 4 == 0 ? 1f : 0.75f;
                score.Play(score.Harmony, ins, bar * Score.StepsPerBar + i, len, m, gain * accent);
            }
        }
    }

    /// <summary>
    /// Bass line: 'R' root, 'F' fifth, 'O' root an octave up, 'T' third, 'A' the note a step below the
    /// next bar's root (a walk into the change); lower case plays softer; '.' holds; anything else rests.
    /// </summary>
    public static void Bass(Score score, Instrument ins, MusicKey key, int[] chords, int lowMidi, string[] patterns,
        float gain, int fromBar = 0, int toBar = int.MaxValue)
    {
        for (int bar = fromBar; bar < score.Bars && bar < toBar; bar++)
        {
            int root = chords[bar % chords.Length];
            int next = chords[(bar + 1) % chords.Length];
            string p = patterns[bar % patterns.Length];
            for (int i = 0; i < p.Length; i++)
            {
                char c = p[i];
                char u = char.ToUpperInvariant(c);
                int degree;
                int octave = 0;
                switch (u)
                {
                    case 'R': degree = root; break;
                    case 'F': degree = root + 4; break;
                    case 'T': degree = root + 2; break;
                    case 'O': degree = root; octave = 12; break;
                    case 'A': degree = next - 1; break;
                    default: continue;
                }
                int m = key.Midi(degree) + octave;
                while (m < lowMidi) m += 12;
                while (m >= lowMidi + 12 + octave) m -= 12;
                float v = char.IsLower(c) ? 0.6f : 1f;
                score.Play(score.Bass, ins, bar * Score.StepsPerBar + i, Hold(p, i), m, gain * v);
            }
        }
    }

    public static void Melody(Score score, Instrument ins, MusicKey key, List<Tone> tones, int octaveShift, float gain)
    {
        foreach (var t in tones)
            score.Play(score.Lead, ins, t.Step, t.Length, key.Midi(t.Degree) + 12 * octaveShift, gain * t.Velocity);
    }

    private static int Hold(string p, int i)
    {
        int len = 1;
        while (i + len < p.Length && p[i + len] == '.') len++;
        return len;
    }
}
