using System.Collections.Generic;

namespace Duskflit.Engine;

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
