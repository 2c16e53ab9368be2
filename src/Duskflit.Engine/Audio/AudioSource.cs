using System.Numerics;

namespace Duskflit.Engine;

/// <summary>A sound source: one clip that plays, stops and loops, plus overlapping one-shots.</summary>
public sealed class AudioSource : Component
{
    private float volume = 1f;
    private float pitch = 1f;
    private float startedAt;
    private bool playing;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }

    /// <summary>The source carries music: it takes the music level of the sound options, not the effects level.</summary>
    public bool Music { get; set; }

    public float Volume
    {
        get => volume;
        set
        {
            volume = GameMath.Clamp01(value);
            if (playing) Output?.SetVolume(this, volume);
        }
    }

    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = value;
            if (playing) Output?.SetPitch(this, pitch);
        }
    }

    /// <summary>Whether the main clip is sounding (a non-looping clip ends by itself after its length).</summary>
    public bool IsPlaying
    {
        get
        {
            if (!playing) return false;
            if (Loop || Clip == null) return playing && Clip != null;
            var e = GameEngine.Current;
            if (e != null && (e.Clock.RealTime - startedAt) * MathAbs(pitch) >= Clip.Length) playing = false;
            return playing;
        }
    }

    private static float MathAbs(float v) => v < 0 ? -v : v;

    private AudioMixer? Output
    {
        get
        {
            PreparedScene.RefuseHere("sound");
            return GameEngine.Current?.Mixer;
        }
    }

    /// <summary>Starts the clip from its beginning.</summary>
    public void Play()
    {
        if (Clip == null) return;
        playing = true;
        startedAt = GameEngine.Current?.Clock.RealTime ?? 0f;
        Output?.Play(this);
    }

    public void Stop()
    {
        bool was = playing;
        playing = false;
        if (was || Clip != null) Output?.Stop(this);
    }

    /// <summary>Plays a clip once at this source's volume and pitch without cutting what is sounding.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        Output?.PlayOneShot(this, clip, volume * volumeScale, pitch);
    }

    /// <summary>Plays a clip once at a world point (the desktop has no 3D audio: the point is kept for the record).</summary>
    public static void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null) return;
        GameEngine.Current?.Mixer.PlayOneShot(null, clip, GameMath.Clamp01(volume), 1f);
    }

    // a source sounds only while its object is active and it is enabled
    internal override void CoreEnable()
    {
        if (PlayOnAwake) Play();
    }

    internal override void CoreDisable()
    {
        if (playing) Stop();
    }

    internal override void CoreDestroy()
    {
        if (playing) Stop();
    }
}
