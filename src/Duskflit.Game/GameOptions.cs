namespace Duskflit.Game;

/// <summary>Addresses and ids that are settings rather than code; the desktop loads them from the settings file.</summary>
public sealed record GameSettings
{
    public string StoreUrl { get; init; } = "https://duskflit.example/store";
    public string PrivacyUrl { get; init; } = "https://duskflit.example/privacy";
    public string BackendUrl { get; init; } = "http://127.0.0.1:5080";
}

/// <summary>How this run of the game was asked to start.</summary>
public sealed record GameOptions
{
    public int StartScene { get; init; }
    public int? Seed { get; init; }
    /// <summary>The levels play themselves (for checks, tests and the benchmark).</summary>
    public bool Autoplay { get; init; }
    /// <summary>The benchmark's stress factor for the space shooter: enemies per wave and the ship's fire, times N.</summary>
    public int Stress { get; init; } = 1;
    public GameSettings Settings { get; init; } = new();
}
