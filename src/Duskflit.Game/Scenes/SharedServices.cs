using Duskflit.Engine;
using Duskflit.Game.Art;
using Duskflit.Game.Frame;

namespace Duskflit.Game.Scenes;

/// <summary>
/// The long-lived services every scene carries a copy of: the first copy ever made wins and survives loads,
/// later copies remove themselves, so a level started directly still has its music and sounds.
/// </summary>
public static class SharedServices
{
    public static void Place()
    {
        var music = new GameObject("MusicPlayer");
        music.AddComponent<AudioSource>(s => { s.Loop = true; s.Music = true; });
        music.AddComponent<MusicPlayer>(m =>
        {
            m.mainMenuClip = GameAudio.MenuTrack;
            m.level1Clip = GameAudio.Level1Track;
            m.level2Clip = GameAudio.Level2Track;
            m.level3Clip = GameAudio.Level3Track;
            m.deathSting = GameAudio.DeathSting;
        });
        music.AddComponent<SoundOptions>();
        var sound = new GameObject("SoundManager");
        sound.AddComponent<AudioSource>();
        sound.AddComponent<SoundManager>(s => s.buttonSound = GameAudio.ButtonClick);
    }
}
