namespace Duskflit.Game.Art.Audio;

/// <summary>
/// Menu hub: an unhurried bell tune over warm pads, soft kit, dusk colours (F major). After the first
/// twelve bars a quieter middle leans on the minor chords, the kit thins to a shaker and the bells sing
/// long notes, then the song goes round to the top again.
/// </summary>
internal static class MenuSong
{
    private const float Bpm = 84f;
    private const int SectionA = 12;
    private const int Bars = 24; // 68.6 s

    // A: I vi IV V, I iii IV V, ii V IV V: always back home through the dominant
    // B: vi iii IV I, ii vi IV V, vi IV ii V: the same home, seen from its minor side
    private static readonly int[] Chords = [0, 5, 3, 4, 0, 2, 3, 4, 1, 4, 3, 4, 5, 2, 3, 0, 1, 5, 3, 4, 5, 3, 1, 4];

    private static readonly Instrument Bell = new(Wave.Bell, 0.004f, 0.5f, 0.2f, 0.5f, 20000f,
        BellRatio: 2f, BellIndex: 1.6f);
    private static readonly Instrument Pad = new(Wave.Triangle, 0.5f, 1.2f, 0.75f, 0.9f, 20000f, DetuneCents: 9f);
    private static readonly Instrument Pluck = new(Wave.Triangle, 0.003f, 0.18f, 0f, 0.15f, 3000f);
    private static readonly Instrument BassVoice = new(Wave.Triangle, 0.01f, 0.6f, 0.6f, 0.2f, 600f);

    public static float[] Render(int sampleRate)
    {
        var score = new Score(sampleRate, Bpm, Bars);
        var key = new MusicKey(65, MusicKey.Major);
        var rng = new Noise(0xD05C);

        var rhythmA = Composer.Rhythm("x.....x.x...x...x...x.x.x.......");
        var rhythmB = Composer.Rhythm("x...x...x.x.x...x.....x.x.......");
        var a = Composer.Contour(ref rng, rhythmA.Count, -3, 4);
        var a2 = Composer.Answer(ref rng, a, -3, 4);
        var b = Composer.Contour(ref rng, rhythmB.Count, -2, 5);
        var b2 = Composer.Answer(ref rng, b, -2, 5);

        var rhythmC = Composer.Rhythm("x...........x...x...............");
        var c = Composer.Contour(ref rng, rhythmC.Count, -1, 5);
        var c2 = Composer.Answer(ref rng, c, -1, 5);

        var tune = Composer.Tune(Chords,
            (rhythmA, a, 4), (rhythmA, a2, 4), (rhythmA, a, 4), (rhythmA, a2, 2), (rhythmB, b, 5), (rhythmB, b2, 4),
            (rhythmC, c, 2), (rhythmC, c2, 2), (rhythmC, c, 3), (rhythmC, c2, 2), (rhythmB, b, 3), (rhythmB, b2, 4));

        Parts.Melody(score, Bell, key, tune, 0, 0.5f);
        Parts.Pads(score, Pad, key, Chords, 53, true, 0.55f, 0, SectionA);
        Parts.Pads(score, Pad, key, Chords, 48, true, 0.5f, SectionA);
        Parts.Arp(score, Pluck, key, Chords, 65, ["0_1_2_4_3_2_1_2_", "0_2_4_2_3_4_2_1_"], 0.09f, 0, SectionA);
        Parts.Arp(score, Pluck, key, Chords, 72, ["0.......2.......", "1.......3...2..."], 0.06f, SectionA);
        Parts.Bass(score, BassVoice, key, Chords, 38, ["R.........F.R...", "R.......R...A..."], 0.5f, 0, SectionA);
        Parts.Bass(score, BassVoice, key, Chords, 38, ["R...............", "R.......F......."], 0.42f, SectionA);

        var kick = Drums.Kick(sampleRate, 90f, 48f, 0.35f);
        var rim = Drums.Snare(sampleRate, 330f, 0.12f, 5);
        var shaker = Drums.Hat(sampleRate, 0.06f, 5000f, 7);
        for (int bar = 0; bar < Bars; bar++)
        {
            bool middle = bar >= SectionA;
            // the middle drops the kick for its first half and keeps only the shaker, then eases back in
            if (!middle || bar >= SectionA + 6) score.Beat(kick, middle ? "x..............." : "x.........x.....", bar, 0.45f);
            if (!middle || bar == Bars - 1) score.Beat(rim, bar % 4 == 3 ? "........x.....-x" : "........x.......", bar, 0.16f);
            score.Beat(shaker, middle ? "--x---x---x---x-" : "-.x.-.x.-.x.-.xx", bar, 0.12f);
        }

        score.EchoLead(3, 0.35f, 0.3f);
        var mix = score.Mixdown(new MixLevels(Lead: 1f, Harmony: 1f, Bass: 1f, Drums: 1f,
            LeadSend: 0.6f, HarmonySend: 0.5f, Reverb: 0.5f, TargetRms: 0.14f));
        score.SectionLevel(mix, SectionA, Bars, -1.5f);
        return mix;
    }
}
