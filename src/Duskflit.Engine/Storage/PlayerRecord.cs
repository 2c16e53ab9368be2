/*
 * Forwards each call to the store of the current engine's platform, looked up anew every time, so
 * no values are kept here.
 */
namespace Duskflit.Engine;

/// <summary>The player record as the behaviours see it.</summary>
public static class PlayerRecord
{
    private static IKeyValueStore Store
    {
        get
        {
            // Stands before the lookup, so every read and write below passes this check before
            // reaching a store.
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
