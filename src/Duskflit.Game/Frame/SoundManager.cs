using Duskflit.Engine;

namespace Duskflit.Game.Frame;

/// <summary>Plays short effects on one shared source; one instance survives every scene load.</summary>
public sealed class SoundManager : Behaviour
{
    public static SoundManager? instance;

    public AudioSource? AC;
    public AudioClip? buttonSound;

    public override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
        AC = GetComponent<AudioSource>();
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Sets the shared source's pitch and volume, then plays the clip once over whatever is sounding.</summary>
    public void PlayeSound(AudioClip? x, float pitch, float volume)
    {
        if (AC == null) return;
        AC.Pitch = pitch;
        AC.Volume = volume;
        AC.PlayOneShot(x);
    }

    public void playButtonSound() => PlayeSound(buttonSound, 1f, 1f);
}
