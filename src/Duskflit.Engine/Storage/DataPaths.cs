using System;
using System.IO;

namespace Duskflit.Engine;

/// <summary>Where the game keeps its files: the player record and log in the data folder, settings in the config folder.</summary>
public static class DataPaths
{
    public const string AppFolder = "duskflit";

    /// <summary>The data folder: the override when given, else $XDG_DATA_HOME/duskflit (~/.local/share/duskflit).</summary>
    public static string DataDir(string? overrideDir = null)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, AppFolder);
    }

    /// <summary>The config folder: $XDG_CONFIG_HOME/duskflit (~/.config/duskflit).</summary>
    public static string ConfigDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(root, AppFolder);
    }
}
