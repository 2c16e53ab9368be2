/*
 * Checks how the cave flight looks: the tiles leave no gap while the cave gives way to open
 * ground, colours ease between day and night, and the art's pixels keep within set limits. The
 * first class runs the level in the harness and writes Round's wrap count or night flag to reach a
 * stage directly, or parks the bat and lets the world run. The second opens no game and reads the
 * textures straight from CaveArt.
 */
using System;
using System.Collections.Generic;
using Duskflit.Engine;
using Duskflit.Game.CaveFlight;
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
        // The order here sets the order of names in a sighting, so the text looked for below is
        // "CaveEnd Ground2" and not the reverse.
        var tiles = new[] { cave.cave1!, cave.cave2!, cave.caveEnd!, cave.ground1!, cave.ground2! };
        float halfView = Camera.Main!.OrthographicSize * Camera.Main.Aspect, half = CaveFlightSceneBuilder.TileWidth / 2f;
        var seen = new List<(int Wraps, string Visible)>();
        int frames = 0;
        // The run is capped at 7200 frames, two minutes, in case the wraps stop coming.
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
                // Half the overlap is added on each side for coverage. The visibility test below
                // leaves it out, so a sliver of overlap at the view's edge does not count as seen.
                spans.Add((x - half - CaveFlightSceneBuilder.TileOverlap / 2f, x + half + CaveFlightSceneBuilder.TileOverlap / 2f));
                if (x - half < halfView && x + half > -halfView) names += t.Name + " ";
            }
            spans.Sort((p, q) => p.A.CompareTo(q.A));
            // Sweeps from the view's left edge: a tile starting at or before the covered point
            // pushes it right, and a gap leaves it behind for good. Spans of -20 to 0 and 0 to 20
            // take it to 20; were the second to start at 0.1, it would stop at 0. This works only
            // with the spans sorted by left edge.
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

    /// <summary>
    /// The end tile comes up two wraps before the limit, and one cave tile goes: Cave1 at wrap 3
    /// for limit 5, Cave2 at wrap 2 for limit 4.
    /// </summary>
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
        // The hidden ground tile already sits at the end tile's position, so showing it at the
        // next wrap fills the spot the end tile leaves.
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
        // a backdrop marked as the day picture takes the colour the others do not
        var markedObject = new GameObject("Marked");
        var marked = markedObject.AddComponent<SpriteRenderer>();
        markedObject.AddComponent<BgColorChanger>(c => c.dayImage = true);
        // Each frame leaves nine tenths of the distance to the target, so after 120 frames only
        // about three millionths of it remain.
        h.Step(120);
        Assert.True(Near(sky.Color, Round.dayColor) && Near(marked.Color, Round.nightColor));
        Round.nightMode = true;   // behind the tutorial, with the clock at 0
        h.Step();
        Assert.True(Near(sky.Color, Color.Lerp(Round.dayColor, Round.nightColor, 0.1f)));
        // Five frames in all bring the sky 1 - 0.9^5, about 41 percent, of the way to night.
        // Turning back from there shows that the ease starts from the present colour, not from
        // either end.
        h.Step(4);
        var turned = sky.Color;
        Round.nightMode = false;
        h.Step();
        Assert.True(Near(sky.Color, Color.Lerp(turned, Round.dayColor, 0.1f)));
        Round.nightMode = true;
        // After 60 frames about 0.002 of the distance is left, hence the wider tolerance.
        h.Step(60);
        Assert.True(Near(sky.Color, Round.nightColor, 0.01f) && Near(marked.Color, Round.dayColor, 0.01f));
    }

    [Fact]
    public void At_night_the_hills_darken_the_sun_gives_way_to_the_moon_and_the_stars_come_out()
    {
        using var h = Open();
        SpriteRenderer R(string name) => h.Find(name)!.GetComponent<SpriteRenderer>()!;
        static float Light(Color c) => c.R + c.G + c.B;
        h.Step(90);
        var dayFar = R("FarHills").Color;
        var dayNear = R("NearHills").Color;
        Assert.True(R("Sun").Color.A > 0.99f && R("SunRays").Color.A > 0.99f);
        Assert.True(R("Moon").Color.A < 0.01f && R("Stars").Color.A < 0.01f);
        // the moon has no rays of its own; the rays turn with the sun
        Assert.Equal(0, h.Find("Moon")!.Transform.ChildCount);
        Assert.Same(h.Find("Sun")!.Transform, h.Find("SunRays")!.Transform.Parent);

        Round.nightMode = true;
        h.Step(90);
        Assert.True(R("Moon").Color.A > 0.99f && R("Stars").Color.A > 0.99f);
        Assert.True(R("Sun").Color.A < 0.01f && R("SunRays").Color.A < 0.01f);
        // no peach hills under a night sky: both ridges end darker than by day and darker than the night sky
        Assert.True(Light(R("FarHills").Color) < Light(dayFar) && Light(R("NearHills").Color) < Light(dayNear));
        Assert.True(Light(R("FarHills").Color) < Light(Round.nightColor));
        Assert.True(Near(R("FarHills").Color, CaveFlightWorld.FarHillsNight, 0.01f));
    }

    /// <summary>
    /// Compares red, green and blue only. Alpha is ignored, so whatever fades in or out needs its
    /// own alpha check.
    /// </summary>
    private static bool Near(Color a, Color b, float eps = 1e-3f) =>
        MathF.Abs(a.R - b.R) < eps && MathF.Abs(a.G - b.G) < eps && MathF.Abs(a.B - b.B) < eps;
}

public sealed class CaveMouthArtTests
{
    [Fact]
    public void The_mouth_fades_into_the_back_wall_instead_of_standing_on_a_flat_band()
    {
        var mouth = Duskflit.Game.Art.CaveArt.Get().CaveMouth.Texture;
        int w = mouth.Width, mid = w / 2;
        for (int y = 0; y < mouth.Height; y++)
        {
            // its left edge is clear on every row: no rectangle's side shows where the sprite begins
            Assert.True(mouth.GetPixel(0, y).A == 0, $"row {y}: the mouth's left edge is painted");
            // from its middle (where the back wall ends) to the rim the rock is solid: the wall's end never shows
            int sky = mid;
            while (sky < w && mouth.GetPixel(sky, y).A > 0) sky++;
            // Here sky is the first fully clear column from the middle rightward, or the width if
            // there is none. A clear middle pixel leaves it at mid and fails the row; at least
            // three painted pixels are needed.
            Assert.True(sky > mid + 2, $"row {y}: the rim lies left of the back wall's end");
            // (the rim's soft outer pixel and its slightly glassy glow aside)
            for (int x = mid; x < sky - 6; x++)
                Assert.True(mouth.GetPixel(x, y).A >= 250, $"row {y}, column {x}: see-through rock over the wall's end");
        }
    }

    [Fact]
    public void The_day_sky_holds_no_specks_and_the_sun_no_craters()
    {
        var art = Duskflit.Game.Art.CaveArt.Get();
        // the cloud layer is soft: no pixel stands out from its neighbours as a speck would
        var clouds = art.FarClouds.Texture;
        int specks = 0;
        // The border pixels are left out because they lack one of the four neighbours.
        for (int y = 1; y < clouds.Height - 1; y++)
        for (int x = 1; x < clouds.Width - 1; x++)
        {
            int a = clouds.GetPixel(x, y).A;
            int around = (clouds.GetPixel(x - 1, y).A + clouds.GetPixel(x + 1, y).A + clouds.GetPixel(x, y - 1).A + clouds.GetPixel(x, y + 1).A) / 4;
            // An alpha of 120 among neighbours averaging 60 is a speck, among 90 it is not. A
            // pixel fainter than its surroundings is not counted.
            if (a - around > 40) specks++;
        }
        Assert.Equal(0, specks);
        // the sun's disc is one even colour inside
        var sun = art.Sun.Texture;
        var centre = sun.GetPixel(sun.Width / 2, sun.Height / 2);
        // The grid is 15 by 15 samples, and its corners lie about 20 pixels from the centre, so
        // the even colour must reach that far.
        for (int dy = -14; dy <= 14; dy += 2)
        for (int dx = -14; dx <= 14; dx += 2)
        {
            var p = sun.GetPixel(sun.Width / 2 + dx, sun.Height / 2 + dy);
            Assert.True(Math.Abs(p.R - centre.R) + Math.Abs(p.G - centre.G) + Math.Abs(p.B - centre.B) < 12, $"a crater at ({dx},{dy})");
        }
    }
}
