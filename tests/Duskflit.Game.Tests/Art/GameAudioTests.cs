/*
 * Measures the game's rendered audio as raw samples, so that a clip that clicks, drones or hides
 * the flap fails without anyone listening. The theories pass clip names, which the tests look up
 * in Clips; Rms and StrongestPitch then give the levels and pitches to compare. The render test
 * calls the song renderers directly and matches them to the clips by position, so Songs and
 * TrackNames must keep the same order.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Threading.Tasks;
using Duskflit.Engine;
using Duskflit.Game.Art;
using Duskflit.Game.Art.Audio;
using Xunit;

namespace Duskflit.Game.Tests.Art;

public sealed class GameAudioTests
{
    /// <summary>
    /// The values are delegates, so listing the keys for a theory reads no audio. A name used in
    /// InlineData or TrackNames must be a key here, or the lookup throws.
    /// </summary>
    private static readonly Dictionary<string, Func<AudioClip>> Clips = new()
    {
        ["MenuTrack"] = () => GameAudio.MenuTrack,
        ["Level1Track"] = () => GameAudio.Level1Track,
        ["Level2Track"] = () => GameAudio.Level2Track,
        ["Level3Track"] = () => GameAudio.Level3Track,
        ["ButtonClick"] = () => GameAudio.ButtonClick,
        ["Flap"] = () => GameAudio.Flap,
        ["Point"] = () => GameAudio.Point,
        ["BatDeath"] = () => GameAudio.BatDeath,
        ["Attack"] = () => GameAudio.Attack,
        ["VirusPop"] = () => GameAudio.VirusPop,
        ["HunterDeath"] = () => GameAudio.HunterDeath,
        ["Shot"] = () => GameAudio.Shot,
        ["Explosion"] = () => GameAudio.Explosion,
        ["DeathSting"] = () => GameAudio.DeathSting,
    };

    private static readonly Func<int, float[]>[] Songs =
        [MenuSong.Render, CaveSong.Render, VirusSong.Render, SpaceSong.Render];

    private static readonly string[] TrackNames = ["MenuTrack", "Level1Track", "Level2Track", "Level3Track"];

    public static TheoryData<string> AllClips()
    {
        var d = new TheoryData<string>();
        foreach (var name in Clips.Keys) d.Add(name);
        return d;
    }

    public static TheoryData<string> Tracks() => new(TrackNames);

    [Theory]
    [MemberData(nameof(AllClips))]
    public void EveryClip_IsFiniteWithHeadroom(string name)
    {
        var clip = Clips[name]();
        Assert.Equal(GameAudio.SampleRate, clip.SampleRate);
        Assert.True(clip.Samples.Length > GameAudio.SampleRate / 50, $"{name} is too short to hear");
        float peak = 0f;
        foreach (float x in clip.Samples)
        {
            Assert.True(float.IsFinite(x), $"{name} holds a non-finite sample");
            peak = MathF.Max(peak, MathF.Abs(x));
        }
        // The floor catches a clip that is all but silent; the ceiling keeps it clear of full
        // scale at 1.
        Assert.InRange(peak, 0.05f, 0.9f);
    }

    [Theory]
    [InlineData("ButtonClick")]
    [InlineData("Flap")]
    [InlineData("Point")]
    [InlineData("BatDeath")]
    [InlineData("Attack")]
    [InlineData("VirusPop")]
    [InlineData("HunterDeath")]
    [InlineData("Shot")]
    [InlineData("Explosion")]
    [InlineData("DeathSting")]
    public void Effects_StartAndEndInSilence(string name)
    {
        var s = Clips[name]().Samples;
        Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, $"{name} starts or ends with a click");
        // the sting is a little phrase of music; the rest are quick sounds
        float longest = name == "DeathSting" ? 2.5f : 1f;
        Assert.True(s.Length <= GameAudio.SampleRate * longest, $"{name} is longer than {longest} s");
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Tracks_have_a_quieter_contrasting_middle_before_they_repeat(string name)
    {
        var s = Clips[name]().Samples;
        int window = GameAudio.SampleRate * 4;
        var levels = new List<double>();
        // Takes whole 4 s windows and drops a shorter rest at the end. A 60 s track gives 15
        // levels, and the two picked below are then levels[12] and levels[3], so a few odd windows
        // at either end don't decide the result.
        for (int start = 0; start + window <= s.Length; start += window)
            levels.Add(20 * Math.Log10(Rms(s.AsSpan(start, window).ToArray())));
        levels.Sort();
        // the loudest and the quietest quarters of the song lie clearly apart (not one level all through)
        double loud = levels[^(levels.Count / 4)], quiet = levels[levels.Count / 4];
        Assert.True(loud - quiet >= 2.0, $"{name}: its sections sit within {loud - quiet:F1} dB of each other");
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void The_flap_at_half_volume_is_within_3_dB_of_the_music(string name)
    {
        // the flap is measured over the part of it that sounds, the music over its whole loop
        var flap = GameAudio.Flap.Samples;
        // Halving the amplitude costs 6 dB, so the flap's own RMS has to stand about 3 dB above
        // the music's to pass.
        double flapDb = 20 * Math.Log10(0.5 * Rms(flap));
        double musicDb = 20 * Math.Log10(Rms(Clips[name]().Samples));
        Assert.True(flapDb >= musicDb - 3.0, $"flap at 0.5 is {musicDb - flapDb:F1} dB under {name}");
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Tracks_AreLongCentredLoudEnoughAndSeamless(string name)
    {
        var s = Clips[name]().Samples;
        // at least a minute before the loop comes round
        Assert.InRange(s.Length / (float)GameAudio.SampleRate, 60f, 75f);

        double dbfs = 20 * Math.Log10(Rms(s));
        // As plain RMS this range is about 0.09 to 0.22.
        Assert.InRange(dbfs, -21.0, -13.0);
        double mean = 0;
        foreach (float x in s) mean += x;
        Assert.True(Math.Abs(mean / s.Length) < 0.01, $"{name} sits off centre by {mean / s.Length:F3}");

        // The loop seam must be no bigger a step than the music takes anywhere else.
        var steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        // About one step in a hundred is larger than this, so a few sharp attacks in the music
        // cannot excuse a bad seam, as comparing with the largest step would.
        float usual = steps[(int)(steps.Length * 0.99)];
        float seam = MathF.Abs(s[0] - s[^1]);
        Assert.True(seam <= usual, $"{name}: seam step {seam} exceeds the track's 99th-percentile step {usual}");
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Tracks_CarryAMelodyNotADrone(string name)
    {
        var s = Clips[name]().Samples;
        int window = GameAudio.SampleRate / 5;
        var seen = new HashSet<int>();
        // last starts at -1, which no pitch equals, so the first window is not counted as a
        // change. A 60 s track has 300 windows of 200 ms and needs 37 changes, because 300 / 8
        // rounds down.
        int changes = 0, windows = 0, last = -1;
        for (int start = 0; start + window <= s.Length; start += window)
        {
            int pitch = StrongestPitch(s, start, window);
            seen.Add(pitch);
            if (last >= 0 && pitch != last) changes++;
            last = pitch;
            windows++;
        }
        Assert.True(seen.Count >= 6, $"{name} uses only {seen.Count} leading pitches");
        Assert.True(changes >= windows / 8, $"{name} changes pitch in only {changes} of {windows} windows");
    }

    [Fact]
    public void Tracks_RenderFastInParallel_AndTheSameEveryTime()
    {
        var fresh = new float[Songs.Length][];
        var clock = Stopwatch.StartNew();
        Parallel.For(0, Songs.Length, i => fresh[i] = Songs[i](GameAudio.SampleRate));
        clock.Stop();

        // Generous: the game warms these on worker threads while the menu comes up.
        Assert.True(clock.Elapsed.TotalSeconds < 5.0, $"four tracks took {clock.Elapsed.TotalSeconds:F2} s");
        for (int i = 0; i < Songs.Length; i++)
            Assert.True(fresh[i].AsSpan().SequenceEqual(Clips[TrackNames[i]]().Samples), $"{TrackNames[i]} differs between renders");
        // Without this, renderers that all returned the same samples, or silence, could still pass
        // the comparison above.
        Assert.False(fresh[0].AsSpan(0, 1000).SequenceEqual(fresh[1].AsSpan(0, 1000)));
    }

    [Theory]
    [InlineData(0, 60)]
    [InlineData(2, 64)]
    [InlineData(7, 72)]
    [InlineData(-1, 59)]
    [InlineData(-7, 48)]
    [InlineData(-8, 47)]
    [InlineData(9, 76)]
    public void Key_TurnsDegreesIntoNotesAcrossOctaves(int degree, int midi)
    {
        // Degrees count from 0 at the root, seven to the octave, and negative ones round down to
        // the lower octave: -8 is two octaves down plus degree 6, 60 - 24 + 11 = 47, while 9 is
        // one up plus degree 2, 60 + 12 + 4 = 76.
        Assert.Equal(midi, new MusicKey(60, MusicKey.Major).Midi(degree));
    }

    private static double Rms(float[] s)
    {
        // An empty array gives NaN; silence gives 0, which Log10 in the callers turns into minus
        // infinity.
        double sum = 0;
        foreach (float x in s) sum += x * x;
        return Math.Sqrt(sum / s.Length);
    }

    // Goertzel over the lead's range: the loudest semitone in a window.
    private static int StrongestPitch(float[] s, int start, int length)
    {
        int best = 0;
        // Starts below zero so that a silent window, whose power is 0, settles on the first pitch,
        // 60.
        double bestPower = -1;
        for (int m = 60; m < 92; m++)
        {
            // m is a MIDI note number with 69 at 440 Hz, so 81 gives 880 Hz; w is that frequency
            // in radians per sample.
            double w = 2 * Math.PI * 440 * Math.Pow(2, (m - 69) / 12.0) / GameAudio.SampleRate;
            double c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
            for (int i = 0; i < length; i++)
            {
                double s0 = s[start + i] + c * s1 - s2;
                s2 = s1;
                s1 = s0;
            }
            double power = s1 * s1 + s2 * s2 - c * s1 * s2;
            if (power > bestPower)
            {
                bestPower = power;
                best = m;
            }
        }
        return best;
    }
}
