using System;
using Duskflit.Engine;

namespace Duskflit.Game.Monetisation.HouseAds;

/// <summary>
/// The network's single rewarded-video object: load, is-loaded, show, and the events of a video's life. A load takes
/// <see cref="HouseAdConfig.LoadSeconds"/> of real time and fails at <see cref="HouseAdConfig.FailureRate"/>; a shown
/// video is the full-screen house trailer with its count-down, then the reward, then the close.
/// </summary>
public sealed class RewardBasedVideoAd
{
    private enum State { Empty, Loading, Loaded, Showing }

    private static RewardBasedVideoAd? instance;

    public static RewardBasedVideoAd Instance => instance ??= new RewardBasedVideoAd();

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdStarted;
    public event EventHandler<Reward>? OnAdRewarded;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    private State state;
    private float loadDueAt;
    private readonly Random random = new();

    public string? AdUnitId { get; private set; }
    public int LoadsStarted { get; private set; }
    public bool IsShowing => state == State.Showing;

    internal static void ResetInstance() => instance = null;

    /// <summary>Starts a load unless one is under way, loaded or showing.</summary>
    public void LoadAd(AdRequest request, string adUnitId)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (state != State.Empty) return;
        AdUnitId = adUnitId;
        state = State.Loading;
        LoadsStarted++;
        loadDueAt = Time.RealTime + MathF.Max(0.1f, MobileAds.Config.LoadSeconds);
        HouseAdHost.Ensure();
    }

    public bool IsLoaded() => state == State.Loaded;

    /// <summary>Plays the loaded video; does nothing when none is loaded.</summary>
    public void Show()
    {
        if (state != State.Loaded) return;
        state = State.Showing;
        HouseAdHost.Ensure().PlayVideo(this);
    }

    internal void Tick()
    {
        if (state != State.Loading) return;
        int filled;
        // in a replay the network's answers come from the run, at the frames they came
        if (Outside.Replaying)
        {
            if (!Outside.TryTake(OutsideChannels.VideoFill, out filled)) return;
        }
        else
        {
            if (Time.RealTime < loadDueAt) return;
            float rate = MobileAds.Config.FailureRate;
            filled = Outside.Answer(OutsideChannels.VideoFill, rate > 0f && random.NextDouble() < rate ? 0 : 1);
        }
        if (filled == 0)
        {
            state = State.Empty;
            Raise(OnAdFailedToLoad, new AdFailedToLoadEventArgs("No fill: the network had no video to give."));
            return;
        }
        state = State.Loaded;
        Raise(OnAdLoaded, EventArgs.Empty);
    }

    /// <summary>A run starts with the network's video ready: its replay is told so on its first frame.</summary>
    internal static void TellRunStarting()
    {
        if (instance?.state == State.Loaded) Outside.Answer(OutsideChannels.VideoFill, 1);
    }

    internal void Opened() => Raise(OnAdOpening, EventArgs.Empty);
    internal void Started() => Raise(OnAdStarted, EventArgs.Empty);
    internal void Rewarded(Reward reward) => Raise(OnAdRewarded, reward);
    internal void LeftApplication() => Raise(OnAdLeavingApplication, EventArgs.Empty);

    internal void Closed()
    {
        state = State.Empty;
        Raise(OnAdClosed, EventArgs.Empty);
    }

    private void Raise<T>(EventHandler<T>? handler, T args)
    {
        if (handler == null) return;
        foreach (var d in handler.GetInvocationList())
        {
            try { ((EventHandler<T>)d)(this, args); }
            catch (Exception e) { Log.Error($"A rewarded-video handler threw: {e.GetType().Name}: {e.Message}"); }
        }
    }
}
