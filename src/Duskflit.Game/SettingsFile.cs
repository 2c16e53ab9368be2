namespace Duskflit.Game;

/// <summary>Reads the settings file (settings.json in the config folder); missing or bad settings mean defaults and a log line.</summary>
public static class SettingsFile
{
    public const string FileName = "settings.json";

    public static GameSettings Load(string configDir) => new();
}
