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
