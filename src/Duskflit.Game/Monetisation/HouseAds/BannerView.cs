using System;
using Duskflit.Engine;

namespace Duskflit.Game.Monetisation.HouseAds;

/// <summary>A banner: loads in a short time, then shows as a strip at the top or bottom of the window until hidden.</summary>
public sealed class BannerView
{
    private bool loading;
    private float loadDueAt;

    public BannerView(string adUnitId, AdSize size, AdPosition position)
    {
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
    }

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public bool Loaded { get; private set; }
    public bool Visible { get; private set; }
    public bool Destroyed { get; private set; }

    public event EventHandler<EventArgs>? OnAdLoaded;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (Destroyed || loading) return;
        loading = true;
        loadDueAt = Time.RealTime + MathF.Max(0.1f, MobileAds.Config.LoadSeconds);
        HouseAdHost.Ensure().Track(this);
    }

    public void Show()
    {
        if (Destroyed) return;
        Visible = true;
        HouseAdHost.Ensure().ShowBanner(this);
    }

    public void Hide()
    {
        Visible = false;
        HouseAdHost.Current?.HideBanner(this);
    }

    public void Destroy()
    {
        Hide();
        Destroyed = true;
    }

    /// <summary>True when the load has finished this call (the host then forgets it).</summary>
    internal bool Tick()
    {
        if (!loading || Time.RealTime < loadDueAt) return false;
        loading = false;
        if (Destroyed) return true;
        Loaded = true;
        try { OnAdLoaded?.Invoke(this, EventArgs.Empty); }
        catch (Exception e) { Log.Error($"A banner handler threw: {e.GetType().Name}: {e.Message}"); }
        return true;
    }
}
