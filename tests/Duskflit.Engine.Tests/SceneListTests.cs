/*
 * Checks that GameEngine refuses a scene list whose numbers do not match their positions, names
 * the offending scene and place, and accepts the same scenes once reordered.
 */
using System;
using System.Collections.Generic;
using Xunit;

namespace Duskflit.Engine.Tests;

public sealed class SceneListTests
{
    [Fact]
    public void A_scene_whose_number_disagrees_with_its_place_stops_the_engine_at_start()
    {
        var scenes = new List<SceneDefinition> { new LambdaScene(0, () => { }), new LambdaScene(2, () => { }), new LambdaScene(1, () => { }) };
        var e = Assert.Throws<ArgumentException>(() => new GameEngine(new HeadlessPlatform(), scenes));
        Assert.Contains("Test2", e.Message);
        Assert.Contains("place 1", e.Message);
        Assert.Null(GameEngine.Current); // nothing half-made is left running

        // Swaps the last two entries, so the numbers 0, 2, 1 become 0, 1, 2.
        scenes.Reverse(1, 2);
        using var engine = new GameEngine(new HeadlessPlatform(), scenes);
        Assert.Equal(3, engine.SceneCount);
    }
}
