using Duskflit.Engine;

namespace Duskflit.Game.Frame;

/// <summary>Plays the background track of the active scene; one instance survives every scene load.</summary>
public sealed class MusicPlayer : Behaviour
{
    public static MusicPlayer? _instance;

    public AudioClip? mainMenuClip;
    public AudioClip? level1Clip;
    public AudioClip? level2Clip;
    public AudioClip? level3Clip;
    public AudioSource? audioSource;
    /// <summary>A short phrase the music ends on when it is stopped (a death), so it never just cuts out.</summary>
    public AudioClip? deathSting;

    public override void Awake()
    {
        if (_instance != null && _instance != this)
        {
            Destroy(GameObject);
            return;
        }
        _instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
        audioSource = GetComponent<AudioSource>();
    }

    public override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Starts the active scene's track from its beginning (other scene numbers keep the clip on the source).</summary>
    public void playAudio()
    {
        if (audioSource == null) return;
        audioSource.Stop();
        switch (SceneManager.ActiveSceneIndex)
        {
            case SceneIds.Menu: audioSource.Clip = mainMenuClip; break;
            case SceneIds.CaveFlight: audioSource.Clip = level1Clip; break;
            case SceneIds.VirusHunt: audioSource.Clip = level2Clip; break;
            case SceneIds.Space: audioSource.Clip = level3Clip; break;
        }
        audioSource.Play();
        audioSource.Volume = 1f;
    }

    /// <summary>Stops the track; the sting rings out in its place on the music's level.</summary>
    public void stopPlay()
    {
        if (audioSource == null) return;
        audioSource.Stop();
        if (deathSting != null) audioSource.PlayOneShot(deathSting);
    }
}
