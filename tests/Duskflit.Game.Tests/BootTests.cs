/*
 * Starts the game's scenes through the real scene list and checks that they run, sit at their
 * numbers and come out the same whether built ahead or at load. The comparison plays a scene twice
 * with equal options, turns both runs into snapshots and compares the lists. The engine is static,
 * so the first run is disposed before the second begins.
 */
using System;
using System.Collections.Generic;
using Duskflit.Engine;
using Duskflit.Game.CaveFlight;
using Duskflit.Game.Menu;
using Duskflit.Game.Space;
using Duskflit.Game.VirusHunt;
using Xunit;

namespace Duskflit.Game.Tests;

public sealed class BootTests
{
    [Theory]
    [InlineData(SceneIds.Menu)]
    [InlineData(SceneIds.CaveFlight)]
    [InlineData(SceneIds.VirusHunt)]
    [InlineData(SceneIds.Space)]
    public void EveryScene_BuildsAndRunsWithoutErrors(int scene)
    {
        using var h = new GameHarness(startScene: scene);
        // There is no assert for errors here: the harness checks for error lines when it closes.
        h.Seconds(1f);
        Assert.Equal(scene, h.Scene);
    }

    [Fact]
    public void The_build_list_holds_each_named_scene_at_its_number()
    {
        var scenes = DuskflitGame.CreateScenes(new GameOptions());
        Assert.Equal(SceneIds.Count, scenes.Count);
        Assert.IsType<MenuSceneBuilder>(scenes[SceneIds.Menu]);
        Assert.IsType<CaveFlightSceneBuilder>(scenes[SceneIds.CaveFlight]);
        Assert.IsType<VirusHuntSceneBuilder>(scenes[SceneIds.VirusHunt]);
        Assert.IsType<SpaceSceneBuilder>(scenes[SceneIds.Space]);
        // A scene is loaded by its number, so its place in the list and its BuildIndex must agree.
        for (int i = 0; i < scenes.Count; i++) Assert.Equal(i, scenes[i].BuildIndex);
    }

    /// <summary>
    /// The columns are the row's name, the scene, autoplay and monetised.
    /// </summary>
    public static TheoryData<string, int, bool, bool> Prepared => new()
    {
        { "menu", SceneIds.Menu, false, false },
        { "menu, monetised", SceneIds.Menu, false, true },
        { "cave flight", SceneIds.CaveFlight, false, false },
        { "cave flight, autoplay", SceneIds.CaveFlight, true, false },
        { "virus hunt, autoplay", SceneIds.VirusHunt, true, false },
        { "virus hunt, monetised", SceneIds.VirusHunt, false, true },
        { "space, autoplay", SceneIds.Space, true, false },
    };

    /// <summary>
    /// Every scene built ahead on a worker is the scene its load would have built: the same objects in the same order
    /// and state, and after three seconds of play (the pilots flying, the waves coming) still the same.
    /// </summary>
    [Theory]
    [MemberData(nameof(Prepared))]
    public void A_scene_built_ahead_plays_as_the_one_built_at_its_load(string row, int scene, bool autoplay, bool monetised)
    {
        // Both runs share these options, and with them the seed, so a difference can only come
        // from how the scene was built.
        var options = new GameOptions { StartScene = scene, Seed = 77, Autoplay = autoplay, AskConsent = monetised };
        List<string> Play(bool ahead)
        {
            using var run = new TestRun(p =>
            {
                if (ahead) return DuskflitGame.Create(p, options);
                var e = new GameEngine(p, DuskflitGame.CreateScenes(options), options.Seed);
                e.LoadScene(scene);
                return e;
            });
            if (monetised) run.AllowedErrors.Add("VORLA"); // the house ad network's own request lines
            // The time limit makes a stuck worker fail under the row's name instead of hanging the
            // run.
            if (ahead) Assert.True(run.Engine.PrepareScene(scene).Wait(TimeSpan.FromSeconds(20)), row);
            run.Step();
            // Guards the comparison itself: if both runs took the same path, equal snapshots would
            // prove nothing.
            Assert.Equal(ahead, run.Engine.ActiveSceneWasPrepared);
            return SceneSnapshot.Across(run, 3f);
        }
        var atLoad = Play(ahead: false);
        var builtAhead = Play(ahead: true);
        Assert.Equal(atLoad, builtAhead);
    }
}
