using System.Collections;
using System.Collections.Generic;

namespace Duskflit.Engine;

/// <summary>A running coroutine. Handles are never reused, so a stale one cannot stop a newer coroutine.</summary>
public sealed class Coroutine
{
    internal enum WaitKind { None, NextFrame, GameTime, RealTime, Until, While, Fixed, Other }

    internal Coroutine(Behaviour owner, IEnumerator routine, string? name, bool pooled = false)
    {
        Owner = owner;
        Name = name;
        Pooled = pooled;
        Stack.Push(routine);
    }

    // a spare record for handle-less runs, made before any is needed
    internal Coroutine()
    {
        Owner = null!;
        Pooled = true;
        Stack.Push(null!); // sizes the stack's array now
        Stack.Clear();
        IsDone = true;
    }

    internal Behaviour Owner { get; private set; }
    internal string? Name { get; private set; }
    /// <summary>A run started without a handle: nobody outside the scheduler sees it, so its record is reused.</summary>
    internal readonly bool Pooled;
    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind Kind;
    internal double ResumeAt;
    internal System.Func<bool>? Condition;
    internal Coroutine? Awaited;
    internal int YieldFrame;
    internal long YieldFixedStep;

    // the owner's other coroutines, so stopping a behaviour's coroutines walks only its own
    internal Coroutine? PrevOfOwner, NextOfOwner;
    internal bool Linked;

    /// <summary>A handle for a coroutine that never started.</summary>
    internal static Coroutine Done(Behaviour owner, string? name) => new(owner, EmptyRoutine.Instance, name) { IsDone = true };

    private sealed class EmptyRoutine : IEnumerator
    {
        public static readonly EmptyRoutine Instance = new();
        public object? Current => null;
        public bool MoveNext() => false;
        public void Reset() { }
    }

    /// <summary>True once the coroutine has run to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }

    // a pooled record taken again for a new run
    internal void Rearm(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
        IsDone = false;
    }

    // a finished pooled record lets go of what it ran
    internal void Release()
    {
        Stack.Clear();
        Owner = null!;
        Kind = WaitKind.None;
        Condition = null;
        Awaited = null;
    }
}
