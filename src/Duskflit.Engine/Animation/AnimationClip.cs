/*
 * Builds a clip through chained calls: each builder method appends to the clip's own lists and
 * returns the same instance. Keys are stored as given, unsorted, and AnimationTrack.Sample scans
 * them in order, so pass them by ascending time.
 */
using System.Collections.Generic;

namespace Duskflit.Engine;

/// <summary>A clip: tracks of key frames over <see cref="Length"/> seconds, optionally looping, with events.</summary>
public sealed class AnimationClip(string name, float length, bool loop)
{
    public string Name { get; } = name;
    public float Length { get; } = length;
    public bool Loop { get; } = loop;
    public List<AnimationTrack> Tracks { get; } = new();
    public List<AnimationEvent> Events { get; } = new();

    public AnimationClip Track(string path, AnimProperty property, params Keyframe[] keys)
    {
        Tracks.Add(new AnimationTrack(path, property, keys));
        return this;
    }

    public AnimationClip Frames(string path, float frameTime, params Sprite[] frames)
    {
        var keys = new Keyframe[frames.Length];
        // The key's value is the index into frames: at frameTime 0.1, frame 2 starts at 0.2 and
        // holds until the next key.
        for (int i = 0; i < frames.Length; i++) keys[i] = new Keyframe(i * frameTime, i);
        Tracks.Add(new AnimationTrack(path, AnimProperty.SpriteFrame, keys, frames));
        return this;
    }

    public AnimationClip Event(float time, string methodName)
    {
        Events.Add(new AnimationEvent(time, methodName));
        return this;
    }
}
