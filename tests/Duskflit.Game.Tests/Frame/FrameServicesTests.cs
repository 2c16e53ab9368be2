/*
 * Covers the services shared between scenes: music, sound effects, the stored best score, and the
 * small camera and animation helpers. Each test starts a fresh harness, calls a service, often
 * through its static instance, and reads the effect from the harness's recorded audio events, key
 * store or log.
 */
using System.Linq;
using Duskflit.Engine;
using Duskflit.Game.Art;
using Duskflit.Game.Frame;
using Duskflit.Game.Online;
using Xunit;

namespace Duskflit.Game.Tests.Frame;

public sealed class FrameServicesTests
{
    [Fact]
    public void MusicCopyOfALaterScene_RemovesItself_AndTheMenuTrackRestartsOnReturn()
    {
        using var h = new GameHarness();
        var music = MusicPlayer._instance!;
        var sound = SoundManager.instance!;
        Assert.Contains(h.Audio.Events, e => e.Kind == "play" && e.Clip == "menu-track");

        h.Engine.LoadScene(1);
        // The loaded scene brings its own music and sound objects; after these frames the extra
        // copies must be gone and the first instances still in charge.
        h.Step(2);
        Assert.Same(music, MusicPlayer._instance);
        Assert.Same(sound, SoundManager.instance);
        Assert.Single(h.FindAll("MusicPlayer"));
        Assert.Single(h.FindAll("SoundManager"));
        Assert.Equal("level1-track", music.audioSource!.Clip!.Name);

        // Emptying the record leaves only the events of the return, so the exact order can be
        // checked: the level track stops before the menu track plays.
        h.Audio.Events.Clear();
        h.Engine.LoadScene(0);
        h.Step(2);
        var kinds = h.Audio.Events.Where(e => e.Kind is "stop" or "play").Select(e => (e.Kind, e.Clip)).ToList();
        Assert.Equal(new[] { ("stop", "level1-track"), ("play", "menu-track") }, kinds);
        Assert.Equal(1f, music.audioSource.Volume);
    }

    [Fact]
    public void PlayeSound_SetsPitchAndVolumeOnEveryCall()
    {
        using var h = new GameHarness();
        h.Audio.Events.Clear();
        var sound = SoundManager.instance!;
        sound.PlayeSound(GameAudio.Flap, 1.5f, 0.5f);
        // The button sound comes right after a call with other settings, so pitch 1.5 or volume
        // 0.5 carried over would show. The tuples list volume before pitch, the reverse of the
        // call.
        sound.playButtonSound();
        var shots = h.Audio.Events.Where(e => e.Kind == "oneshot").ToList();
        Assert.Equal(new[] { ("flap", 0.5f, 1.5f), ("button", 1f, 1f) }, shots.Select(e => (e.Clip, e.Volume, e.Pitch)));
        Assert.Equal(1f, sound.AC!.Volume);
    }

    [Theory]
    [InlineData(0, 0, false, 0)]
    [InlineData(10, 10, false, 10)]
    [InlineData(10, 5, false, 10)]
    [InlineData(10, 11, true, 11)]
    [InlineData(0, 1, true, 1)]
    public void BestScore_WritesOnlyAStrictlyHigherScore(int stored, int score, bool written, int after)
    {
        using var h = new GameHarness();
        // With 0 the key is left unset, so those rows also show that a missing best score counts
        // as 0.
        if (stored != 0) h.Store.SetInt("Highest Score", stored);
        Assert.Equal(written, BestScore.Apply(score));
        Assert.Equal(after, h.Store.GetInt("Highest Score"));
    }

    [Fact]
    public void BestScore_PostsToTheBackendOnlyWhenLoggedIn()
    {
        using var h = new GameHarness();
        PlayfabFacebook_Controller.SharedInstance!._IsLoginToFacebook = true;
        h.Store.SetInt("Highest Score", 20);
        // Logged in to the social network, the backend session not open yet: the post is tried and refused.
        BestScore.Apply(20);
        // An equal score is not a new best, so no post is attempted. The log line is the only
        // trace of an attempt, and it appears with 21, which is stored locally although the post
        // is refused.
        Assert.False(h.LogLines.Contains("Not logged on PlayFab!"));
        BestScore.Apply(21);
        Assert.True(h.LogLines.Contains("Not logged on PlayFab!"));
        Assert.Equal(21, h.Store.GetInt("Highest Score"));
    }

    [Fact]
    public void CameraShake_SetsTheTrigger_AndTheListenerSwitchesItsObjectOff()
    {
        using var h = new GameHarness();
        var cam = new GameObject("Shaker");
        var animator = cam.AddComponent<Animator>();
        var shake = cam.AddComponent<CameraShake>(s => s.CamerShakeAnimator = animator);
        // The call only sets the trigger on the animator it was given; no frame has to run.
        shake.ShakeCamera();
        Assert.True(animator.IsTriggerSet("CameraShakeTrigger"));

        var flash = new GameObject("Flash");
        flash.AddComponent<AnimationEventListner>().SetActiveToFalse();
        Assert.False(flash.ActiveSelf);
    }
}
