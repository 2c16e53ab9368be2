using System;

namespace Duskflit.Engine;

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
