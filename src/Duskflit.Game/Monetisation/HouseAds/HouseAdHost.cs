using Duskflit.Engine;
using Duskflit.Game.Ui;

namespace Duskflit.Game.Monetisation.HouseAds;

/// <summary>
/// The network's side of the window: one object kept across scene loads whose frame step, on the main thread,
/// finishes the network's loads and moves the ad on screen. Its canvas sits above every scene's. The loads, the
/// rewarded video, the interstitial and the banner strip are each a class of their own.
/// </summary>
public sealed class HouseAdHost : Behaviour
{
    public const int CanvasOrder = 1000;

    private static HouseAdHost? current;

    private readonly HouseAdLoads loads = new();
    private RewardedVideoPlayer video = null!;
    private InterstitialPlayer interstitial = null!;
    private BannerStrip banner = null!;

    public static HouseAdHost? Current => current;

    /// <summary>The host, made on first use.</summary>
    public static HouseAdHost Ensure()
    {
        // The destroyed check covers a host that is gone while current still points to it; the new
        // one takes over current in its Awake.
        if (current != null && !current.GameObject.IsDestroyed) return current;
        var go = new GameObject("HouseAdNetwork");
        return go.AddComponent<HouseAdHost>();
    }

    public bool PlayingVideo => video.Playing;
    public bool ShowingInterstitial => interstitial.Showing;
    public bool ShowingBanner => banner.Shown;
    /// <summary>Whole seconds left of the playing video, as its count-down shows them.</summary>
    public int VideoSecondsLeft => video.SecondsLeft;

    public override void Awake()
    {
        current = this;
        GameObject.DontDestroyOnLoad(GameObject);
        var c = UiKit.Canvas("HouseAdCanvas", CanvasOrder);
        // the whole window, side bands of a portrait level included
        c.GetComponent<Canvas>()!.FullWindow = true;
        c.Transform.SetParent(Transform);
        // each screen is built on its first showing, in the order they come
        video = new RewardedVideoPlayer(c.Transform);
        interstitial = new InterstitialPlayer(c.Transform);
        banner = new BannerStrip(c.Transform);
    }

    public override void OnDestroy()
    {
        // Only the registered host clears current and resets the network; an older one destroyed
        // after its replacement must leave both alone.
        if (current != this) return;
        current = null;
        MobileAds.Reset();
    }

    public override void Update()
    {
        loads.Tick();
        if (video.Playing) video.Step();
        if (interstitial.Showing) interstitial.Step();
    }

    internal void Track(BannerView ad) => loads.Track(ad);
    internal void Track(InterstitialAd ad) => loads.Track(ad);
    internal void PlayVideo(RewardBasedVideoAd ad) => video.Play(ad);
    internal void PlayInterstitial(InterstitialAd ad) => interstitial.Play(ad);
    internal void ShowBanner(BannerView ad) => banner.Show(ad);
    internal void HideBanner(BannerView ad) => banner.Hide(ad);
}
