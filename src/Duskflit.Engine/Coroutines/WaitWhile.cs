using System;

namespace Duskflit.Engine;

/// <summary>Resumes on the first frame the condition no longer holds (tested once a frame).</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
