/*
 * Runs one interstitial through load, show and close. LoadAd starts a real-time wait and registers
 * with HouseAdHost, Tick ends the wait, Show hands the ad to the host, and Closed raises
 * OnAdClosed. Each load pays for one showing.
 */
using System;
using Duskflit.Engine;

namespace Duskflit.Game.Monetisation.HouseAds;

/// <summary>A full-screen ad between screens: loads in a short time; shown, it can be closed after a few seconds.</summary>
public sealed class InterstitialAd
{
    private bool loading;
    private bool loaded;
    private float loadDueAt;

    public InterstitialAd(string adUnitId) => AdUnitId = adUnitId;

    public string AdUnitId { get; }
    public bool Showing { get; internal set; }

    public event EventHandler<EventArgs>? OnAdClosed;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (loading || loaded) return;
        loading = true;
        // Even a configured time of 0 waits 0.1 seconds, so loading never completes inside LoadAd.
        loadDueAt = Time.RealTime + MathF.Max(0.1f, MobileAds.Config.LoadSeconds);
        HouseAdHost.Ensure().Track(this);
    }

    public bool IsLoaded() => loaded;

    public void Show()
    {
        if (!loaded || Showing) return;
        loaded = false;
        Showing = true;
        HouseAdHost.Ensure().PlayInterstitial(this);
    }

    /// <summary>
    /// Returns true only on the call that completes the load.
    /// </summary>
    internal bool Tick()
    {
        if (!loading || Time.RealTime < loadDueAt) return false;
        loading = false;
        loaded = true;
        return true;
    }

    internal void Closed()
    {
        // Cleared before the event, so handlers already see the ad as closed.
        Showing = false;
        try { OnAdClosed?.Invoke(this, EventArgs.Empty); }
        catch (Exception e) { Log.Error($"An interstitial handler threw: {e.GetType().Name}: {e.Message}"); }
    }
}
