using System.Collections.Generic;
using System.Text.Json;
using Duskflit.Engine;

namespace Duskflit.Game.Monetisation;

/// <summary>One currency pack of the store: how many Zorbits it gives and the price shown on its button.</summary>
public readonly record struct ZorbitPack(int Amount, string Price);

/// <summary>
/// The store's packs and timings, the ad network's ids and timings, and the consent step's reset switch.
/// The settings file may override any of them under "monetisation"; a bad value falls back to its default with a log line.
/// </summary>
public sealed record MonetisationSettings
{
    // one shared instance, so two default settings compare equal
    public static readonly IReadOnlyList<ZorbitPack> DefaultPacks = [new(5, "$0.99"), new(20, "$2.99"), new(50, "$5.99")];

    public IReadOnlyList<ZorbitPack> Packs { get; init; } = DefaultPacks;
    /// <summary>Real seconds between confirming a pack and the store's answer.</summary>
    public float StoreProcessingSeconds { get; init; } = 1.2f;
    /// <summary>Share of confirmed purchases the store declines, 0 to 1.</summary>
    public float StoreFailureRate { get; init; }

    // the ad network's own ids: an application id "publisher~number" and ad units "publisher/number"
    public string AppId { get; init; } = "dusk-pub-7310042519660187~4102381965";
    public string BannerAdId { get; init; } = "dusk-pub-7310042519660187/2208461530";
    public string InterstitialAdId { get; init; } = "dusk-pub-7310042519660187/8830517746";
    public string RewardVideoAdId { get; init; } = "dusk-pub-7310042519660187/5519073382";
    /// <summary>Real seconds an ad takes to load.</summary>
    public float AdLoadSeconds { get; init; } = 0.8f;
    /// <summary>Share of ad loads that fail, 0 to 1.</summary>
    public float AdFailureRate { get; init; }
    /// <summary>Real seconds a rewarded video plays before its reward.</summary>
    public float RewardedVideoSeconds { get; init; } = 6f;
    /// <summary>Real seconds before an interstitial can be closed.</summary>
    public float InterstitialSeconds { get; init; } = 3f;

    /// <summary>Erase the whole player record when the consent step starts (a developer switch).</summary>
    public bool ResetAll { get; init; }

    internal static MonetisationSettings Parse(JsonElement root, MonetisationSettings defaults, string source)
    {
        if (!root.TryGetProperty("monetisation", out var m)) return defaults;
        if (m.ValueKind != JsonValueKind.Object)
        {
            Log.Error($"Setting 'monetisation' in {source} is not an object; using the defaults.");
            return defaults;
        }
        return defaults with
        {
            Packs = PackList(m, defaults.Packs, source),
            StoreProcessingSeconds = Number(m, "storeProcessingSeconds", defaults.StoreProcessingSeconds, 0f, 30f, source),
            StoreFailureRate = Number(m, "storeFailureRate", defaults.StoreFailureRate, 0f, 1f, source),
            AppId = Id(m, "appId", '~', defaults.AppId, source),
            BannerAdId = Id(m, "bannerAdId", '/', defaults.BannerAdId, source),
            InterstitialAdId = Id(m, "interstitialAdId", '/', defaults.InterstitialAdId, source),
            RewardVideoAdId = Id(m, "rewardVideoAdId", '/', defaults.RewardVideoAdId, source),
            AdLoadSeconds = Number(m, "adLoadSeconds", defaults.AdLoadSeconds, 0f, 30f, source),
            AdFailureRate = Number(m, "adFailureRate", defaults.AdFailureRate, 0f, 1f, source),
            RewardedVideoSeconds = Number(m, "rewardedVideoSeconds", defaults.RewardedVideoSeconds, 1f, 60f, source),
            InterstitialSeconds = Number(m, "interstitialSeconds", defaults.InterstitialSeconds, 0f, 60f, source),
            ResetAll = Flag(m, "resetAll", defaults.ResetAll, source),
        };
    }

    private static float Number(JsonElement m, string name, float fallback, float min, float max, string source)
    {
        if (!m.TryGetProperty(name, out var el)) return fallback;
        if (el.ValueKind == JsonValueKind.Number && el.TryGetDouble(out var d) && d >= min && d <= max) return (float)d;
        Log.Error($"Setting 'monetisation.{name}' in {source} must be a number from {min} to {max}; using the default.");
        return fallback;
    }

    private static bool Flag(JsonElement m, string name, bool fallback, string source)
    {
        if (!m.TryGetProperty(name, out var el)) return fallback;
        if (el.ValueKind is JsonValueKind.True or JsonValueKind.False) return el.GetBoolean();
        Log.Error($"Setting 'monetisation.{name}' in {source} must be true or false; using the default.");
        return fallback;
    }

    private static string Id(JsonElement m, string name, char separator, string fallback, string source)
    {
        if (!m.TryGetProperty(name, out var el)) return fallback;
        var s = el.ValueKind == JsonValueKind.String ? el.GetString() : null;
        if (IsId(s, separator)) return s!;
        Log.Error($"Setting 'monetisation.{name}' in {source} must look like publisher{separator}number; using the default.");
        return fallback;
    }

    /// <summary>"publisher" + separator + digits, with a publisher of letters, digits and dashes.</summary>
    internal static bool IsId(string? s, char separator)
    {
        if (string.IsNullOrEmpty(s) || s.Length > 100) return false;
        int at = s.IndexOf(separator);
        if (at <= 0 || at == s.Length - 1) return false;
        for (int i = 0; i < at; i++)
            if (!(char.IsAsciiLetterOrDigit(s[i]) || s[i] == '-')) return false;
        for (int i = at + 1; i < s.Length; i++)
            if (!char.IsAsciiDigit(s[i])) return false;
        return true;
    }

    private static IReadOnlyList<ZorbitPack> PackList(JsonElement m, IReadOnlyList<ZorbitPack> fallback, string source)
    {
        if (!m.TryGetProperty("packs", out var el)) return fallback;
        var packs = new List<ZorbitPack>();
        if (el.ValueKind == JsonValueKind.Array)
        {
            foreach (var p in el.EnumerateArray())
            {
                if (p.ValueKind != JsonValueKind.Object
                    || !p.TryGetProperty("amount", out var a) || a.ValueKind != JsonValueKind.Number || !a.TryGetInt32(out int amount)
                    || amount < 1 || amount > 100_000
                    || !p.TryGetProperty("price", out var pr) || pr.ValueKind != JsonValueKind.String
                    || string.IsNullOrWhiteSpace(pr.GetString()) || pr.GetString()!.Length > 16)
                {
                    packs.Clear();
                    break;
                }
                packs.Add(new ZorbitPack(amount, pr.GetString()!.Trim()));
            }
        }
        if (packs.Count is >= 1 and <= 4) return packs;
        Log.Error($"Setting 'monetisation.packs' in {source} must list 1 to 4 packs of {{\"amount\": 1..100000, \"price\": \"text\"}}; using the default packs.");
        return fallback;
    }

    /// <summary>A pack's price and amount in the words of the panel.</summary>
    public static string Describe(ZorbitPack pack) => pack.Amount + (pack.Amount == 1 ? " Zorbit" : " Zorbits");
}
