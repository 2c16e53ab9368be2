/*
 * Appends each sound request, in call order, to one list through a shared method; nothing is
 * played and the sources are only read.
 */
using System.Collections.Generic;

namespace Duskflit.Engine;

/// <summary>Records every sound request, so tests can ask what was played, how loud and at what pitch.</summary>
public sealed class RecordingAudio : IAudioOutput
{
    public readonly record struct Event(string Kind, string Clip, float Volume, float Pitch);

    public List<Event> Events { get; } = new();
    public bool Recording { get; set; } = true;

    /// <summary>
    /// The interface's Play overload with a volume runs its default body here, so it leaves two
    /// events: "play" at the source's own volume, then "volume" at the requested one.
    /// </summary>
    public void Play(AudioSource source) => Add("play", source.Clip?.Name ?? "", source.Volume, source.Pitch);
    public void Stop(AudioSource source) => Add("stop", source.Clip?.Name ?? "", source.Volume, source.Pitch);
    public void SetVolume(AudioSource source, float volume) => Add("volume", source.Clip?.Name ?? "", volume, source.Pitch);
    public void SetPitch(AudioSource source, float pitch) => Add("pitch", source.Clip?.Name ?? "", source.Volume, pitch);
    public void PlayOneShot(AudioClip clip, float volume, float pitch) => Add("oneshot", clip.Name, volume, pitch);

    private void Add(string kind, string clip, float volume, float pitch)
    {
        // Requests made while Recording is false are dropped for good; events already listed stay.
        if (Recording) Events.Add(new Event(kind, clip, volume, pitch));
    }
}
