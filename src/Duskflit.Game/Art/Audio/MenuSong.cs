namespace Duskflit.Game.Art.Audio;

/// <summary>Menu hub: an unhurried bell tune over warm pads, soft kit, dusk colours (F major).</summary>
internal static class MenuSong
{
    private const float Bpm = 84f;
    private const int Bars = 12; // 34.3 s

    // I vi IV V, I iii IV V, ii V IV V: always back home through the dominant
    private static readonly int[] Chords = [0, 5, 3, 4, 0, 2, 3, 4, 1, 4, 3, 4];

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

        var tune = Composer.Tune(Chords,
            (rhythmA, a, 4), (rhythmA, a2, 4), (rhythmA, a, 4), (rhythmA, a2, 2), (rhythmB, b, 5), (rhythmB, b2, 4));

        Parts.Melody(score, Bell, key, tune, 0, 0.5f);
        Parts.Pads(score, Pad, key, Chords, 53, true, 0.55f);
        Parts.Arp(score, Pluck, key, Chords, 65, ["0_1_2_4_3_2_1_2_", "0_2_4_2_3_4_2_1_"], 0.09f);
        Parts.Bass(score, BassVoice, key, Chords, 38, ["R.........F.R...", "R.......R...A..."], 0.5f);

        var kick = Drums.Kick(sampleRate, 90f, 48f, 0.35f);
        var rim = Drums.Snare(sampleRate, 330f, 0.12f, 5);
        var shaker = Drums.Hat(sampleRate, 0.06f, 5000f, 7);
        for (int bar = 0; bar < Bars; bar++)
        {
            score.Beat(kick, "x.........x.....", bar, 0.45f);
            score.Beat(rim, bar % 4 == 3 ? "........x.....-x" : "........x.......", bar, 0.16f);
            score.Beat(shaker, "-.x.-.x.-.x.-.xx", bar, 0.12f);
        }

        score.EchoLead(3, 0.35f, 0.3f);
        return score.Mixdown(new MixLevels(Lead: 1f, Harmony: 1f, Bass: 1f, Drums: 1f,
            LeadSend: 0.6f, HarmonySend: 0.5f, Reverb: 0.5f, TargetRms: 0.14f));
    }
}
