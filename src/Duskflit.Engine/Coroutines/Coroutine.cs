using System.Collections;
using System.Collections.Generic;

namespace Duskflit.Engine;

/// <summary>A running coroutine. Handles are never reused, so a stale one cannot stop a newer coroutine.</summary>
public sealed class Coroutine
{
    internal enum WaitKind { None, NextFrame, GameTime, RealTime, Until, While, Fixed, Other }

    internal Coroutine(Behaviour owner, IEnumerator routine, string? name)
    {
        Owner = owner;
        Name = name;
        Stack.Push(routine);
    }

    internal Behaviour Owner { get; }
    internal string? Name { get; }
    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind Kind;
    internal float ResumeAt;
    internal System.Func<bool>? Condition;
    internal Coroutine? Awaited;
    internal int YieldFrame;
    internal long YieldFixedStep;

    /// <summary>True once the coroutine has run to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }
}
