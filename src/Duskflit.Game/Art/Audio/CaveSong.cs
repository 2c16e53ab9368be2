namespace Duskflit.Game.Art.Audio;

/// <summary>
/// Cave flight: a hopping square-wave tune, octave-jumping bass, busy hats (G major). A half-time middle
/// of sixteen bars follows: minor chords, long lead notes, the bass holding roots, the hats gone, a tom
/// build back into the top.
/// </summary>
internal static class CaveSong
{
    private const float Bpm = 140f;
    private const int SectionA = 20;
    private const int Bars = 36; // 61.7 s

    // A: I V vi IV, I V IV V, vi IV I V, vi IV ii V, I V IV V
    // B: vi iii IV I, vi iii ii V, IV I ii vi, IV V vi V
    private static readonly int[] Chords = [0, 4, 5, 3, 0, 4, 3, 4, 5, 3, 0, 4, 5, 3, 1, 4, 0, 4, 3, 4,
        5, 2, 3, 0, 5, 2, 1, 4, 3, 0, 1, 5, 3, 4, 5, 4];

    private static readonly Instrument Lead = new(Wave.Pulse, 0.004f, 0.12f, 0.45f, 0.06f, 1800f, EnvCutoffHz: 3500f,
        PulseWidth: 0.28f, VibratoSemitones: 0.12f, VibratoHz: 6f);
    private static readonly Instrument Pluck = new(Wave.Square, 0.002f, 0.07f, 0f, 0.05f, 1500f, EnvCutoffHz: 2500f);
    private static readonly Instrument Pad = new(Wave.Triangle, 0.08f, 0.6f, 0.5f, 0.3f, 20000f, DetuneCents: 7f);
    private static readonly Instrument BassVoice = new(Wave.Square, 0.003f, 0.09f, 0.35f, 0.05f, 380f, EnvCutoffHz: 900f,
        TwoPole: true);

    public static float[] Render(int sampleRate)
    {
        var score = new Score(sampleRate, Bpm, Bars);
        var key = new MusicKey(67, MusicKey.Major);
        var rng = new Noise(0xCA7E);

        var rhythmA = Composer.Rhythm("x_xx_x_xx_x_x___x_xx_x_x__x.x...");
        var rhythmB = Composer.Rhythm("x..x..x_x..x..x_x_x_x_x_x_x.....");
        var rhythmC = Composer.Rhythm("x_x_x_x_x...x...x_x_x_x_x.......");
        var a = Composer.Contour(ref rng, rhythmA.Count, -2, 5);
        var a2 = Composer.Answer(ref rng, a, -2, 5);
        var b = Composer.Contour(ref rng, rhythmB.Count, -1, 6);
        var b2 = Composer.Answer(ref rng, b, -1, 6);
        var c = Composer.Contour(ref rng, rhythmC.Count, -3, 4);
        var rhythmD = Composer.Rhythm("x.......x...x...x...............");
        var rhythmE = Composer.Rhythm("x...x...x...x...x.......x.......");
        var d = Composer.Contour(ref rng, rhythmD.Count, -2, 5);
        var d2 = Composer.Answer(ref rng, d, -2, 5);
        var e = Composer.Contour(ref rng, rhythmE.Count, -1, 6);

        var tune = Composer.Tune(Chords,
            (rhythmA, a, 4), (rhythmA, a2, 4), (rhythmA, a, 4), (rhythmA, a2, 2),
            (rhythmB, b, 5), (rhythmB, b2, 5), (rhythmB, b, 5), (rhythmC, c, 4),
            (rhythmA, a, 4), (rhythmC, c, 2),
            (rhythmD, d, 2), (rhythmD, d2, 3), (rhythmD, d, 2), (rhythmE, e, 4),
            (rhythmD, d2, 2), (rhythmD, d, 3), (rhythmE, e, 3), (rhythmC, c, 4));

        Parts.Melody(score, Lead, key, tune, 0, 0.42f);
        Parts.Pads(score, Pad, key, Chords, 55, false, 0.3f, 0, SectionA);
        Parts.Pads(score, Pad, key, Chords, 52, true, 0.42f, SectionA);
        Parts.Arp(score, Pluck, key, Chords, 67, ["__0_1_2___0_1_2_", "__2_1_0___4_2_1_"], 0.05f, 0, SectionA);
        Parts.Arp(score, Pluck, key, Chords, 74, ["0.......1.......", "2.......1...0..."], 0.04f, SectionA);
        Parts.Bass(score, BassVoice, key, Chords, 40, ["R_O_R_O_R_O_r_O_", "R_O_R_O_R_F_A_O_"], 0.4f, 0, SectionA);
        Parts.Bass(score, BassVoice, key, Chords, 40, ["R.......R.......", "R.......F...A..."], 0.36f, SectionA);

        var kick = Drums.Kick(sampleRate, 140f, 52f, 0.25f);
        var snare = Drums.Snare(sampleRate, 220f, 0.18f, 3);
        var hat = Drums.Hat(sampleRate, 0.05f, 7000f, 9);
        var openHat = Drums.Hat(sampleRate, 0.2f, 6000f, 13);
        var tom = Drums.Tom(sampleRate, 150f, 0.2f);
        for (int bar = 0; bar < SectionA; bar++)
        {
            bool fill = bar % 4 == 3;
            score.Beat(kick, fill ? "X.....x.X.x....." : "X.....x.X.......", bar, 0.6f);
            score.Beat(snare, fill ? "....X.......X-xx" : "....X.......X...", bar, 0.32f);
            score.Beat(hat, fill ? "x-x-x-x-x-x-...." : "x-x-x-x-x-x-x-x-", bar, 0.1f);
            score.Beat(openHat, "..x...x...x...x.", bar, 0.05f);
            if (fill) score.Beat(tom, "............x.xx", bar, 0.22f);
        }
        // the half-time middle: kick and a backbeat on three, no hats; the last two bars build with toms
        for (int bar = SectionA; bar < Bars; bar++)
        {
            bool build = bar >= Bars - 2;
            score.Beat(kick, "X.........x.....", bar, 0.5f);
            score.Beat(snare, build ? "........X...X-xx" : "........X.......", bar, 0.26f);
            score.Beat(openHat, bar % 2 == 1 ? "..............x." : "................", bar, 0.04f);
            if (build) score.Beat(tom, "x...x...x.x.xxxx", bar, 0.2f);
        }

        var mix = score.Mixdown(new MixLevels(Lead: 1f, Harmony: 1f, Bass: 1f, Drums: 1f,
            LeadSend: 0.35f, HarmonySend: 0.3f, Reverb: 0.35f, TargetRms: 0.15f));
        score.SectionLevel(mix, SectionA, Bars, -2.5f);
        return mix;
    }
}
