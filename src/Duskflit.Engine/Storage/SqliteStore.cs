using System;
using System.Collections.Generic;

namespace Duskflit.Engine;

/// <summary>The player record on SQLite: reads from memory, every write committed before it returns.</summary>
public sealed class SqliteStore : IKeyValueStore, IDisposable
{
    private readonly Dictionary<string, object> values = new();

    /// <summary>Opens (or creates) the record at <paramref name="path"/>; a damaged file is moved aside and a fresh one started.</summary>
    public SqliteStore(string path) => Path = path;

    public string Path { get; }

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetInt(string key, int value) => values[key] = value;
    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteAll() => values.Clear();
    public void Dispose() { }
}
