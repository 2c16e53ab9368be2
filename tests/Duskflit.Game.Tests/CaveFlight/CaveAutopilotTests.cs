using System;
using Duskflit.Engine;
using Duskflit.Game.CaveFlight;
using Xunit;
using static Duskflit.Game.Tests.CaveFlight.CaveTestKit;

namespace Duskflit.Game.Tests.CaveFlight;

public sealed class CaveAutopilotTests
{
    [Theory]
    [InlineData(1234)]
    [InlineData(99)]
    public void Autopilot_PlaysFromTheTutorialButtonThroughCaveDayAndNightToTheVirusHunt(int seed)
    {
        using var h = Open(seed, autoplay: true);
        bool cave = false, day = false, night = false;
        int frames = 0;
        while (h.Scene == 1 && frames++ < 60 * 400)
        {
            h.Step();
            var g = GameControl.instance;
            if (g == null) continue;
            Assert.False(g.gameOver, $"the bat died at score {g.score} (frame {frames})");
            cave |= g.caveMode && g.score > 0;
            day |= !g.caveMode && !g.nightMode && g.score > g.caveScore;
            night |= g.nightMode;
        }
        Assert.Equal(2, h.Scene);
        Assert.True(h.Store.GetInt("Score") >= 150);
        Assert.True(cave && day && night, $"cave {cave}, day {day}, night {night}");
    }

    [Fact]
    public void RunningFrames_AllocateNothing_PointsNightVirusesAndTheCaveEndIncluded()
    {
        using var h = Open(autoplay: true);
        h.Audio.Recording = false;   // the test platform's own log would grow
        h.Step(60);                  // the scene's warm-up, as in the benchmark
        long total = 0;
        int frames = 0, nightPoints = 0, nights = 0, dayPoints = 0, wraps = 0, waitFrames = 0;
        var g = Round;
        // Every frame to the scene change: cave, the cave's end, days, nights and their viruses, the fade-out.
        // Only frames that start a hand-over are left out: each writes "Score" to the player record, a durable write.
        while (h.Scene == 1)
        {
            Assert.True(frames++ < 60 * 400, "the level did not end");
            int score = g.score, wrapped = g.repositioned;
            bool night = g.nightMode;
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Step();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            if (h.Scene != 1) break;
            Assert.False(g.gameOver, $"the bat died at score {g.score}");
            bool handOverStart = g.score > score && g.score >= g.nextLevelUnlockerScore;
            if (!handOverStart) total += used;
            if (score >= g.nextLevelUnlockerScore) waitFrames++;
            if (g.score > score && night) nightPoints++;
            if (g.score > score && !night && !g.caveMode) dayPoints++;
            if (g.nightMode && !night) nights++;
            if (g.repositioned > wrapped) wraps++;
        }
        Assert.Equal(2, h.Scene);
        Assert.True(nights >= 5 && nightPoints >= 20 && dayPoints >= 20 && wraps > g.caveEndLimit && waitFrames >= 40,
            $"nights {nights}, night points {nightPoints}, day points {dayPoints}, wraps {wraps}, wait {waitFrames}");
        Assert.Equal(0, total);
    }

    [Fact]
    public void FromTheMenu_AutoplayPressesPlay_AndTheRunReachesTheVirusHuntWithItsScore()
    {
        using var h = new GameHarness(startScene: 0, autoplay: true);
        h.RunUntil(() => h.Scene == 1, 60 * 3, "the menu's press");
        h.RunUntil(() => h.Scene == 2, 60 * 400, "the cave flight's hand-over");
        Assert.True(h.Store.GetInt("Score") >= 150, $"Score {h.Store.GetInt("Score")}");
        h.Step(30);   // the hunt starts with the carried score and no error line (checked when the harness closes)
        Assert.Equal(2, h.Scene);
    }
}
