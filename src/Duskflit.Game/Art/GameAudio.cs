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
    public static AudioClip DeathSting => deathSting.Value;
    public static AudioClip Shot => shot.Value;
    public static AudioClip Explosion => explosion.Value;

    /// <summary>
    /// Starts generating the tracks in the background so the first scene does not wait for them;
    /// the menu's goes first, it is the one heard first.
    /// </summary>
    public static void Warm()
    {
        // the menu's alone first, so it has the cores to itself while the window opens; the levels' after it
        System.Threading.Tasks.Task.Run(() =>
        {
            _ = MenuTrack;
            System.Threading.Tasks.Task.Run(() => _ = Level1Track);
            System.Threading.Tasks.Task.Run(() => _ = Level2Track);
            System.Threading.Tasks.Task.Run(() => _ = Level3Track);
        });
    }

    private static AudioClip Clip(string name, float[] samples) => new(name, samples, SampleRate);
}
