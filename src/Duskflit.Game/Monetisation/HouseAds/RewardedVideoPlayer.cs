using System;
using Duskflit.Engine;

namespace Duskflit.Game.Monetisation.HouseAds;

/// <summary>
/// Plays the rewarded video on real time: the trailer full screen with its count-down, the reward at the end, the
/// close; the skip button closes it without a reward, and "Learn more" leaves for the store page.
/// </summary>
internal sealed class RewardedVideoPlayer(Transform canvas)
{
    private static readonly CountdownTexts RewardIn = new("Reward in ");

    private HouseAdTrailer? trailer;
    private RewardBasedVideoAd? playing;
    private float startedAt;
    private bool startedSent;
    private int shownSeconds = -1;

    public bool Playing => playing != null;
    /// <summary>Whole seconds left of the playing video, as its count-down shows them.</summary>
    public int SecondsLeft => shownSeconds;

    public void Play(RewardBasedVideoAd ad)
    {
        trailer ??= HouseAdTrailer.Build(canvas, Skip, LearnMore);
        playing = ad;
        startedAt = Time.RealTime;
        startedSent = false;
        shownSeconds = -1;
        trailer.Root.SetActive(true);
        trailer.Animate(0f, 0f);
        ad.Opened();
    }

    public void Step()
    {
        var ad = playing!;
        float length = MathF.Max(1f, MobileAds.Config.RewardedVideoSeconds);
        float t = Time.RealTime - startedAt;
        if (!startedSent)
        {
            // the frame after opening, as a player sees the first picture
            startedSent = true;
            ad.Started();
        }
        int left = (int)MathF.Ceiling(length - t);
        if (left != shownSeconds && left >= 0)
        {
            shownSeconds = left;
            trailer!.Countdown.Value = RewardIn[left];
        }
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
        shownSeconds = -1;
        trailer?.Root.SetActive(false);
    }
}
