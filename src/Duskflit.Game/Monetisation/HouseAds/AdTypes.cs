using System;

namespace Duskflit.Game.Monetisation.HouseAds;

/// <summary>An ad request. The game builds every one empty: no keywords, no test devices, no extras.</summary>
public sealed class AdRequest
{
    public sealed class Builder
    {
        public AdRequest Build() => new();
    }
}

/// <summary>What a finished rewarded video grants.</summary>
public sealed class Reward : EventArgs
{
    public Reward(string type, double amount)
    {
        Type = type;
        Amount = amount;
    }

    public string Type { get; }
    public double Amount { get; }
}

public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>A banner's size in reference pixels.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner.</summary>
    public static readonly AdSize Banner = new(320, 50);
}

public enum AdPosition { Top, Bottom }

/// <summary>How the network behaves: load time, how often loads fail, how long ads play, where "learn more" leads.</summary>
public sealed record HouseAdConfig
{
    /// <summary>Real seconds a load takes; never less than a tenth of a second, so a run of failed loads cannot spin.</summary>
    public float LoadSeconds { get; init; } = 0.8f;
    /// <summary>Share of loads that fail, 0 to 1.</summary>
    public float FailureRate { get; init; }
    public float RewardedVideoSeconds { get; init; } = 6f;
    public float InterstitialSeconds { get; init; } = 3f;
    /// <summary>Where the ads' call to action leads (leaving the application).</summary>
    public string StoreUrl { get; init; } = "";
    public string RewardType { get; init; } = "revive";
    public double RewardAmount { get; init; } = 1;
}
