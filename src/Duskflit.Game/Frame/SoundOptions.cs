using Duskflit.Engine;

namespace Duskflit.Game.Frame;

/// <summary>
/// The M key mutes and unmutes all sound, with a short notice; the choice is kept in the player record so the
/// game starts the next time as it was left. Lives on the long-lived music object.
/// </summary>
public sealed class SoundOptions : Behaviour
{
    public const string MutedKey = "SoundMuted";
    public const string MutedNotice = "Sound off (M to turn it on)";
    public const string UnmutedNotice = "Sound on";

    public static SoundOptions? instance;

    public override void Awake()
    {
        if (instance != null && instance != this) return;
        instance = this;
        var mixer = GameEngine.Current?.Mixer;
        if (mixer != null) mixer.Muted = PlayerRecord.GetInt(MutedKey) != 0;
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void Update()
    {
        if (instance == this && Input.GetKeyDown(Key.M)) Toggle();
    }

    public void Toggle()
    {
        var mixer = GameEngine.Current?.Mixer;
        if (mixer == null) return;
        mixer.Muted = !mixer.Muted;
        PlayerRecord.SetInt(MutedKey, mixer.Muted ? 1 : 0);
        Notice.Show(mixer.Muted ? MutedNotice : UnmutedNotice, 1.5f);
    }
}
