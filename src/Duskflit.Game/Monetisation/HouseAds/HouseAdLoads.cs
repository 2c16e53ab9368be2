using System.Collections.Generic;

namespace Duskflit.Game.Monetisation.HouseAds;

/// <summary>The network's loads under way: the rewarded video's, and those of the banners and interstitials asked for.</summary>
internal sealed class HouseAdLoads
{
    private readonly List<BannerView> banners = new();
    private readonly List<InterstitialAd> interstitials = new();

    public void Track(BannerView banner)
    {
        if (!banners.Contains(banner)) banners.Add(banner);
    }

    public void Track(InterstitialAd ad)
    {
        if (!interstitials.Contains(ad)) interstitials.Add(ad);
    }

    /// <summary>Finishes the loads that are due; each reports on the main thread, from the host's frame step.</summary>
    public void Tick()
    {
        RewardBasedVideoAd.Instance.Tick();
        for (int i = banners.Count - 1; i >= 0; i--)
            if (banners[i].Tick()) banners.RemoveAt(i);
        for (int i = interstitials.Count - 1; i >= 0; i--)
            if (interstitials[i].Tick()) interstitials.RemoveAt(i);
    }
}
