using System;
using Duskflit.Engine;
using Duskflit.Game.Art.Audio;

namespace Duskflit.Game.Art;

/// <summary>
/// Every sound of the game, generated once on first use. The music tracks are the slow part,
/// so <see cref="Warm"/> starts them on worker threads at boot.
/// </summary>
public static class GameAudio
{
    public const int SampleRate = 22050;

    private static readonly Lazy<AudioClip> menuTrack = new(() => Clip("menu-track", MenuSong.Render(SampleRate)));
    private static readonly Lazy<AudioClip> level1Track = new(() => Clip("level1-track", CaveSong.Render(SampleRate)));
    private static readonly Lazy<AudioClip> level2Track = new(() => Clip("level2-track", VirusSong.Render(SampleRate)));
    private static readonly Lazy<AudioClip> level3Track = new(() => Clip("level3-track", SpaceSong.Render(SampleRate)));
    private static readonly Lazy<AudioClip> button = new(() => Tone("button", 880, 0.06f));
    private static readonly Lazy<AudioClip> flap = new(() => Tone("flap", 520, 0.08f));
    private static readonly Lazy<AudioClip> point = new(() => Tone("point", 1040, 0.12f));
    private static readonly Lazy<AudioClip> batDeath = new(() => Tone("bat-death", 160, 0.5f));
    private static readonly Lazy<AudioClip> attack = new(() => Tone("attack", 700, 0.2f));
    private static readonly Lazy<AudioClip> virusPop = new(() => Tone("virus-pop", 900, 0.15f));
    private static readonly Lazy<AudioClip> hunterDeath = new(() => Tone("hunter-death", 140, 0.6f));

    public static AudioClip MenuTrack => menuTrack.Value;
    public static AudioClip Level1Track => level1Track.Value;
    public static AudioClip Level2Track => level2Track.Value;
    public static AudioClip Level3Track => level3Track.Value;
    public static AudioClip ButtonClick => button.Value;
    public static AudioClip Flap => flap.Value;
    public static AudioClip Point => point.Value;
    public static AudioClip BatDeath => batDeath.Value;
    public static AudioClip Attack => attack.Value;
    public static AudioClip VirusPop => virusPop.Value;
    public static AudioClip HunterDeath => hunterDeath.Value;

    /// <summary>Starts generating the tracks in the background so the first scene does not wait for them.</summary>
    public static void Warm()
    {
        System.Threading.Tasks.Task.Run(() => _ = MenuTrack);
        System.Threading.Tasks.Task.Run(() => _ = Level1Track);
        System.Threading.Tasks.Task.Run(() => _ = Level2Track);
        System.Threading.Tasks.Task.Run(() => _ = Level3Track);
    }

    private static AudioClip Clip(string name, float[] samples) => new(name, samples, SampleRate);

    // Stand-in tones until the synthesiser lands.
    private static AudioClip Tone(string name, float hz, float seconds)
    {
        var s = new float[(int)(SampleRate * seconds)];
        for (int i = 0; i < s.Length; i++)
            s[i] = 0.2f * MathF.Sin(2f * MathF.PI * hz * i / SampleRate) * (1f - (float)i / s.Length);
        return new AudioClip(name, s, SampleRate);
    }
}
