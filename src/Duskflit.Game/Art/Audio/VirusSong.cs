namespace Duskflit.Game.Art.Audio;

/// <summary>
/// Virus hunt: sixteenth-note pulse bass, a wary minor tune, heartbeat kick (D harmonic minor). The second
/// half turns to the major chords of the key: the pulse bass gives way to held notes, the kick to a lone
/// heartbeat, and the pings answer the tune, until the last bars pick the pulse up again.
/// </summary>
internal static class VirusSong
{
    private const float Bpm = 120f;
    private const int SectionA = 16;
    private const int Bars = 32; // 64 s

    // A: i VI iv V, i VI iv V, iv i VI V, iv VI ii° V
    // B: VI III iv V, VI III iv i, iv VI iv V, VI iv ii° V
    private static readonly int[] Chords = [0, 5, 3, 4, 0, 5, 3, 4, 3, 0, 5, 4, 3, 5, 1, 4,
        5, 2, 3, 4, 5, 2, 3, 0, 3, 5, 3, 4, 5, 3, 1, 4];

    private static readonly Instrument Lead = new(Wave.Square, 0.02f, 0.4f, 0.6f, 0.2f, 1400f, EnvCutoffHz: 1200f,
        VibratoSemitones: 0.2f, VibratoHz: 5.5f);
    private static readonly Instrument Ping = new(Wave.Bell, 0.002f, 0.15f, 0f, 0.15f, 20000f, BellRatio: 3.5f,
        BellIndex: 1.2f);
    private static readonly Instrument Pad = new(Wave.Saw, 0.4f, 1f, 0.7f, 0.6f, 500f, EnvCutoffHz: 300f,
        DetuneCents: 12f, TwoPole: true);
    private static readonly Instrument BassVoice = new(Wave.Saw, 0.002f, 0.06f, 0.2f, 0.04f, 250f, EnvCutoffHz: 1400f,
        TwoPole: true);

    public static float[] Render(int sampleRate)
    {
        var score = new Score(sampleRate, Bpm, Bars);
        var key = new MusicKey(62, MusicKey.HarmonicMinor);
        var rng = new Noise(0x5EC7);

        var rhythmA = Composer.Rhythm("x.....x.x.......x...x...x.......");
        var rhythmB = Composer.Rhythm("x.x.x...x.....x.x.x.x...x.......");
        var a = Composer.Contour(ref rng, rhythmA.Count, -3, 3);
        var a2 = Composer.Answer(ref rng, a, -3, 3);
        var b = Composer.Contour(ref rng, rhythmB.Count, -2, 5);
        var b2 = Composer.Answer(ref rng, b, -2, 5);
        var rhythmC = Composer.Rhythm("x.......x.......x...x...x.......");
        var c = Composer.Contour(ref rng, rhythmC.Count, -1, 5);
        var c2 = Composer.Answer(ref rng, c, -1, 5);

        var tune = Composer.Tune(Chords,
            (rhythmA, a, 4), (rhythmA, a2, 4), (rhythmA, a, 4), (rhythmA, a2, 2),
            (rhythmB, b, 4), (rhythmB, b2, 4), (rhythmB, b, 6), (rhythmA, a2, 4),
            (rhythmC, c, 3), (rhythmC, c2, 3), (rhythmC, c, 4), (rhythmC, c2, 2),
            (rhythmC, c, 4), (rhythmC, c2, 5), (rhythmB, b, 4), (rhythmA, a2, 4));

        Parts.Melody(score, Lead, key, tune, 0, 0.32f);
        Parts.Pads(score, Pad, key, Chords, 50, false, 0.4f, 0, SectionA);
        Parts.Pads(score, Pad, key, Chords, 53, true, 0.5f, SectionA);
        Parts.Arp(score, Ping, key, Chords, 74, ["________2_______", "____3_______2___"], 0.08f, 0, SectionA);
        Parts.Arp(score, Ping, key, Chords, 74, ["0___2___1___3___", "2___1___0_______"], 0.07f, SectionA);
        Parts.Bass(score, BassVoice, key, Chords, 38, ["RrrrRrrrRrrrRrrr", "RrrrRrrrRrrrRrOr", "RrrrRrrrRrrrFrAr"], 0.42f, 0, SectionA);
        Parts.Bass(score, BassVoice, key, Chords, 38, ["R.......F.......", "R.......R...A..."], 0.36f, SectionA, Bars - 4);
        Parts.Bass(score, BassVoice, key, Chords, 38, ["RrrrRrrrRrrrRrrr", "RrrrRrrrRrrrFrAr"], 0.38f, Bars - 4);

        var kick = Drums.Kick(sampleRate, 110f, 46f, 0.3f);
        var clap = Drums.Snare(sampleRate, 180f, 0.2f, 17);
        var hat = Drums.Hat(sampleRate, 0.04f, 8000f, 19);
        var openHat = Drums.Hat(sampleRate, 0.15f, 6500f, 23);
        for (int bar = 0; bar < Bars; bar++)
        {
            bool fill = bar % 4 == 3;
            bool middle = bar >= SectionA && bar < Bars - 4;
            score.Beat(kick, middle ? "X..x............" : "X...x...X...x...", bar, 0.6f);
            if (!middle) score.Beat(clap, fill ? "........X.....-x" : "........X.......", bar, 0.28f);
            score.Beat(hat, middle ? "----x-------x---" : "-x--x-x--x--x-x-", bar, 0.07f);
            if (!middle) score.Beat(openHat, "..x...x...x...x.", bar, 0.05f);
        }

        var mix = score.Mixdown(new MixLevels(Lead: 1f, Harmony: 1f, Bass: 1f, Drums: 1f,
            LeadSend: 0.4f, HarmonySend: 0.45f, Reverb: 0.4f, TargetRms: 0.15f));
        score.SectionLevel(mix, SectionA, Bars, -3.0f);
        return mix;
    }
}
