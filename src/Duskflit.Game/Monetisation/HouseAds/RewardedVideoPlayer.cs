using System;
using Duskflit.Engine;

namespace Duskflit.Game.Monetisation.HouseAds;

/// <summary>
/// Plays the rewarded video on real time: the trailer full screen with its count-down, the reward at the end, the
/// close; the skip button closes it without a reward, and "Learn more" leaves for the store page.
/// </summary>
internal sealed class RewardedVideoPlayer(Transform canvas)
{
    private readonly AdCountdown countdown = new("Reward in ");
    private HouseAdTrailer? trailer;
    private RewardBasedVideoAd? playing;
    private bool startedSent;

    public bool Playing => playing != null;
    /// <summary>Whole seconds left of the playing video, as its count-down shows them.</summary>
    public int SecondsLeft => countdown.Shown;

    public void Play(RewardBasedVideoAd ad)
    {
        trailer ??= HouseAdTrailer.Build(canvas, Skip, LearnMore);
        playing = ad;
        countdown.Restart();
        startedSent = false;
        trailer.Root.SetActive(true);
        trailer.Animate(0f, 0f);
        ad.Opened();
    }

    public void Step()
    {
        var ad = playing!;
        float length = MathF.Max(1f, MobileAds.Config.RewardedVideoSeconds);
        float t = countdown.Elapsed;
        if (!startedSent)
        {
            // the frame after opening, as a player sees the first picture
            startedSent = true;
            ad.Started();
        }
        if (countdown.Next(length) is int left) trailer!.Countdown.Value = countdown.TextOf(left);
        trailer!.Animate(t, MathF.Min(1f, t / length));
        if (t < length) return;
        var config = MobileAds.Config;
        End();
        ad.Rewarded(new Reward(config.RewardType, config.RewardAmount));
        ad.Closed();
    }

    /// <summary>The trailer's skip button: the video closes without a reward.</summary>
    private void Skip()
    {
        var ad = playing;
        if (ad == null) return;
        End();
        ad.Closed();
    }

    /// <summary>The call to action: the store page opens, the player leaves the game for it.</summary>
    private void LearnMore()
    {
        var ad = playing;
        if (ad == null) return;
        ad.LeftApplication();
        var url = MobileAds.Config.StoreUrl;
        if (SettingsFile.IsWebAddress(url)) GameEngine.Current!.Platform.Services.OpenUrl(url);
    }

    private void End()
    {
        playing = null;
        countdown.Stop();
        trailer?.Root.SetActive(false);
    }
}
