using System.Collections.Generic;

namespace Duskflit.Engine;

/// <summary>
/// The player's sound options between the sources and the sound card: a music level, an effects level and a
/// mute switch. Sources marked <see cref="AudioSource.Music"/> take the music level, everything else the
/// effects level; a change reaches the sources that are sounding at once.
/// </summary>
public sealed class AudioMixer
{
    private const int SweepAbove = 48;
    private readonly IAudioOutput output;
    // sources that were started and may still sound; finished ones are swept out now and then
    private readonly List<AudioSource> sounding = new(SweepAbove + 8);
    private float music = 1f, effects = 1f;
    private bool muted;

    public AudioMixer(IAudioOutput output) => this.output = output;

    public float MusicVolume
    {
        get => music;
        set { music = GameMath.Clamp01(float.IsNaN(value) ? 1f : value); Apply(); }
    }

    public float EffectsVolume
    {
        get => effects;
        set { effects = GameMath.Clamp01(float.IsNaN(value) ? 1f : value); Apply(); }
    }

    public bool Muted
    {
        get => muted;
        set { if (muted == value) return; muted = value; Apply(); }
    }

    /// <summary>What a source's own volume is multiplied by on its way out.</summary>
    public float Gain(AudioSource? source) => muted ? 0f : source != null && source.Music ? music : effects;

    internal void Play(AudioSource source)
    {
        float g = Gain(source);
        if (g == 1f) output.Play(source);
        else output.Play(source, source.Volume * g);
        if (!sounding.Contains(source))
        {
            if (sounding.Count >= SweepAbove) Sweep();
            sounding.Add(source);
        }
    }

    internal void Stop(AudioSource source)
    {
        sounding.Remove(source);
        output.Stop(source);
    }

    internal void SetVolume(AudioSource source, float volume) => output.SetVolume(source, volume * Gain(source));

    internal void SetPitch(AudioSource source, float pitch) => output.SetPitch(source, pitch);

    internal void PlayOneShot(AudioSource? from, AudioClip clip, float volume, float pitch)
    {
        float v = volume * Gain(from);
        // nothing to hear: the card is spared the voice
        if (v <= 0f && muted) return;
        output.PlayOneShot(clip, v, pitch);
    }

    private void Apply()
    {
        Sweep();
        for (int i = 0; i < sounding.Count; i++)
            output.SetVolume(sounding[i], sounding[i].Volume * Gain(sounding[i]));
    }

    private void Sweep()
    {
        for (int i = sounding.Count - 1; i >= 0; i--)
            if (sounding[i].GameObject.IsDestroyed || !sounding[i].IsPlaying) sounding.RemoveAt(i);
    }
}
