/*
 * Runs one interstitial at a time: Play shows the screen, Step updates the close button, and Close
 * hides the screen and tells the ad.
 */
using Duskflit.Engine;

namespace Duskflit.Game.Monetisation.HouseAds;

/// <summary>Shows an interstitial full screen; its close button wakes after the network's wait, counted down on real time.</summary>
internal sealed class InterstitialPlayer(Transform canvas)
{
    private readonly AdCountdown countdown = new("Close in ");
    private InterstitialScreen? screen;
    private InterstitialAd? showing;

    public bool Showing => showing != null;

    public void Play(InterstitialAd ad)
    {
        // Built on the first play and reused afterwards.
        screen ??= InterstitialScreen.Build(canvas, Close);
        showing = ad;
        countdown.Restart();
        screen.Root.SetActive(true);
    }

    public void Step()
    {
        // No value means the button and label can stay as they are.
        if (countdown.Next(MobileAds.Config.InterstitialSeconds) is not int left) return;
        bool open = left == 0;
        screen!.Close.Interactable = open;
        screen.CloseLabel.Value = open ? "Close" : countdown.TextOf(left);
    }

    private void Close()
    {
        var ad = showing;
        if (ad == null) return;
        // Cleared before the ad is told, so Showing is already false during ad.Closed() and a
        // second press does nothing.
        showing = null;
        screen?.Root.SetActive(false);
        ad.Closed();
    }
}
