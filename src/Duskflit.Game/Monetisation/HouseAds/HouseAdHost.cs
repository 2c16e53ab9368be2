/*
 * Drives the house ads from one frame step and owns the objects that draw them. Ads call in to be
 * tracked while loading or to be shown; Update ticks the pending loads, then advances the video
 * and the interstitial on screen, both timed in real time. A video runs through PlayVideo,
 * StepVideo and EndVideo, and its ad is told when it opens, starts, rewards and closes. Each layer
 * is built on first use, then hidden and reused; playing, interstitialShowing and bannerShown name
 * the ad that holds it.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Art;
using Duskflit.Game.Ui;

namespace Duskflit.Game.Monetisation.HouseAds;

/// <summary>
/// The network's side of the window: one object kept across scene loads that finishes loads, plays the rewarded
/// trailer and the interstitial full screen, and draws the banner strip, all in its frame step on the main thread.
/// Its canvas sits above every scene's.
/// </summary>
public sealed class HouseAdHost : Behaviour
{
    public const int CanvasOrder = 1000;

    private static HouseAdHost? current;

    /// <summary>
    /// Ads whose load is pending; an entry leaves the list once its Tick returns true.
    /// </summary>
    private readonly List<BannerView> banners = new();
    private readonly List<InterstitialAd> interstitials = new();

    private Transform canvas = null!;
    private HouseAdTrailer? trailer;
    private RewardBasedVideoAd? playing;
    private float playStartedAt;
    private bool startedSent;
    /// <summary>
    /// Last second written to the count-down, so the label changes once a second and not every
    /// frame; -1 means nothing written yet.
    /// </summary>
    private int shownSeconds = -1;

    private GameObject? interstitialLayer;
    private Button? interstitialClose;
    private Text? interstitialCloseLabel;
    private InterstitialAd? interstitialShowing;
    private float interstitialAt;
    private int interstitialShown = -1;

    private GameObject? bannerStrip;
    private BannerView? bannerShown;

    private static readonly string[] RewardIn = BuildCountdownTexts("Reward in ");
    private static readonly string[] CloseIn = BuildCountdownTexts("Close in ");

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

    public bool PlayingVideo => playing != null;
    public bool ShowingInterstitial => interstitialShowing != null;
    public bool ShowingBanner => bannerStrip != null && bannerStrip.ActiveSelf;
    /// <summary>Whole seconds left of the playing video, as its count-down shows them.</summary>
    public int VideoSecondsLeft => shownSeconds;

    public override void Awake()
    {
        current = this;
        GameObject.DontDestroyOnLoad(GameObject);
        var c = UiKit.Canvas("HouseAdCanvas", CanvasOrder);
        // the whole window, side bands of a portrait level included
        c.GetComponent<Canvas>()!.FullWindow = true;
        // Parented to this kept object, the canvas stays across scene loads with it.
        c.Transform.SetParent(Transform);
        canvas = c.Transform;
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
        RewardBasedVideoAd.Instance.Tick();
        // Runs backwards so that RemoveAt shifts only entries already ticked. A finished banner
        // load raises OnAdLoaded inside Tick, and its handler may come straight back into
        // ShowBanner.
        for (int i = banners.Count - 1; i >= 0; i--)
            if (banners[i].Tick()) banners.RemoveAt(i);
        for (int i = interstitials.Count - 1; i >= 0; i--)
            if (interstitials[i].Tick()) interstitials.RemoveAt(i);
        if (playing != null) StepVideo();
        if (interstitialShowing != null) StepInterstitial();
    }

    internal void Track(BannerView banner)
    {
        // A second entry for the same ad would tick it twice a frame.
        if (!banners.Contains(banner)) banners.Add(banner);
    }

    internal void Track(InterstitialAd ad)
    {
        if (!interstitials.Contains(ad)) interstitials.Add(ad);
    }

    // ---------------- rewarded video ----------------

    internal void PlayVideo(RewardBasedVideoAd ad)
    {
        // Built once, with its buttons bound to this host and not to an ad: they act on whatever
        // playing holds when pressed.
        trailer ??= HouseAdTrailer.Build(canvas, SkipVideo, LearnMore);
        playing = ad;
        playStartedAt = Time.RealTime;
        startedSent = false;
        shownSeconds = -1;
        trailer.Root.SetActive(true);
        // Rewinds to the first picture, since a reused trailer was left at a later one.
        trailer.Animate(0f, 0f);
        ad.Opened();
    }

    private void StepVideo()
    {
        var ad = playing!;
        // At least one second, which also keeps t / length below from dividing by zero.
        float length = MathF.Max(1f, MobileAds.Config.RewardedVideoSeconds);
        float t = Time.RealTime - playStartedAt;
        if (!startedSent)
        {
            // the frame after opening, as a player sees the first picture
            startedSent = true;
            ad.Started();
        }
        // Rounded up: with a length of 6, t = 0.2 shows 6 and t = 5.5 shows 1. A late last frame
        // can give a negative number, which the check below keeps off the label.
        int left = (int)MathF.Ceiling(length - t);
        if (left != shownSeconds && left >= 0)
        {
            shownSeconds = left;
            trailer!.Countdown.Value = left < RewardIn.Length ? RewardIn[left] : "Reward in " + left.ToString(CultureInfo.InvariantCulture);
        }
        trailer!.Animate(t, MathF.Min(1f, t / length));
        if (t < length) return;
        var config = MobileAds.Config;
        // The state is cleared before the ad is told, so a handler that starts another video keeps
        // it; ending afterwards would wipe the new one. Rewarded comes before Closed, so the
        // reward is handed out before the close is handled.
        EndVideo();
        ad.Rewarded(new Reward(config.RewardType, config.RewardAmount));
        ad.Closed();
    }

    /// <summary>The trailer's skip button: the video closes without a reward.</summary>
    private void SkipVideo()
    {
        var ad = playing;
        if (ad == null) return;
        EndVideo();
        ad.Closed();
    }

    /// <summary>The call to action: the store page opens, the player leaves the game for it.</summary>
    private void LearnMore()
    {
        var ad = playing;
        if (ad == null) return;
        // The ad is told even when the address is not a web address and nothing opens. playing
        // stays set, so the video keeps counting down.
        ad.LeftApplication();
        var url = MobileAds.Config.StoreUrl;
        if (SettingsFile.IsWebAddress(url)) GameEngine.Current!.Platform.Services.OpenUrl(url);
    }

    /// <summary>
    /// Shared by a full play and a skip; resetting shownSeconds makes VideoSecondsLeft read -1
    /// until the next video steps.
    /// </summary>
    private void EndVideo()
    {
        playing = null;
        shownSeconds = -1;
        trailer?.Root.SetActive(false);
    }

    // ---------------- interstitial ----------------

    internal void PlayInterstitial(InterstitialAd ad)
    {
        if (interstitialLayer == null) BuildInterstitial();
        interstitialShowing = ad;
        interstitialAt = Time.RealTime;
        // Makes the first step rewrite the button, which an earlier showing left enabled and
        // reading "Close".
        interstitialShown = -1;
        interstitialLayer!.SetActive(true);
    }

    private void StepInterstitial()
    {
        float wait = MobileAds.Config.InterstitialSeconds;
        // With a wait of 3, 0.5 s in gives 3, and 3 s in gives 0, which unlocks the button. Later
        // values go negative and keep it open; the layer stays until the button is pressed.
        int left = (int)MathF.Ceiling(wait - (Time.RealTime - interstitialAt));
        if (left == interstitialShown) return;
        interstitialShown = left;
        bool open = left <= 0;
        interstitialClose!.Interactable = open;
        interstitialCloseLabel!.Value = open ? "Close" : left < CloseIn.Length ? CloseIn[left] : "Close in " + left.ToString(CultureInfo.InvariantCulture);
    }

    private void CloseInterstitial()
    {
        var ad = interstitialShowing;
        if (ad == null) return;
        // Cleared and hidden before Closed is raised, so a handler can show another interstitial
        // without this method taking it down again.
        interstitialShowing = null;
        interstitialLayer?.SetActive(false);
        ad.Closed();
    }

    private void BuildInterstitial()
    {
        var layer = UiKit.Panel(canvas, "Interstitial", At.Fill, PanelStyle.Cover(Palette.Night)).GameObject;
        var art = CaveArt.Get();
        var sky = UIRect.Create("Sky", layer.Transform).Stretch();
        sky.GameObject.AddComponent<Image>(i => i.Sprite = MenuArt.Sky);
        var ridge = UIRect.Create("Ridge", layer.Transform).Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(1280f, 280f), new Vector2(0.5f, 0f));
        ridge.GameObject.AddComponent<Image>(i => i.Sprite = MenuArt.Ridge);
        var bat = UIRect.Create("Bat", layer.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(260f, 182f));
        bat.GameObject.AddComponent<Image>(i => { i.Sprite = art.BatFrames[0]; i.PreserveAspect = true; });
        UiKit.Label(layer.Transform, "Title", At.Point(new Vector2(0.5f, 1f), 0f, -60f, 1000f, 150f, new Vector2(0.5f, 1f)), "DUSKFLIT", new LabelStyle(130f, Palette.Amber));
        UiKit.Label(layer.Transform, "Line", At.Centre(0f, -120f, 1000f, 60f), "Three levels. One score. Fly on!", LabelStyle.Body.Sized(42f));
        Badge(layer.Transform);
        interstitialClose = UiKit.Button(layer.Transform, "InterstitialCloseButton", At.TopRight(-28f, -28f, 220f, 64f), "Close in 3",
            ButtonStyle.Secondary, CloseInterstitial);
        interstitialCloseLabel = UiKit.CaptionOf(interstitialClose);
        layer.SetActive(false);
        interstitialLayer = layer;
    }

    // ---------------- banner ----------------

    internal void ShowBanner(BannerView banner)
    {
        if (bannerStrip == null) BuildBanner(banner.Size);
        var rect = bannerStrip!.GetComponent<UIRect>()!;
        var anchor = banner.Position == AdPosition.Top ? new Vector2(0.5f, 1f) : new Vector2(0.5f, 0f);
        // One strip serves all banners, so it is placed again on each show: edge and size may
        // differ from the last.
        rect.Place(anchor, Vector2.Zero, new Vector2(banner.Size.Width, banner.Size.Height), anchor);
        bannerShown = banner;
        bannerStrip.SetActive(true);
    }

    internal void HideBanner(BannerView banner)
    {
        // A banner that no longer holds the strip must not hide the one that replaced it.
        if (bannerShown != banner) return;
        bannerShown = null;
        bannerStrip?.SetActive(false);
    }

    private void BuildBanner(AdSize size)
    {
        // lifted off the window's edge so its outline shows all round
        var strip = UIRect.Create("BannerStrip", canvas).Place(new Vector2(0.5f, 0f), new Vector2(0f, 6f), new Vector2(size.Width, size.Height), new Vector2(0.5f, 0f));
        strip.GameObject.AddComponent<Image>(i =>
        {
            i.Color = Palette.Indigo.WithAlpha(0.96f);
            i.CornerRadius = 8f;
            i.OutlineWidth = 2f;
            i.OutlineColor = Palette.Amber.WithAlpha(0.9f);
            i.RaycastTarget = true;
        });
        var bat = UIRect.Create("Bat", strip.Transform).Place(new Vector2(0f, 0.5f), new Vector2(6f, 0f), new Vector2(56f, 40f), new Vector2(0f, 0.5f));
        bat.GameObject.AddComponent<Image>(i => { i.Sprite = CaveArt.Get().BatFrames[1]; i.PreserveAspect = true; });
        // At a width of 320 the label takes 224 from 66 on and ends at 290, leaving 30 for the ad
        // mark: 26 wide plus its inset of 4.
        UiKit.Label(strip.Transform, "Text", At.Left(66f, 0f, size.Width - 96f, 40f), "Fly the cave at dusk!",
            new LabelStyle(18f, Palette.Cream, TextAlign.Left));
        var ad = UIRect.Create("AdMark", strip.Transform).Place(new Vector2(1f, 1f), new Vector2(-4f, -4f), new Vector2(26f, 16f), new Vector2(1f, 1f));
        ad.GameObject.AddComponent<Image>(i => { i.Color = Palette.Amber; i.CornerRadius = 4f; });
        UiKit.Label(ad.Transform, "Label", At.Fill, "Ad", new LabelStyle(12f, Palette.Night, Shadow: false));
        strip.GameObject.SetActive(false);
        bannerStrip = strip.GameObject;
    }

    // ---------------- pieces ----------------

    internal static void Badge(Transform parent)
    {
        var badge = UIRect.Create("AdBadge", parent).Place(new Vector2(0f, 1f), new Vector2(24f, -24f), new Vector2(250f, 44f), new Vector2(0f, 1f));
        // The radius of 22 is half the height of 44, which rounds the ends fully.
        badge.GameObject.AddComponent<Image>(i => { i.Color = Palette.Night.WithAlpha(0.75f); i.CornerRadius = 22f; });
        var mark = UIRect.Create("Mark", badge.Transform).Place(new Vector2(0f, 0.5f), new Vector2(6f, 0f), new Vector2(44f, 32f), new Vector2(0f, 0.5f));
        mark.GameObject.AddComponent<Image>(i => { i.Color = Palette.Amber; i.CornerRadius = 10f; });
        UiKit.Label(mark.Transform, "Label", At.Fill, "AD", new LabelStyle(20f, Palette.Night, Shadow: false));
        UiKit.Label(badge.Transform, "Label", At.Left(58f, 0f, 190f, 36f), "Duskflit house ad", new LabelStyle(20f, Palette.Cream, TextAlign.Left));
    }

    private static string[] BuildCountdownTexts(string prefix)
    {
        // Index equals seconds, from 0 to 60; for longer waits the step methods build the text
        // themselves.
        var texts = new string[61];
        for (int i = 0; i < texts.Length; i++) texts[i] = prefix + i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }
}
