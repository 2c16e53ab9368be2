/*
 * Plays keyframe clips on a GameObject and on the children its tracks name. Advance first lets a
 * pending trigger switch the state, then moves the clock and calls Apply, which writes the tracks'
 * sampled values and fires the events whose time was crossed. Enter is the one way into a state,
 * shared by Play, triggers, the default state and a clip's follow-up. Tracks and event handlers
 * can change the state while Apply is still running, so Apply and FireEvents return false when
 * that happens and the old state is dropped.
 */
using System;
using System.Collections.Generic;
using System.Numerics;

namespace Duskflit.Engine;

/// <summary>Plays the states of a controller on its object and children; advanced once a frame after the coroutines.</summary>
public sealed class Animator : Component
{
    [EngineState] private int animatorSlot = -1;

    /// <summary>
    /// Nested here so that it can reach the private animatorSlot; code given this type reads and
    /// writes the slot through its static methods.
    /// </summary>
    internal struct ListSlot : ISlotAccess<Animator>
    {
        public static int Get(Animator a) => a.animatorSlot;
        public static void Set(Animator a, int slot) => a.animatorSlot = slot;
    }

    // Both sized up front: the first trigger and the first frame an animator plays come in a running level.
    private readonly HashSet<string> triggers = new(2);
    // both stay valid when a recycled copy comes back: the same objects, the same behaviours
    [EngineState] private readonly Dictionary<string, GameObject?> pathCache = new(4);
    /// <summary>
    /// A null is stored too, for a behaviour without the method, so the lookup runs once per
    /// behaviour and name.
    /// </summary>
    [EngineState] private readonly Dictionary<(Behaviour, string), Action?> eventCache = new();
    /// <summary>
    /// Null until a state is entered, and again after CoreDisable finds the object hidden; Advance
    /// then has nothing to play.
    /// </summary>
    private AnimatorState? state;
    private float time;

    public AnimatorController? Controller { get; set; }

    /// <summary>Play on real time, so the animation runs while the game clock is frozen (titles, fades, menus).</summary>
    public bool UnscaledTime { get; set; }

    public float Speed { get; set; } = 1f;

    public string? CurrentState => state?.Name;
    public float StateTime => time;

    /// <summary>Play a state from its beginning (the same state restarts).</summary>
    public void Play(string stateName)
    {
        if (Controller == null || !Controller.States.TryGetValue(stateName, out var s))
        {
            Log.Info($"Animator on '{Name}' has no state '{stateName}'.");
            return;
        }
        Enter(s);
    }

    /// <summary>
    /// The trigger stays set until a transition uses it, ResetTrigger drops it or CoreDisable
    /// clears it, so one raised in a state without a matching transition can still take effect
    /// later.
    /// </summary>
    public void SetTrigger(string name) => triggers.Add(name);
    public void ResetTrigger(string name) => triggers.Remove(name);
    public bool IsTriggerSet(string name) => triggers.Contains(name);

    private void Enter(AnimatorState s)
    {
        state = s;
        time = 0f;
        // Events fire for times after the first bound and up to the second, so -1 includes those
        // at time 0, which a bound of 0 would miss.
        Apply(0f, -1f);
    }

    internal override void CoreEnable()
    {
        // Registered before Enter, because the first Apply can run handlers that switch this
        // animator off again; adding it afterwards could leave a disabled animator in the list.
        GameObject.Engine.Animators.Add(this);
        if (state == null && Controller?.DefaultState is { } d && Controller.States.TryGetValue(d, out var s)) Enter(s);
    }

    internal override void CoreDisable()
    {
        GameObject.Engine.Animators.Remove(this);
        // switched off, it pauses; its object hidden, it starts over from the default state when shown again
        if (GameObject.ActiveInHierarchy) return;
        state = null;
        time = 0f;
        triggers.Clear();
    }

    internal void Advance(float gameDt, float realDt)
    {
        if (Controller == null) return;
        // Done before the state is read, so a state entered by a trigger also moves on by this
        // frame's dt.
        if (triggers.Count > 0) ConsumeTriggers();
        var s = state;
        if (s == null) return;
        float dt = (UnscaledTime ? realDt : gameDt) * Speed * s.Speed;
        float previous = time;
        time += dt;
        var clip = s.Clip;
        if (clip.Length > 0f && time >= clip.Length)
        {
            // With length 1, time 0.9 and dt 0.25, time becomes 1.15: events after 0.9 and up to 1
            // fire here, then time wraps to 0.15 and Apply covers the start from -1. A step
            // spanning several rounds still makes only these two passes.
            if (clip.Loop)
            {
                if (!FireEvents(s, previous, clip.Length)) return;
                time %= clip.Length;
                previous = -1f;
            }
            else if (s.Next != null && Controller.States.TryGetValue(s.Next, out var next))
            {
                // The final pose and last events come before leaving. If one of them already
                // changed the state, Enter is skipped so that it does not override that choice.
                // Time beyond the end is not carried into the next state.
                if (Apply(clip.Length, previous)) Enter(next);
                return;
            }
            else time = clip.Length;
        }
        // A clip held at its end arrives here with time equal to previous, so its pose is written
        // again but its end events do not repeat.
        Apply(time, previous);
    }

    /// <summary>
    /// Takes at most one transition per call: the first in list order whose trigger is set, whose
    /// From fits and whose target state exists. A null From fits even when no state is playing.
    /// </summary>
    private void ConsumeTriggers()
    {
        foreach (var tr in Controller!.Transitions)
        {
            if (!triggers.Contains(tr.Trigger)) continue;
            if (tr.From != null && tr.From != state?.Name) continue;
            if (!Controller.States.TryGetValue(tr.To, out var to)) continue;
            // Removed before Enter, so a handler that Enter runs can set the same trigger again
            // for a later frame.
            triggers.Remove(tr.Trigger);
            Enter(to);
            return;
        }
    }

    /// <summary>Samples the state at <paramref name="t"/>; false when a track or an event left this state (hid the object, played another).</summary>
    private bool Apply(float t, float previous)
    {
        var s = state!;
        var clip = s.Clip;
        for (int i = 0; i < clip.Tracks.Count; i++)
        {
            var track = clip.Tracks[i];
            var target = Resolve(track.Path);
            if (target == null) continue;
            ApplyValue(target, track, track.Sample(t));
            // An Active track may hide this animator's own object, and CoreDisable then clears the
            // state; the remaining tracks must not be written after that.
            if (state != s) return false;
        }
        return FireEvents(s, previous, t);
    }

    private bool FireEvents(AnimatorState s, float from, float to)
    {
        var events = s.Clip.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var ev = events[i];
            if (ev.Time > from && ev.Time <= to) Fire(ev.MethodName);
            if (state != s) return false;
        }
        return true;
    }

    private readonly List<Behaviour> eventTargets = new();
    private int firing;

    private void Fire(string method)
    {
        // an event handler may play a state whose own events fire at once: that nested round gets its own list
        var targets = firing == 0 ? eventTargets : new List<Behaviour>();
        targets.Clear();
        GameObject.GetComponents(targets);
        firing++;
        try
        {
            for (int i = 0; i < targets.Count; i++)
            {
                var b = targets[i];
                var key = (b, method);
                if (!eventCache.TryGetValue(key, out var action))
                {
                    action = MethodLookup.CreateAction(b, method);
                    eventCache[key] = action;
                }
                if (action == null) continue;
                // Caught per handler, so one that throws does not keep the event from the
                // behaviours after it.
                try { action(); }
                catch (Exception e) { Log.Error($"{b.GetType().Name} on '{b.Name}' threw in animation event {method}: {e.GetType().Name}: {e.Message}"); }
            }
        }
        finally { firing--; }
    }

    private GameObject? Resolve(string path)
    {
        if (path.Length == 0) return GameObject;
        // A found object is used until it is destroyed, even if it has since been renamed or
        // moved, as its path is not checked again.
        if (pathCache.TryGetValue(path, out var go) && go is { IsDestroyed: false }) return go;
        // a miss is walked again each frame (the part may appear later), so the walk must not allocate
        Transform? t = Transform;
        int start = 0;
        // For "Body/Arm" the first pass looks up characters 0 to 3, start becomes 5, the second
        // pass looks up "Arm", and start 9 ends the loop. A missing part makes t null and ends it
        // early.
        while (t != null && start <= path.Length)
        {
            int end = path.IndexOf('/', start);
            if (end < 0) end = path.Length;
            t = FindChild(t, path.AsSpan(start, end - start));
            start = end + 1;
        }
        go = t?.GameObject;
        pathCache[path] = go;
        return go;
    }

    /// <summary>
    /// Looks at direct children only; the first exact, case-sensitive match in list order wins.
    /// </summary>
    private static Transform? FindChild(Transform parent, ReadOnlySpan<char> name)
    {
        var kids = parent.ChildList;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].GameObject.Name.AsSpan().SequenceEqual(name)) return kids[i];
        return null;
    }

    private static void ApplyValue(GameObject target, AnimationTrack track, float v)
    {
        var tr = target.Transform;
        switch (track.Property)
        {
            case AnimProperty.PositionX: tr.LocalPosition = tr.LocalPosition with { X = v }; break;
            case AnimProperty.PositionY: tr.LocalPosition = tr.LocalPosition with { Y = v }; break;
            case AnimProperty.PositionZ: tr.LocalPosition = tr.LocalPosition with { Z = v }; break;
            case AnimProperty.ScaleX: tr.LocalScale = tr.LocalScale with { X = v }; break;
            case AnimProperty.ScaleY: tr.LocalScale = tr.LocalScale with { Y = v }; break;
            case AnimProperty.ScaleZ: tr.LocalScale = tr.LocalScale with { Z = v }; break;
            case AnimProperty.Scale: tr.LocalScale = new Vector3(v, v, v); break;
            case AnimProperty.RotationX: tr.LocalEulerAngles = tr.LocalEulerAngles with { X = v }; break;
            case AnimProperty.RotationY: tr.LocalEulerAngles = tr.LocalEulerAngles with { Y = v }; break;
            // Sets the whole rotation from v alone, whereas X and Y start from the current angles,
            // so the order of rotation tracks in a clip matters.
            case AnimProperty.RotationZ: tr.LocalRotation = GameMath.Euler(0, 0, v); break;
            case AnimProperty.Active: target.SetActive(v >= 0.5f); break;
            case AnimProperty.FillAmount:
                if (target.GetComponent<Image>() is { } fi) fi.FillAmount = v;
                break;
            case AnimProperty.SpriteFrame:
                if (track.Frames is { Length: > 0 } frames)
                {
                    // The value is a frame index, cut to a whole number and limited to the array:
                    // with 3 frames, 1 picks the second and 7 the last.
                    var sprite = frames[Math.Clamp((int)v, 0, frames.Length - 1)];
                    if (target.GetComponent<SpriteRenderer>() is { } sr) sr.Sprite = sprite;
                    else if (target.GetComponent<Image>() is { } im) im.Sprite = sprite;
                }
                break;
            default:
                // Reached by the three colour channels and Alpha, the properties without a case
                // above.
                SetColorChannel(target, track.Property, v);
                break;
        }
    }

    private static void SetColorChannel(GameObject target, AnimProperty p, float v)
    {
        static Color With(Color c, AnimProperty p, float v) => p switch
        {
            AnimProperty.ColorR => c with { R = v },
            AnimProperty.ColorG => c with { G = v },
            AnimProperty.ColorB => c with { B = v },
            _ => c with { A = v },
        };
        // Each component is recoloured from its own current colour, so its other channels stay,
        // and an object with both an image and a text has both changed.
        if (target.GetComponent<SpriteRenderer>() is { } sr) sr.Color = With(sr.Color, p, v);
        if (target.GetComponent<Image>() is { } im) im.Color = With(im.Color, p, v);
        if (target.GetComponent<Text>() is { } tx) tx.Color = With(tx.Color, p, v);
    }
}
