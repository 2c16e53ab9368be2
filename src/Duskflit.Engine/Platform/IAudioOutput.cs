namespace Duskflit.Engine;

/// <summary>Sound out. Sources are identified by the engine's <see cref="AudioSource"/> objects.</summary>
public interface IAudioOutput
{
    void Play(AudioSource source);

    /// <summary>Starts the source at a volume other than its own (the player's sound options applied).</summary>
    void Play(AudioSource source, float volume)
    {
        Play(source);
        SetVolume(source, volume);
    }

    void Stop(AudioSource source);
    void SetVolume(AudioSource source, float volume);
    void SetPitch(AudioSource source, float pitch);
    void PlayOneShot(AudioClip clip, float volume, float pitch);
}
