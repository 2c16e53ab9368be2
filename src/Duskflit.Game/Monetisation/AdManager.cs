/*
 * Runs the game's ads from a single surviving instance. Start initialises the network, asks for a
 * first rewarded video and subscribes to its events; from then on each close or failed load asks
 * for the next one. A video button goes through the static Show to showRewardVideoAds, and when
 * the reward event arrives the round in the active scene is revived. The banner and interstitial
 * have separate request methods and take no part in reviving.
 */
using System;
using System.Globalization;
using Duskflit.Engine;
using Duskflit.Game.Monetisation.HouseAds;

namespace Duskflit.Game.Monetisation;

/// <summary>
/// Owns every ad: the rewarded video a dead player may watch to revive, and a banner and an interstitial for scene
/// wiring. One instance lives for the whole run; a finished video revives the round of the active scene.
/// </summary>
public sealed class AdManager : Behaviour
{
    public string appId = Defaults.AppId;
    public string bannerAdID = Defaults.BannerAdId;
    public string instertitialAdID = Defaults.InterstitialAdId;
    public string rewardVideoAdID = Defaults.RewardVideoAdId;
    public InterstitialAd? interstitial;
    public BannerView? bannerView;
    public RewardBasedVideoAd? rewardBasedVideo;
    /// <summary>
    /// Claimed by the first instance to wake and cleared only when that same instance is destroyed,
    /// so null means no manager is running.
    /// </summary>
    public static AdManager? _instance;

    /// <summary>How our network behaves (load time, failure rate, lengths); scene-set from the settings.</summary>
    public HouseAdConfig network = new();

    private static readonly MonetisationSettings Defaults = new();

    /// <summary>
    /// True only in the instance that claimed the slot; it keeps Start from initialising and
    /// subscribing a second time on a duplicate.
    /// </summary>
    private bool first;

    /// <summary>
    /// Duplicates are expected: the consent step instantiates its ads template whenever it starts
    /// with an answer on record, so a return to the menu can bring another. The newcomer destroys
    /// itself and the first one stays.
    /// </summary>
    public override void Awake()
    {
        if (_instance == null)
        {
            _instance = this;
            first = true;
        }
        else if (_instance != this)
        {
            Destroy(GameObject);
        }
        GameObject.DontDestroyOnLoad(GameObject);
    }

    public override void OnDestroy()
    {
        // A duplicate going away must not clear the slot or touch the subscriptions, which belong
        // to the surviving instance.
        if (_instance != this) return;
        _instance = null;
        // The video object is shared and not owned by this component, so handlers left on it would
        // keep calling a destroyed manager. The field is still null if Start never ran.
        if (rewardBasedVideo != null) Unregister(rewardBasedVideo);
    }

    public override void Start()
    {
        if (!first) return;
        MobileAds.Initialize(appId, network);
        Log.Info("ADMOB BANNER REQUEST ARE MADE");
        Log.ErrorEvent("VORLAADMOB BANNER REQUEST ARE MADE");
        rewardBasedVideo = RewardBasedVideoAd.Instance;
        RequestRewardBasedVideoAds();
        rewardBasedVideo.OnAdClosed += HandleOnAdClosed;
        rewardBasedVideo.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        rewardBasedVideo.OnAdLeavingApplication += HandleOnAdLeavingApplication;
        rewardBasedVideo.OnAdLoaded += rHandleOnAdLoaded;
        rewardBasedVideo.OnAdOpening += HandleOnAdOpening;
        rewardBasedVideo.OnAdRewarded += HandleOnAdRewarded;
        rewardBasedVideo.OnAdStarted += HandleOnAdStarted;
    }

    /// <summary>
    /// Has to mirror the subscriptions in Start: a handler added there needs its removal here.
    /// </summary>
    private void Unregister(RewardBasedVideoAd v)
    {
        v.OnAdClosed -= HandleOnAdClosed;
        v.OnAdFailedToLoad -= HandleOnAdFailedToLoad;
        v.OnAdLeavingApplication -= HandleOnAdLeavingApplication;
        v.OnAdLoaded -= rHandleOnAdLoaded;
        v.OnAdOpening -= HandleOnAdOpening;
        v.OnAdRewarded -= HandleOnAdRewarded;
        v.OnAdStarted -= HandleOnAdStarted;
    }

    /// <summary>What the watch-a-video buttons call; a missing ad manager is a wiring fault, said once in the log.</summary>
    internal static void Show()
    {
        if (_instance != null) _instance.showRewardVideoAds();
        else Log.Error("No ad manager is running: the video button cannot show a video.");
    }

    public void RequestRewardBasedVideoAds()
    {
        Log.ErrorEvent("VORLA Request Reward ad");
        var request = new AdRequest.Builder().Build();
        (rewardBasedVideo ?? RewardBasedVideoAd.Instance).LoadAd(request, rewardVideoAdID);
    }

    /// <summary>
    /// Plays only a video that is already loaded. Otherwise the press just starts a load, and since
    /// the loaded handler only logs, the player has to press again once it is ready.
    /// </summary>
    public void showRewardVideoAds()
    {
        Log.ErrorEvent("VORLA Show reward ad called");
        if (rewardBasedVideo != null && rewardBasedVideo.IsLoaded())
        {
            Log.ErrorEvent("VORLA Show reward ad start");
            rewardBasedVideo.Show();
        }
        else
        {
            RequestRewardBasedVideoAds();
        }
    }

    public void RequestBanner()
    {
        bannerView = new BannerView(bannerAdID, AdSize.Banner, AdPosition.Bottom);
        bannerView.LoadAd(new AdRequest.Builder().Build());
        // Subscribing after LoadAd misses nothing: the load falls due at least 0.1 seconds later
        // and the event is raised from the banner's Tick.
        bannerView.OnAdLoaded += HandleOnAdLoaded;
    }

    public void RequestInterstitial()
    {
        interstitial = new InterstitialAd(instertitialAdID);
        interstitial.LoadAd(new AdRequest.Builder().Build());
    }

    /// <summary>
    /// Works in two steps like the video: a call with nothing loaded only requests an interstitial,
    /// and a later call shows it.
    /// </summary>
    public void showInstertitial()
    {
        Log.Info("ADMOB INSTERTITIAL SHOW");
        if (interstitial != null && interstitial.IsLoaded()) interstitial.Show();
        else RequestInterstitial();
    }

    public void HandleOnAdLoaded(object? sender, EventArgs args)
    {
        Log.Info("ADMOB BANNER LOADED");
        bannerView?.Show();
    }

    public void rHandleOnAdLoaded(object? sender, EventArgs args) => Twice("The video ad successfuly loaded");

    public void HandleOnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        Twice("The video did'nt load, try again");
        // Retries without a limit or a delay of its own, so the time each load takes is what paces
        // repeated failures.
        RequestRewardBasedVideoAds();
    }

    public void HandleOnAdOpening(object? sender, EventArgs args) => Twice("The video ad is about to be opened");

    public void HandleOnAdStarted(object? sender, EventArgs args) => Twice("Video ad started");

    public void HandleOnAdClosed(object? sender, EventArgs args)
    {
        Twice("Video ad closed");
        // Asks for the next video whether or not this one earned its reward, so that one can be
        // ready for the next death.
        RequestRewardBasedVideoAds();
    }

    public void HandleOnAdRewarded(object? sender, Reward args)
    {
        // The amount appears only in the log, formatted alike in every locale; whatever its value,
        // one reward gives one revive.
        var line = "User got " + args.Amount.ToString(CultureInfo.InvariantCulture) + " number of " + args.Type;
        Log.ErrorEvent("VORLA " + line);
        Log.Info(line);
        ReviveActiveRound();
    }

    public void HandleOnAdLeavingApplication(object? sender, EventArgs args) => Log.ErrorEvent("VORLA Application close during ad");

    /// <summary>The reward is the revive of the round in the active scene; any other scene gets nothing.</summary>
    private static void ReviveActiveRound()
    {
        // The scene is read when the reward arrives, not when the video was requested. A scene
        // without a live manager is passed over by the null checks.
        switch (SceneManager.ActiveSceneIndex)
        {
            case SceneIds.CaveFlight: CaveFlight.GameControl.instance?.revivePlayer(); break;
            case SceneIds.VirusHunt: VirusHunt.GameManager3D._instance?.revivePlayer(); break;
            case SceneIds.Space: Space.GameManagerSpace._instance?.revivePlayer(); break;
        }
    }

    private static void Twice(string line)
    {
        Log.Info(line);
        Log.ErrorEvent("VORLA " + line);
    }
}
