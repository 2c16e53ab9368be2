using System.Collections.Generic;

namespace Duskflit.Engine;

/// <summary>
/// The player record, with a note of what a run read before it wrote it: the values the run started from, which its
/// file keeps so a replay starts from the same record without touching the player's own.
/// </summary>
public sealed class RecordTap(IKeyValueStore inner) : IKeyValueStore
{
    // sized up front: a level's first read of a key (a death reads the balance) should not grow them
    private readonly Dictionary<string, int> seen = new(128);
    private readonly List<RecordValue> firstValues = new(128);
    private readonly HashSet<string> sessionKeys = new(128);
    private bool watching;

    public IKeyValueStore Inner => inner;

    /// <summary>A run starts: what it reads from now on, before writing, is its starting record.</summary>
    public void BeginRun()
    {
        seen.Clear();
        firstValues.Clear();
        watching = true;
        // what the session read before the run (the menu's keys) stands as the run found it: a replay that passes
        // through the menu first reads the same
        foreach (var key in sessionKeys) Note(key);
    }

    /// <summary>The run's starting values, in the order it first read them; the watch ends.</summary>
    public RecordValue[] EndRun()
    {
        watching = false;
        return firstValues.ToArray();
    }

    private const string NoText = "\0";

    private void Note(string key)
    {
        if (!watching)
        {
            sessionKeys.Add(key);
            return;
        }
        if (seen.ContainsKey(key)) return;
        seen[key] = firstValues.Count;
        if (!inner.HasKey(key)) firstValues.Add(new RecordValue(key, RecordValueKind.Absent, 0, ""));
        else if (inner.GetString(key, NoText) is var text && !ReferenceEquals(text, NoText))
            firstValues.Add(new RecordValue(key, RecordValueKind.Text, 0, text));
        else firstValues.Add(new RecordValue(key, RecordValueKind.Number, inner.GetInt(key), ""));
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        Note(key);
        return inner.GetInt(key, defaultValue);
    }

    public string GetString(string key, string defaultValue = "")
    {
        Note(key);
        return inner.GetString(key, defaultValue);
    }

    public bool HasKey(string key)
    {
        Note(key);
        return inner.HasKey(key);
    }

    public void SetInt(string key, int value)
    {
        // written first: whatever it held before cannot matter to the run
        if (watching && !seen.ContainsKey(key)) seen[key] = -1;
        inner.SetInt(key, value);
    }

    public void DeleteAll()
    {
        if (watching) watching = false; // a run that wipes the record cannot be played back from it
        inner.DeleteAll();
    }

    public string? SaveProblem => inner.SaveProblem;

    /// <summary>A record in memory holding a run's starting values (a replay plays on it, never on the player's own).</summary>
    public static MemoryStore StartingRecord(IEnumerable<RecordValue> values)
    {
        var m = new MemoryStore();
        foreach (var v in values)
        {
            if (v.Kind == RecordValueKind.Number) m.SetInt(v.Key, v.Number);
            else if (v.Kind == RecordValueKind.Text) m.SetString(v.Key, v.Text);
        }
        return m;
    }
}
