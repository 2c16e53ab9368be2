using System;
using System.Collections.Generic;
using Duskflit.Engine;

namespace Duskflit.TestKit;

/// <summary>
/// The rule every run ends with: an error-level log line the test did not allow fails it. Lines written as events
/// (<see cref="Log.ErrorEvent"/>: error level by rule, not faults) do not count.
/// </summary>
public static class ErrorLines
{
    public static List<string> Unexpected(MemoryLog log, IReadOnlyList<string> allowed)
    {
        var unexpected = new List<string>();
        foreach (var line in log.Faults)
        {
            bool ok = false;
            for (int i = 0; i < allowed.Count && !ok; i++) ok = line.Contains(allowed[i], StringComparison.Ordinal);
            if (!ok) unexpected.Add(line);
        }
        return unexpected;
    }

    public static void Check(MemoryLog log, IReadOnlyList<string> allowed)
    {
        var unexpected = Unexpected(log, allowed);
        if (unexpected.Count > 0)
            throw new Xunit.Sdk.XunitException("Unexpected error log lines:\n" + string.Join("\n", unexpected));
    }
}
