using Duskflit.Engine;

namespace Duskflit.Game.Monetisation.HouseAds;

/// <summary>
/// Our own ad network, in place of a mobile ads SDK: house ads of Duskflit itself, drawn in the game's window.
/// Everything it reports arrives on the main thread, from <see cref="HouseAdHost"/>'s frame step.
/// </summary>
public static class MobileAds
{
    public static string? AppId { get; private set; }
    public static HouseAdConfig Config { get; private set; } = new();

    /// <summary>Starts the network; the host object that plays its ads lives across scene loads.</summary>
    public static void Initialize(string appId, HouseAdConfig? config = null)
    {
        AppId = appId;
        if (config != null) Config = config;
        HouseAdHost.Ensure();
        Log.Info($"House ad network started for {appId}.");
    }

    /// <summary>Forgets everything (the host is gone, for example with the engine).</summary>
    internal static void Reset()
    {
        AppId = null;
        Config = new HouseAdConfig();
        RewardBasedVideoAd.ResetInstance();
    }
}
