/*
 * Checks when RaylibAudio loads a clip: a looping source opens just a stream, and a sound is made
 * at the clip's first one-shot. LoadedOf reports both as a pair, the count of sounds and whether
 * there is a stream.
 */
using Duskflit.Desktop.Platform;
using Duskflit.Engine;
using Xunit;

namespace Duskflit.Desktop.Tests;

public sealed class AudioDeviceTests
{
    private const int Rate = 22050;

    [SkippableFact]
    public void A_looping_track_is_only_a_stream_and_a_clip_gets_its_sound_at_its_first_one_shot()
    {
        using var audio = new RaylibAudio();
        audio.Open();
        // Ready is read after Open, and a machine without a device skips the test.
        Skip.IfNot(audio.Ready, "No audio device (not even a null one); skipped");
        var track = new AudioClip("track", new float[Rate], Rate);
        var blip = new AudioClip("blip", new float[Rate / 10], Rate);

        audio.Play(new AudioSource { Clip = track, Loop = true });
        Assert.Equal((0, true), audio.LoadedOf(track));
        Assert.Equal((0, false), audio.LoadedOf(blip));

        audio.PlayOneShot(blip, 1f, 1f);
        Assert.Equal((1, false), audio.LoadedOf(blip));
        // the same track as a one-shot as well: its sound is made then, beside its stream
        audio.PlayOneShot(track, 1f, 1f);
        Assert.Equal((1, true), audio.LoadedOf(track));
        audio.Update();
    }
}
