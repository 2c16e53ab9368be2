using System;
using Duskflit.Engine;
using Duskflit.Game.Monetisation;
using Duskflit.Game.Monetisation.HouseAds;
using Xunit;
using static Duskflit.Game.Tests.Monetisation.MonetisationKit;

namespace Duskflit.Game.Tests.Monetisation;

/// <summary>The store and the ad network riding along a running level cost no allocation a frame, nor does a playing video.</summary>
public sealed class MonetisationCostTests
{
    private static long Allocated(GameHarness h, int frames)
    {
        Log.RemoveSink(h.LogLines);
        try
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Step(frames);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        finally { Log.AddSink(h.LogLines); }
    }

    [Fact]
    public void ARunningLevel_WithTheStoreAndALoadedVideo_AndAPlayingVideo_AllocateNothing()
    {
        using var h = Open(1, settings: Quick() with { Monetisation = Quick().Monetisation with { RewardedVideoSeconds = 6f } }, ads: true);
        h.Audio.Recording = false;
        CaveFlight.CaveTestKit.Park(h);
        h.RunUntil(() => AdManager._instance?.rewardBasedVideo?.IsLoaded() == true, 60, "a loaded video");
        h.Step(30);
        Assert.Equal(0, Allocated(h, 120));

        Die(h, 1);
        h.Click("ReviveVideoButton");
        h.Step(5); // opening and started, with their log lines
        Assert.True(HouseAdHost.Current!.PlayingVideo);
        Assert.Equal(0, Allocated(h, 200));
        Assert.True(HouseAdHost.Current!.PlayingVideo);
    }
}
