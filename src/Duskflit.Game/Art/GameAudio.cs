/*
 * Holds the game's music and sound effects as shared clips, all made at one sample rate. The four
 * music tracks are clip objects given a function that renders their samples, while the effects sit
 * behind Lazy values that synthesise their samples when the matching property is first read.
 * Callers go through the public properties, and later reads return the same clip.
 */
using System;
using Duskflit.Engine;
using Duskflit.Game.Art.Audio;

namespace Duskflit.Game.Art;

/// <summary>
/// Every sound of the game, generated once on first use. The music tracks are the slow part, so
/// <see cref="ArtWarmup"/> renders them on worker threads ahead of their scenes.
/// </summary>
public static class GameAudio
{
    /// <summary>
    /// Goes to both the synthesiser and the clip, so a sound keeps its pitch and length only while
    /// the two use this same number.
    /// </summary>
    public const int SampleRate = 22050;

    /// <summary>
    /// The song is handed over as a function instead of finished samples, so the clip object itself
    /// decides when the rendering runs.
    /// </summary>
    private static readonly AudioClip menuTrack = new("menu-track", () => MenuSong.Render(SampleRate), SampleRate);
    private static readonly AudioClip level1Track = new("level1-track", () => CaveSong.Render(SampleRate), SampleRate);
    private static readonly AudioClip level2Track = new("level2-track", () => VirusSong.Render(SampleRate), SampleRate);
    private static readonly AudioClip level3Track = new("level3-track", () => SpaceSong.Render(SampleRate), SampleRate);
    /// <summary>
    /// Lazy's default mode lets one thread run the factory while others wait, so threads asking at
    /// the same moment share one clip. A factory that throws has its exception cached and rethrown
    /// on later reads.
    /// </summary>
    private static readonly Lazy<AudioClip> button = new(() => Clip("button", Effects.ButtonClick(SampleRate)));
    private static readonly Lazy<AudioClip> flap = new(() => Clip("flap", Effects.Flap(SampleRate)));
    private static readonly Lazy<AudioClip> point = new(() => Clip("point", Effects.Point(SampleRate)));
    private static readonly Lazy<AudioClip> batDeath = new(() => Clip("bat-death", Effects.BatDeath(SampleRate)));
    private static readonly Lazy<AudioClip> attack = new(() => Clip("attack", Effects.Attack(SampleRate)));
    private static readonly Lazy<AudioClip> virusPop = new(() => Clip("virus-pop", Effects.VirusPop(SampleRate)));
    private static readonly Lazy<AudioClip> hunterDeath = new(() => Clip("hunter-death", Effects.HunterDeath(SampleRate)));
    private static readonly Lazy<AudioClip> deathSting = new(() => Clip("death-sting", Effects.DeathSting(SampleRate)));
    private static readonly Lazy<AudioClip> shot = new(() => Clip("shot", Effects.Shot(SampleRate)));
    private static readonly Lazy<AudioClip> explosion = new(() => Clip("explosion", Effects.Explosion(SampleRate)));

    public static AudioClip MenuTrack => menuTrack;
    public static AudioClip Level1Track => level1Track;
    public static AudioClip Level2Track => level2Track;
    public static AudioClip Level3Track => level3Track;
    public static AudioClip ButtonClick => button.Value;
    public static AudioClip Flap => flap.Value;
    public static AudioClip Point => point.Value;
    public static AudioClip BatDeath => batDeath.Value;
    public static AudioClip Attack => attack.Value;
    public static AudioClip VirusPop => virusPop.Value;
    public static AudioClip HunterDeath => hunterDeath.Value;
    public static AudioClip DeathSting => deathSting.Value;
    public static AudioClip Shot => shot.Value;
    public static AudioClip Explosion => explosion.Value;

    private static AudioClip Clip(string name, float[] samples) => new(name, samples, SampleRate);
}
