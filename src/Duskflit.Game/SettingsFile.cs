/*
 * Turns the settings file into a GameSettings, falling back to defaults at whichever level goes
 * wrong. Load finds and reads the file, then hands its text to Parse, which checks the JSON as a
 * whole and then passes the root object to one helper per value. A missing file, failed read,
 * broken JSON or non-object root yields the defaults entire, whereas a bad address or volume costs
 * only that one setting.
 */
using System;
using System.IO;
using System.Text.Json;
using Duskflit.Engine;

namespace Duskflit.Game;

/// <summary>
/// Reads settings.json from the config folder: {"storeUrl": "...", "privacyUrl": "...", "backendUrl": "...",
/// "musicVolume": 0.8, "effectsVolume": 1} (no backendUrl, or an empty one: the game runs its own server).
/// A missing file means the shipped defaults; a bad file or a bad value means the default for it and a log line.
/// </summary>
public static class SettingsFile
{
    public const string FileName = "settings.json";

    public static GameSettings Load(string configDir)
    {
        var defaults = new GameSettings();
        var path = Path.Combine(configDir, FileName);
        if (!File.Exists(path))
        {
            Log.Info($"No settings file at {path}; using the shipped defaults.");
            return defaults;
        }
        // The existence check does not guarantee the read: a file that is locked, or deleted in
        // between, throws here and ends in the defaults.
        try
        {
            var text = File.ReadAllText(path);
            return Parse(text, defaults, path);
        }
        catch (Exception e)
        {
            Log.Error($"Settings file {path} could not be read ({e.Message}); using the shipped defaults.");
            return defaults;
        }
    }

    public static GameSettings Parse(string json, GameSettings defaults, string source = "settings")
    {
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are accepted, which strict JSON forbids. Empty text
            // still throws JsonException and so gives the defaults.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            Log.Error($"Settings file {source} is not valid JSON ({e.Message}); using the shipped defaults.");
            return defaults;
        }
        // Elements are views into the document, so values must be taken out of them before it is
        // disposed.
        using (doc)
        {
            // Text such as [] or 3 is valid JSON, but TryGetProperty throws on anything except an
            // object.
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"Settings file {source} does not hold an object; using the shipped defaults.");
                return defaults;
            }
            var root = doc.RootElement;
            // Copies the defaults and replaces the listed members; the instance passed in stays
            // unchanged.
            return defaults with
            {
                StoreUrl = Address(root, "storeUrl", defaults.StoreUrl, source),
                PrivacyUrl = Address(root, "privacyUrl", defaults.PrivacyUrl, source),
                BackendUrl = OptionalAddress(root, "backendUrl", defaults.BackendUrl, source),
                Monetisation = Monetisation.MonetisationSettings.Parse(root, defaults.Monetisation, source),
                MusicVolume = Level(root, "musicVolume", defaults.MusicVolume, source),
                EffectsVolume = Level(root, "effectsVolume", defaults.EffectsVolume, source),
            };
        }
    }

    private static string Address(JsonElement root, string name, string fallback, string source)
    {
        // An absent name is normal and falls back without a log line. Names match by exact case,
        // so "storeurl" counts as absent.
        if (!root.TryGetProperty(name, out var el)) return fallback;
        if (el.ValueKind == JsonValueKind.String && IsWebAddress(el.GetString()))
            return el.GetString()!;
        Log.Error($"Setting '{name}' in {source} is not an http or https address; using the default.");
        return fallback;
    }

    // An empty value is allowed here: it asks for the default behaviour (the in-process server).
    private static string OptionalAddress(JsonElement root, string name, string fallback, string source) =>
        root.TryGetProperty(name, out var el) && el.ValueKind == JsonValueKind.String && el.GetString() == "" ? "" : Address(root, name, fallback, source);

    private static float Level(JsonElement root, string name, float fallback, string source)
    {
        if (!root.TryGetProperty(name, out var el)) return fallback;
        // The kind is tested first because TryGetDouble throws on a non-number. Both ends are
        // allowed, and out-of-range values are rejected, not clamped: 80 gives the fallback, not
        // 1, and so does the quoted "0.8".
        if (el.ValueKind == JsonValueKind.Number && el.TryGetDouble(out var v) && v >= 0 && v <= 1) return (float)v;
        Log.Error($"Setting '{name}' in {source} is not a number from 0 to 1; using the default.");
        return fallback;
    }

    /// <summary>Only absolute http and https addresses count.</summary>
    public static bool IsWebAddress(string? s) =>
        Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);
}
