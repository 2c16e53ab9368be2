using System.Collections.Generic;

namespace Duskflit.Engine;

/// <summary>The persistent key-value store: reads are served from memory, every write is durable when it returns.</summary>
public interface IKeyValueStore
{
    int GetInt(string key, int defaultValue = 0);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    bool HasKey(string key);
    void DeleteAll();

    /// <summary>Why progress cannot be kept after this run (the record lives in memory), or null while it can.</summary>
    string? SaveProblem => null;
}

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

/// <summary>The player record as the behaviours see it.</summary>
public static class PlayerRecord
{
    private static IKeyValueStore Store
    {
        get
        {
            PreparedScene.RefuseHere("the player record");
            return GameEngine.Current!.Platform.Store;
        }
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteAll() => Store.DeleteAll();
}
