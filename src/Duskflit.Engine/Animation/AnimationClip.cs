using System;
using System.Collections.Generic;

namespace Duskflit.Engine;

public enum AnimProperty
{
    PositionX, PositionY, PositionZ, ScaleX, ScaleY, ScaleZ, Scale, RotationX, RotationY, RotationZ,
    ColorR, ColorG, ColorB, Alpha, Active, SpriteFrame, FillAmount,
}

public readonly record struct Keyframe(float Time, float Value);

/// <summary>One animated property of the animator's object or of a child found by path ("" is the object itself).</summary>
public sealed class AnimationTrack(string path, AnimProperty property, Keyframe[] keys, Sprite[]? frames = null)
{
    public string Path { get; } = path;
    public AnimProperty Property { get; } = property;
    public Keyframe[] Keys { get; } = keys;
    public Sprite[]? Frames { get; } = frames;

    /// <summary>Active and sprite-frame tracks step; the rest interpolate linearly.</summary>
    public float Sample(float t)
    {
        if (Keys.Length == 0) return 0f;
        if (t <= Keys[0].Time) return Keys[0].Value;
        bool step = Property is AnimProperty.Active or AnimProperty.SpriteFrame;
        for (int i = 1; i < Keys.Length; i++)
        {
            if (t < Keys[i].Time)
            {
                var a = Keys[i - 1];
                if (step) return a.Value;
                var b = Keys[i];
                float u = (t - a.Time) / MathF.Max(1e-6f, b.Time - a.Time);
                return a.Value + (b.Value - a.Value) * u;
            }
        }
        return Keys[^1].Value;
    }
}

public readonly record struct AnimationEvent(float Time, string MethodName);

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

/// <summary>A state of an animator: a clip, a speed and where to go when a non-looping clip ends.</summary>
public sealed class AnimatorState(string name, AnimationClip clip)
{
    public string Name { get; } = name;
    public AnimationClip Clip { get; } = clip;
    public float Speed { get; set; } = 1f;
    /// <summary>State entered when the clip has played to its end (null: hold the last frame).</summary>
    public string? Next { get; set; }
}

public readonly record struct TriggerTransition(string? From, string Trigger, string To);

/// <summary>States and trigger transitions, shared by every animator built from it.</summary>
public sealed class AnimatorController
{
    public Dictionary<string, AnimatorState> States { get; } = new();
    public List<TriggerTransition> Transitions { get; } = new();
    public string? DefaultState { get; set; }

    public AnimatorState AddState(AnimationClip clip, string? name = null, string? next = null)
    {
        var s = new AnimatorState(name ?? clip.Name, clip) { Next = next };
        States[s.Name] = s;
        DefaultState ??= s.Name;
        return s;
    }

    /// <summary>A transition on a trigger; <paramref name="from"/> null means from any state.</summary>
    public AnimatorController OnTrigger(string trigger, string to, string? from = null)
    {
        Transitions.Add(new TriggerTransition(from, trigger, to));
        return this;
    }
}
