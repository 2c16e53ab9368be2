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
    public void RunningFrames_AllocateNothing_ExceptAtAPointOrATileSwap()
    {
        using var h = Open(autoplay: true);
        h.Audio.Recording = false;   // the test platform's own log would grow
        h.Step(600);                 // tutorial pressed, first gaps on the way
        long total = 0;
        int measured = 0;
        for (int f = 0; f < 60 * 30; f++)
        {
            var g = Round;
            int score = g.score;
            bool night = g.nightMode;
            int wraps = g.repositioned;
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Step();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.False(g.gameOver);
            // A point writes its label (and a kill starts its death); a wrap near the cave's end swaps tiles in.
            if (g.score != score || g.nightMode != night || g.repositioned != wraps) continue;
            total += used;
            measured++;
        }
        Assert.True(measured > 1000);
        Assert.Equal(0, total);
    }
}
