/*
 * Follows an audio source through its life by reading the play and stop events that the fixture's
 * recording audio device collects. One test ties playback to the object being shown, hidden and
 * destroyed; the other lets a clip run out while game time is frozen.
 */
using Duskflit.Engine;
using Xunit;

namespace Duskflit.Engine.Tests;

public sealed class AudioTests
{
    /// <summary>
    /// Silent samples at 100 a second keep the buffers tiny while the length stays right: 0.5 s
    /// needs 50 samples.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 100)], 100);

    private static string Kinds(EngineFixture f) =>
        string.Join(",", f.Platform.RecordingAudio.Events.ConvertAll(e => e.Kind + ":" + e.Clip));

    [Fact]
    public void A_source_plays_on_awake_stops_when_its_object_goes_and_plays_again_when_it_comes_back()
    {
        AudioSource? s = null;
        using var f = new EngineFixture(() => s = new GameObject("music").AddComponent<AudioSource>(x =>
        {
            x.Clip = Clip("theme", 30f);
            x.Loop = true;
            x.PlayOnAwake = true;
        }));
        f.Step();
        Assert.True(s!.IsPlaying);
        Assert.Equal("play:theme", Kinds(f));

        s.GameObject.SetActive(false);
        Assert.False(s.IsPlaying);
        s.GameObject.SetActive(true);
        Assert.True(s.IsPlaying);
        GameObject.Destroy(s.GameObject);
        f.Step();
        // Hiding stops the clip and showing starts it again through PlayOnAwake. Destroy takes
        // effect during the step, which adds the last stop.
        Assert.Equal("play:theme,stop:theme,play:theme,stop:theme", Kinds(f));
    }

    [Fact]
    public void A_one_shot_clip_ends_by_itself_after_its_length_in_real_time()
    {
        AudioSource? s = null;
        using var f = new EngineFixture(() => s = new GameObject("fx").AddComponent<AudioSource>());
        f.Step();
        s!.Clip = Clip("flap", 0.5f);
        s.Play();
        Time.TimeScale = 0f;
        // At 1/60 s a frame, 29 frames are 0.483 s, just short of the clip's 0.5 s; two more make
        // 0.517 s. Game time stands still throughout, so only real time can end it.
        f.Step(29);
        Assert.True(s.IsPlaying);
        f.Step(2);
        Assert.False(s.IsPlaying);
        s.PlayOneShot(Clip("hit", 0.1f), 0.5f);
        Assert.Equal(0.5f, f.Platform.RecordingAudio.Events[^1].Volume, 3);
    }
}
