namespace Duskflit.Engine;

/// <summary>A state of an animator: a clip, a speed and where to go when a non-looping clip ends.</summary>
public sealed class AnimatorState(string name, AnimationClip clip)
{
    public string Name { get; } = name;
    public AnimationClip Clip { get; } = clip;
    public float Speed { get; set; } = 1f;
    /// <summary>State entered when the clip has played to its end (null: hold the last frame).</summary>
    public string? Next { get; set; }
}
