using System;
using System.Collections.Generic;
using Duskflit.Engine;
using Raylib_cs;

namespace Duskflit.Desktop.Platform;

/// <summary>
/// Sound through raylib. Every call goes through <see cref="Ready"/>: without a device raylib's aliases crash,
/// so the game then runs silent. Looping sources stream as music (seamless loops); other sounds are voices
/// of a small alias pool per clip, so one-shots overlap.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    private const int MaxVoicesPerClip = 6;

    /// <summary>
    /// What each source is playing now, at most one voice per source. One-shots are not entered, so
    /// Stop, SetVolume and SetPitch cannot reach them.
    /// </summary>
    private readonly Dictionary<AudioSource, Voice> sources = new();
    private readonly List<ClipHandle> clips = new();
    private readonly List<MusicHandle> playingMusic = new();
    /// <summary>
    /// Filled while walking a dictionary and worked through afterwards, so entries are not changed
    /// during the walk. Update and StartWaiting share it one after the other.
    /// </summary>
    private readonly List<AudioSource> scratch = new();
    // sources asked to play a track that is still rendering: they start once it is there, the frame goes on meanwhile
    private readonly Dictionary<AudioSource, float> waiting = new();

    public bool Ready { get; private set; }

    public void Open()
    {
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) Log.Info("No audio device: the game runs silent.");
    }

    // ---------------- IAudioOutput ----------------

    public void Play(AudioSource source) => Play(source, source.Volume);

    public void Play(AudioSource source, float volume)
    {
        if (!Ready || source.Clip == null) return;
        volume = Math.Clamp(volume, 0f, 1f);
        // Also drops an older waiting entry, so playing a source again restarts it instead of
        // adding a second voice.
        Stop(source);
        if (!source.Clip.IsReady)
        {
            waiting[source] = volume;
            return;
        }
        var clip = Handle(source.Clip);
        if (clip == null) return;
        if (source.Loop)
        {
            // The stream is made on the first looping play and kept on the clip's handle for later
            // ones. A failed creation leaves null, so the next play tries again.
            var music = clip.Music ??= MusicHandle.Create(source.Clip);
            if (music == null) return;
            Raylib.SetMusicVolume(music.Music, volume);
            Raylib.SetMusicPitch(music.Music, ClampPitch(source.Pitch));
            Raylib.PlayMusicStream(music.Music);
            // The check keeps a stream from being fed twice in one frame.
            if (!playingMusic.Contains(music)) playingMusic.Add(music);
            // Index -1 is never used to look up a voice: the other methods test Music first.
            sources[source] = new Voice(clip, -1, music);
            return;
        }
        int v = clip.FreeVoice();
        if (v < 0) return;
        var s = clip.Voices[v];
        Raylib.SetSoundVolume(s, volume);
        Raylib.SetSoundPitch(s, ClampPitch(source.Pitch));
        Raylib.PlaySound(s);
        sources[source] = new Voice(clip, v, null);
    }

    public void Stop(AudioSource source)
    {
        // Done before the Ready test and the lookup, because a source still waiting has no voice
        // yet and would otherwise start after being stopped.
        waiting.Remove(source);
        if (!Ready || !sources.Remove(source, out var voice)) return;
        if (voice.Music != null)
        {
            Raylib.StopMusicStream(voice.Music.Music);
            playingMusic.Remove(voice.Music);
        }
        else Raylib.StopSound(voice.Clip.Voices[voice.Index]);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        // A parked source keeps the newest volume and starts with it. SetPitch needs no such step,
        // since Play reads the source's pitch when the track starts.
        if (waiting.ContainsKey(source)) waiting[source] = Math.Clamp(volume, 0f, 1f);
        if (!Ready || !sources.TryGetValue(source, out var voice)) return;
        if (voice.Music != null) Raylib.SetMusicVolume(voice.Music.Music, volume);
        else Raylib.SetSoundVolume(voice.Clip.Voices[voice.Index], volume);
    }

    public void SetPitch(AudioSource source, float pitch)
    {
        if (!Ready || !sources.TryGetValue(source, out var voice)) return;
        if (voice.Music != null) Raylib.SetMusicPitch(voice.Music.Music, ClampPitch(pitch));
        else Raylib.SetSoundPitch(voice.Clip.Voices[voice.Index], ClampPitch(pitch));
    }

    public void PlayOneShot(AudioClip clip, float volume, float pitch)
    {
        if (!Ready) return;
        var h = Handle(clip);
        if (h == null) return;
        int v = h.FreeVoice();
        if (v < 0) return;
        var s = h.Voices[v];
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(s, ClampPitch(pitch));
        Raylib.PlaySound(s);
    }

    /// <summary>Feeds the streams and forgets finished voices; once a frame.</summary>
    public void Update()
    {
        if (!Ready) return;
        // Comes before the feeding loop, so a stream started here gets its first data in the same
        // frame.
        if (waiting.Count > 0) StartWaiting();
        for (int i = 0; i < playingMusic.Count; i++) Raylib.UpdateMusicStream(playingMusic[i].Music);
        if (sources.Count == 0) return;
        scratch.Clear();
        // Only pooled voices end by themselves; looping music stays listed until Stop.
        foreach (var (src, voice) in sources)
            if (voice.Music == null && !Raylib.IsSoundPlaying(voice.Clip.Voices[voice.Index])) scratch.Add(src);
        for (int i = 0; i < scratch.Count; i++) sources.Remove(scratch[i]);
    }

    /// <summary>
    /// Starts the parked sources whose clip has become ready and drops those whose clip is gone.
    /// They are collected first because Play changes waiting through Stop.
    /// </summary>
    private void StartWaiting()
    {
        scratch.Clear();
        foreach (var (src, _) in waiting)
            if (src.Clip == null || src.Clip.IsReady) scratch.Add(src);
        for (int i = 0; i < scratch.Count; i++)
        {
            var src = scratch[i];
            float volume = waiting[src];
            waiting.Remove(src);
            if (src.Clip != null) Play(src, volume);
        }
    }

    // A pitch of 0 or below would stall the mixer.
    private static float ClampPitch(float pitch) => Math.Clamp(pitch, 0.05f, 4f);

    /// <summary>What the device holds for a clip: its sounds (voices) and whether it has a stream.</summary>
    internal (int Sounds, bool Stream) LoadedOf(AudioClip clip) =>
        clip.HostData is ClipHandle h ? (h.Voices.Count, h.Music != null) : (0, false);

    /// <summary>
    /// Gives the clip's handle, creating it on first use, or null when the clip cannot be played.
    /// An invalid handle is cached in HostData too, so a broken clip is tried and logged once, not
    /// on each play.
    /// </summary>
    private ClipHandle? Handle(AudioClip clip)
    {
        if (clip.HostData is ClipHandle h) return h.Valid ? h : null;
        h = ClipHandle.Create(clip);
        clip.HostData = h;
        clips.Add(h);
        if (!h.Valid) Log.Error($"Sound '{clip.Name}' could not be loaded.");
        return h.Valid ? h : null;
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var c in clips) c.Unload();
        clips.Clear();
        sources.Clear();
        waiting.Clear();
        playingMusic.Clear();
        Raylib.CloseAudioDevice();
        // Turns later calls, a second Dispose included, into no-ops.
        Ready = false;
    }

    private readonly record struct Voice(ClipHandle Clip, int Index, MusicHandle? Music);

    private sealed class ClipHandle
    {
        public readonly List<Sound> Voices = new();
        public bool Valid;
        public MusicHandle? Music;
        private int next;
        private AudioClip clip = null!;

        public static ClipHandle Create(AudioClip clip) =>
            new() { clip = clip, Valid = clip.Samples.Length > 0 && clip.SampleRate > 0 };

        /// <summary>
        /// The first voice is made at the first one-shot, not with the handle: raylib's copy of a sound is in the
        /// device's format (stereo 32-bit float at its rate, about 9 times the clip's own samples), and a looping track
        /// only ever plays as a stream.
        /// </summary>
        private bool EnsureVoice()
        {
            if (Voices.Count > 0) return true;
            fixed (float* data = clip.Samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)clip.Samples.Length,
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 32,
                    Channels = 1,
                    Data = data,
                };
                // The sound copies the samples into its own buffer.
                var sound = Raylib.LoadSoundFromWave(wave);
                if (!Raylib.IsSoundValid(sound))
                {
                    Log.Error($"Sound '{clip.Name}' could not be loaded.");
                    Valid = false;
                    return false;
                }
                Voices.Add(sound);
            }
            return true;
        }

        /// <summary>A voice that is not sounding (a new alias while the pool has room), else the next in turn.</summary>
        public int FreeVoice()
        {
            if (!EnsureVoice()) return -1;
            for (int i = 0; i < Voices.Count; i++)
                if (!Raylib.IsSoundPlaying(Voices[i])) return i;
            if (Voices.Count < MaxVoicesPerClip)
            {
                var alias = Raylib.LoadSoundAlias(Voices[0]);
                if (Raylib.IsSoundValid(alias))
                {
                    Voices.Add(alias);
                    return Voices.Count - 1;
                }
            }
            next = (next + 1) % Voices.Count;
            return next;
        }

        public void Unload()
        {
            // Aliases go first, since they use the buffer that unloading Voices[0] frees.
            for (int i = Voices.Count - 1; i >= 1; i--) Raylib.UnloadSoundAlias(Voices[i]);
            if (Voices.Count > 0) Raylib.UnloadSound(Voices[0]);
            Voices.Clear();
            Music?.Unload();
            Music = null;
            // Lets Handle build a fresh handle if the clip is used again.
            clip.HostData = null;
            Valid = false;
        }
    }

    private sealed class MusicHandle
    {
        public Music Music;
        // Raylib streams from these bytes for as long as the music lives: pinned, never moved.
        private byte[] wav = Array.Empty<byte>();

        public static MusicHandle? Create(AudioClip clip)
        {
            var h = new MusicHandle { wav = WavFile.Encode(clip.Samples, clip.SampleRate, pinned: true) };
            h.Music = Raylib.LoadMusicStreamFromMemory(".wav", h.wav);
            if (!Raylib.IsMusicValid(h.Music))
            {
                Log.Error($"Music '{clip.Name}' could not be loaded.");
                return null;
            }
            h.Music.Looping = true;
            return h;
        }

        public void Unload()
        {
            // The stream is closed before the bytes it reads from are let go.
            Raylib.UnloadMusicStream(Music);
            wav = Array.Empty<byte>();
        }
    }
}
