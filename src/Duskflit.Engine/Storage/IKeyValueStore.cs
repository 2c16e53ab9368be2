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
}

/// <summary>A store that lives in memory only (tests, and the fallback when the disk cannot be used).</summary>
public sealed class MemoryStore : IKeyValueStore
{
    private readonly Dictionary<string, object> values = new();

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetInt(string key, int value) => values[key] = value;
    public void SetString(string key, string value) => values[key] = value;
    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteAll() => values.Clear();
}

/// <summary>The player record as the behaviours see it.</summary>
public static class PlayerRecord
{
    private static IKeyValueStore Store => GameEngine.Current!.Platform.Store;

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteAll() => Store.DeleteAll();
}
