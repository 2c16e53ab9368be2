namespace Duskflit.Game.Art.Audio;

/// <summary>
/// Space shooter: a fanfare-like saw lead over driving eighths and big chords (E minor). The second half
/// is a half-time stretch in the major chords of the key with brass swells and a slower tune, which
/// climbs through a snare roll back into the fanfare.
/// </summary>
internal static class SpaceSong
{
    private const float Bpm = 150f;
    private const int SectionA = 20;
    private const int Bars = 40; // 64 s

    // A: i VI III VII twice, iv i VI VII, iv VI VII VII, i VI III VII
    // B: III VII VI VII, III VII iv v, VI III VII i, iv VI v VII, VI VII VII VII
    private static readonly int[] Chords = [0, 5, 2, 6, 0, 5, 2, 6, 3, 0, 5, 6, 3, 5, 6, 6, 0, 5, 2, 6,
        2, 6, 5, 6, 2, 6, 3, 4, 5, 2, 6, 0, 3, 5, 4, 6, 5, 6, 6, 6];

    private static readonly Instrument Lead = new(Wave.Saw, 0.01f, 0.3f, 0.7f, 0.15f, 2200f, EnvCutoffHz: 2500f,
        DetuneCents: 8f, VibratoSemitones: 0.18f, VibratoHz: 5.5f, TwoPole: true);
    private static readonly Instrument Brass = new(Wave.Saw, 0.05f, 0.5f, 0.6f, 0.2f, 900f, EnvCutoffHz: 1500f,
        DetuneCents: 10f, TwoPole: true);
    private static readonly Instrument Pluck = new(Wave.Pulse, 0.002f, 0.08f, 0f, 0.05f, 2000f, EnvCutoffHz: 2000f,
        PulseWidth: 0.35f);
    private static readonly Instrument BassVoice = new(Wave.Saw, 0.003f, 0.1f, 0.5f, 0.05f, 350f, EnvCutoffHz: 1200f,
        TwoPole: true);

    public static float[] Render(int sampleRate)
    {
        var score = new Score(sampleRate, Bpm, Bars);
        var key = new MusicKey(64, MusicKey.Minor);
        var rng = new Noise(0x5BACE);

        var rhythmA = Composer.Rhythm("x.....x.x.......x...x...x.x.x...");
        var rhythmB = Composer.Rhythm("x.......x...x...x.x.x.x.x.......");
        var rhythmC = Composer.Rhythm("x.x.x.x.x...x...x...x...x.......");
        var a = Composer.Contour(ref rng, rhythmA.Count, -2, 5);
        var a2 = Composer.Answer(ref rng, a, -2, 5);
        var b = Composer.Contour(ref rng, rhythmB.Count, 0, 6);
        var b2 = Composer.Answer(ref rng, b, 0, 6);
        var c = Composer.Contour(ref rng, rhythmC.Count, -1, 5);
        var rhythmD = Composer.Rhythm("x.......x.......x.......x...x...");
        var d = Composer.Contour(ref rng, rhythmD.Count, 0, 6);
        var d2 = Composer.Answer(ref rng, d, 0, 6);

        var tune = Composer.Tune(Chords,
            (rhythmA, a, 4), (rhythmA, a2, 4), (rhythmA, a, 4), (rhythmA, a2, 2),
            (rhythmB, b, 5), (rhythmB, b2, 5), (rhythmC, c, 5), (rhythmC, c, 6),
            (rhythmA, a, 4), (rhythmB, b2, 4),
            (rhythmD, d, 2), (rhythmD, d2, 2), (rhythmD, d, 3), (rhythmD, d2, 4), (rhythmD, d, 2),
            (rhythmD, d2, 3), (rhythmB, b, 4), (rhythmB, b2, 5), (rhythmC, c, 5), (rhythmC, c, 6));

        Parts.Melody(score, Lead, key, tune, 0, 0.4f);
        Parts.Pads(score, Brass, key, Chords, 52, false, 0.36f, 0, SectionA);
        Parts.Pads(score, Brass, key, Chords, 55, true, 0.44f, SectionA);
        Parts.Arp(score, Pluck, key, Chords, 64, ["0_1_2_4_0_1_2_4_", "4_2_1_0_4_2_1_0_"], 0.045f, 0, SectionA);
        Parts.Arp(score, Pluck, key, Chords, 76, ["0.......2.......", "4.......2...1..."], 0.035f, SectionA, Bars - 4);
        Parts.Arp(score, Pluck, key, Chords, 64, ["0_1_2_4_0_1_2_4_"], 0.045f, Bars - 4);
        Parts.Bass(score, BassVoice, key, Chords, 40, ["R_R_R_R_R_R_O_R_", "R_R_R_R_R_O_A_F_"], 0.42f, 0, SectionA);
        Parts.Bass(score, BassVoice, key, Chords, 40, ["R.......R.......", "R.......F...A..."], 0.38f, SectionA, Bars - 4);
        Parts.Bass(score, BassVoice, key, Chords, 40, ["R_R_R_R_R_R_O_R_"], 0.42f, Bars - 4);

        var kick = Drums.Kick(sampleRate, 150f, 50f, 0.25f);
        var snare = Drums.Snare(sampleRate, 200f, 0.2f, 29);
        var hat = Drums.Hat(sampleRate, 0.05f, 7500f, 31);
        var crash = Drums.Crash(sampleRate, 1.6f, 37);
        var tom = Drums.Tom(sampleRate, 110f, 0.25f);
        for (int bar = 0; bar < Bars; bar++)
        {
            bool fill = bar % 4 == 3;
            bool middle = bar >= SectionA && bar < Bars - 4;
            bool climb = bar >= Bars - 4;
            if (middle)
            {
                // half time: kick on one, snare on three, hats on the beats only
                score.Beat(kick, "X.........x.....", bar, 0.55f);
                score.Beat(snare, "........X.......", bar, 0.26f);
                score.Beat(hat, "x...x...x...x...", bar, 0.07f);
                if (bar % 8 == 0) score.Beat(crash, "X...............", bar, 0.1f);
                continue;
            }
            score.Beat(kick, fill ? "X.x...x.X.x.x.x." : "X.x.....X.x.....", bar, 0.6f);
            score.Beat(snare, climb && bar == Bars - 1 ? "x.x.x.x.xxxxXXXX" : fill ? "....X.......X-XX" : "....X.......X...", bar, 0.3f);
            score.Beat(hat, "x.x.x.x.x.x.x.x.", bar, 0.09f);
            if (bar % 4 == 0) score.Beat(crash, "X...............", bar, 0.14f);
            if (fill) score.Beat(tom, "........x.x.....", bar, 0.25f);
        }

        var mix = score.Mixdown(new MixLevels(Lead: 1f, Harmony: 1f, Bass: 1f, Drums: 1f,
            LeadSend: 0.35f, HarmonySend: 0.3f, Reverb: 0.35f, TargetRms: 0.15f));
        score.SectionLevel(mix, SectionA, Bars, -2.5f);
        return mix;
    }
}
