/*
 * Checks how sound levels get from settings text to what is played, and that muting outlives a
 * run. JSON is parsed into settings, a headless game is started with them, and the result is read
 * from the events its recording audio collects. The mute test runs two games in turn on one
 * in-memory store, so the second can learn the choice only from what the first saved.
 */
using System.Linq;
using Duskflit.Engine;
using Duskflit.Game.Art;
using Duskflit.Game.Frame;
using Xunit;

namespace Duskflit.Game.Tests.Frame;

public sealed class SoundOptionsTests
{
    /// <summary>
    /// Zero is a valid level and logs nothing. A number above 1 or a value of the wrong type ends
    /// as 1 and logs an error, while an absent key gives 1 silently.
    /// </summary>
    [Theory]
    [InlineData("{\"musicVolume\":0.25,\"effectsVolume\":0}", 0.25f, 0f, false)]
    [InlineData("{\"musicVolume\":1.5}", 1f, 1f, true)]
    [InlineData("{\"effectsVolume\":\"loud\"}", 1f, 1f, true)]
    [InlineData("{}", 1f, 1f, false)]
    public void The_settings_file_gives_the_music_and_effects_levels(string json, float music, float effects, bool logsError)
    {
        var log = new MemoryLog();
        Log.AddSink(log);
        try
        {
            var s = SettingsFile.Parse(json, new GameSettings());
            Assert.Equal((music, effects), (s.MusicVolume, s.EffectsVolume));
            Assert.Equal(logsError, log.Errors.Count > 0);
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void Levels_scale_music_and_effects_apart_and_reach_a_track_already_playing()
    {
        using var h = new GameHarness(0, settings: new GameSettings { MusicVolume = 0.5f, EffectsVolume = 0.25f });
        h.Step(5);
        // The last play or volume event carries the level now in force for the track; a default
        // value would mean that none was recorded.
        var track = h.Audio.Events.LastOrDefault(e => e.Kind is "play" or "volume" && e.Clip == GameAudio.MenuTrack.Name);
        Assert.NotEqual(default, track);
        Assert.Equal(0.5f, track.Volume, 3);
        h.Audio.Events.Clear();
        SoundManager.instance!.playButtonSound();
        Assert.Equal(0.25f, h.Audio.Events.Single(e => e.Kind == "oneshot").Volume, 3);

        h.Engine.Mixer.MusicVolume = 0.8f;
        Assert.Contains(h.Audio.Events, e => e.Kind == "volume" && System.MathF.Abs(e.Volume - 0.8f) < 1e-3f);
    }

    [Fact]
    public void M_mutes_and_unmutes_with_a_notice_and_the_choice_survives_a_restart()
    {
        var store = new MemoryStore();
        using (var h = new GameHarness(0, store: store))
        {
            h.Step(3);
            h.Input.TapKey(Key.M);
            h.Step();
            Assert.True(h.Engine.Mixer.Muted);
            Assert.Equal(SoundOptions.MutedNotice, Notice.Current(h.Engine.Clock.RealTime));
            h.Audio.Events.Clear();
            SoundManager.instance!.playButtonSound();
            Assert.DoesNotContain(h.Audio.Events, e => e.Kind == "oneshot" && e.Volume > 0f);
        }
        // This run starts in scene 1, not the menu, so the saved mute must be applied wherever the
        // game starts.
        using (var h = new GameHarness(1, store: store))
        {
            h.Step(3);
            Assert.True(h.Engine.Mixer.Muted);
            h.Input.TapKey(Key.M);
            h.Step();
            Assert.False(h.Engine.Mixer.Muted);
            Assert.Equal(SoundOptions.UnmutedNotice, Notice.Current(h.Engine.Clock.RealTime));
            Assert.Equal(0, store.GetInt(SoundOptions.MutedKey));
        }
    }
}
