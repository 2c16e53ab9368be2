using System;
using System.Collections.Generic;
using Duskflit.Engine;
using Duskflit.Game.CaveFlight;
using Duskflit.Game.Scenes;
using Xunit;
using static Duskflit.Game.Tests.CaveFlight.CaveTestKit;

namespace Duskflit.Game.Tests.CaveFlight;

public sealed class SceneryTests
{
    [Fact]
    public void TheCaveEnds_AfterFiveWraps_WithNoHoleInTheScenery()
    {
        using var h = Open();
        Begin(h);
        Park(h);
        var cave = h.Get<CaveController>();
        var tiles = new[] { cave.cave1!, cave.cave2!, cave.caveEnd!, cave.ground1!, cave.ground2! };
        float halfView = Camera.Main!.OrthographicSize * Camera.Main.Aspect, half = CaveFlightSceneBuilder.TileWidth / 2f;
        var seen = new List<(int Wraps, string Visible)>();
        int frames = 0;
        while (Round.repositioned < 8 && frames++ < 60 * 120)
        {
            h.Step();
            // The visible tiles must cover the whole view.
            var spans = new List<(float A, float B)>();
            var names = "";
            foreach (var t in tiles)
            {
                if (!t.ActiveInHierarchy) continue;
                float x = t.Transform.Position.X;
                spans.Add((x - half - CaveFlightSceneBuilder.TileOverlap / 2f, x + half + CaveFlightSceneBuilder.TileOverlap / 2f));
                if (x - half < halfView && x + half > -halfView) names += t.Name + " ";
            }
            spans.Sort((p, q) => p.A.CompareTo(q.A));
            float covered = -halfView;
            foreach (var (a, b) in spans)
                if (a <= covered) covered = Math.Max(covered, b);
            Assert.True(covered >= halfView, $"hole in the scenery at wrap {Round.repositioned}: covered to {covered}");
            if (seen.Count == 0 || seen[^1].Visible != names) seen.Add((Round.repositioned, names.Trim()));
        }
        Assert.False(Round.caveMode);
        Assert.True(Round.caveEnding);
        Assert.Contains(seen, s => s.Visible.Contains("CaveEnd") && s.Wraps == 3);
        Assert.Contains(seen, s => s.Visible == "CaveEnd Ground2");
        Assert.DoesNotContain(seen, s => s.Wraps >= 5 && (s.Visible.Contains("Cave1") || s.Visible.Contains("Cave2")));
        Assert.DoesNotContain(seen, s => s.Wraps >= 6 && s.Visible.Contains("CaveEnd"));
        Assert.False(h.Get<Bird>().redEyes!.ActiveSelf);
    }

    [Theory]
    [InlineData(5, "Cave1")]
    [InlineData(4, "Cave2")]
    public void AtTheExitStage_TheTileHiddenFollowsTheParityOfTheLimit(int limit, string hidden)
    {
        using var h = Open();
        Begin(h);
        Park(h);
        var cave = h.Get<CaveController>();
        Round.caveEndLimit = limit;
        Round.repositioned = limit - 2;
        h.Step();
        Assert.True(cave.caveEnd!.ActiveSelf);
        Assert.Equal(hidden == "Cave1", !cave.cave1!.ActiveSelf);
        Assert.Equal(hidden == "Cave2", !cave.cave2!.ActiveSelf);

        Round.repositioned = limit - 1;
        h.Step(3);
        Assert.True(Round.caveEnding);
        Assert.True(Round.caveMode);
        Assert.Equal(cave.caveEnd.Transform.Position.X, cave.ground1!.Transform.Position.X, 1);
        Assert.True(cave.ground2!.ActiveSelf);
        Assert.False(cave.ground1.ActiveSelf);

        Round.repositioned = limit;
        h.Step();
        Assert.False(cave.caveEnd.ActiveSelf);
        Assert.True(cave.ground1.ActiveSelf);
        Assert.False(Round.caveMode);
    }

    [Fact]
    public void Backdrops_EaseATenthAFrame_EvenFrozen_AndTheMarkedOneTakesTheOtherColour()
    {
        using var h = Open();
        var sky = h.Find("Sky")!.GetComponent<SpriteRenderer>()!;
        var hills = h.Find("FarHills")!.GetComponent<SpriteRenderer>()!;
        h.Step(120);
        Assert.True(Near(sky.Color, Round.dayColor) && Near(hills.Color, Round.nightColor));
        Round.nightMode = true;   // behind the tutorial, with the clock at 0
        h.Step();
        Assert.True(Near(sky.Color, Color.Lerp(Round.dayColor, Round.nightColor, 0.1f)));
        h.Step(4);
        var turned = sky.Color;
        Round.nightMode = false;
        h.Step();
        Assert.True(Near(sky.Color, Color.Lerp(turned, Round.dayColor, 0.1f)));
        Round.nightMode = true;
        h.Step(60);
        Assert.True(Near(sky.Color, Round.nightColor, 0.01f) && Near(hills.Color, Round.dayColor, 0.01f));
    }

    private static bool Near(Color a, Color b, float eps = 1e-3f) =>
        MathF.Abs(a.R - b.R) < eps && MathF.Abs(a.G - b.G) < eps && MathF.Abs(a.B - b.B) < eps;
}
