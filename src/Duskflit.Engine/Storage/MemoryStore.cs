using System.Collections.Generic;

namespace Duskflit.Engine;

/// <summary>A store that lives in memory only (tests, and the fallback when the disk cannot be used).</summary>
public sealed class MemoryStore : IKeyValueStore
{
    // numbers and texts apart, so writing a number boxes nothing; a key holds one kind at a time
    private readonly Dictionary<string, int> ints = new(16);
    private readonly Dictionary<string, string> strings = new(16);

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var i) ? i : defaultValue;
    public string GetString(string key, string defaultValue = "") => strings.TryGetValue(key, out var s) ? s : defaultValue;

    public void SetInt(string key, int value)
    {
        strings.Remove(key);
        ints[key] = value;
    }

    public void SetString(string key, string value)
    {
        ints.Remove(key);
        strings[key] = value;
    }

    public bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);

    public void DeleteAll()
    {
        ints.Clear();
        strings.Clear();
    }
}
