using System;
using Duskflit.Engine;

namespace Duskflit.Game.Monetisation.HouseAds;

/// <summary>Shows an interstitial full screen; its close button wakes after the network's wait, counted down on real time.</summary>
internal sealed class InterstitialPlayer(Transform canvas)
{
    private static readonly CountdownTexts CloseIn = new("Close in ");

    private InterstitialScreen? screen;
    private InterstitialAd? showing;
    private float shownAt;
    private int shownSeconds = -1;

    public bool Showing => showing != null;

    public void Play(InterstitialAd ad)
    {
        screen ??= InterstitialScreen.Build(canvas, Close);
        showing = ad;
        shownAt = Time.RealTime;
        shownSeconds = -1;
        screen.Root.SetActive(true);
    }

    public void Step()
    {
        float wait = MobileAds.Config.InterstitialSeconds;
        int left = (int)MathF.Ceiling(wait - (Time.RealTime - shownAt));
        if (left == shownSeconds) return;
        shownSeconds = left;
        bool open = left <= 0;
        screen!.Close.Interactable = open;
        screen.CloseLabel.Value = open ? "Close" : CloseIn[left];
    }

    private void Close()
    {
        var ad = showing;
        if (ad == null) return;
        showing = null;
        screen?.Root.SetActive(false);
        ad.Closed();
    }
}
