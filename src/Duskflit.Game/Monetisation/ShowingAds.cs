using Duskflit.Engine;

namespace Duskflit.Game.Monetisation;

/// <summary>A placeholder for scene wiring of banners and interstitials; every operation does nothing.</summary>
public sealed class ShowingAds : Behaviour
{
    public void RequestBanner() { }
    public void RequestInterstitial() { }
    public void ShowInterstitial() { }
    public void HideBanner() { }
}
