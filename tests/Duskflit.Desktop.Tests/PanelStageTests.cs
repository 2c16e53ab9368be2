/*
 * Plays levels in this process with a stage tool attached and looks through the engine's objects
 * for the screen that tool should bring up. Open builds the engine in one of two ways, from the
 * scene list with a plain load or through the game's own start-up with the level prepared
 * beforehand. The theory uses the first way for each pairing of level and stage; the fact plays
 * both and compares their snapshots.
 */
using System.Collections.Generic;
using System.Linq;
using Duskflit.Engine;
using Duskflit.Game;
using Duskflit.TestKit;
using Xunit;

namespace Duskflit.Desktop.Tests;

/// <summary>The developer's --stage tool, headless: each level reaches the asked screen, and a level built ahead carries it alike.</summary>
public sealed class PanelStageTests
{
    /// <summary>
    /// Eight seconds at 60 frames a second, the time a level gets to reach its screen.
    /// </summary>
    private const int HoldFrames = 480;

    /// <summary>
    /// Three levels by eight stages, so 24 cases; the last column is the object name that Shown
    /// looks for.
    /// </summary>
    public static TheoryData<int, string, string> Screens()
    {
        var rows = new TheoryData<int, string, string>();
        foreach (int level in new[] { SceneIds.CaveFlight, SceneIds.VirusHunt, SceneIds.Space })
        {
            rows.Add(level, "gameover", "GameOverPanel");
            rows.Add(level, "purchase", "PurchasePanel");
            rows.Add(level, "checkout", "CheckoutDialog");
            rows.Add(level, "countdown", "ReviveWaitPanel");
            rows.Add(level, "video", "RewardedVideo");
            rows.Add(level, "banner", "BannerStrip");
            rows.Add(level, "pause", "PausePanel");
            rows.Add(level, "leave", "LeaveRoundDialog");
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Each_stage_goes_to_its_screen_and_holds_it(int level, string stage, string screen)
    {
        using var run = Open(level, stage, ahead: false);
        run.Step();
        Assert.Contains(Names(run.Engine), n => n == "PanelStage");
        run.Step(HoldFrames);
        Assert.True(Shown(run.Engine, screen), $"{stage} in scene {level}: {screen} is not on screen");
        // A second look half a second later fails a screen that was only passing by at the first.
        run.Step(30);
        Assert.True(Shown(run.Engine, screen), $"{stage} in scene {level}: {screen} did not hold");
    }

    [Fact]
    public void A_level_built_ahead_with_the_stage_plays_as_the_one_built_at_its_load()
    {
        List<string> Play(bool ahead)
        {
            using var run = Open(SceneIds.Space, "gameover", ahead);
            run.Step();
            // Proves that the two plays really took different routes; without it, two ordinary
            // loads would compare equal and show nothing.
            Assert.Equal(ahead, run.Engine.ActiveSceneWasPrepared);
            return SceneSnapshot.Across(run, 3f);
        }
        Assert.Equal(Play(ahead: false), Play(ahead: true));
    }

    private static TestRun Open(int level, string stage, bool ahead)
    {
        var options = new GameOptions { StartScene = level, Seed = 7, LevelTool = PanelStage.Placer(stage) };
        var run = new TestRun(p =>
        {
            if (ahead) return DuskflitGame.Create(p, options);
            var e = new GameEngine(p, DuskflitGame.CreateScenes(options), options.Seed);
            e.LoadScene(level);
            return e;
        });
        run.AllowedErrors.Add("VORLA"); // the house ad network's own request lines
        // Preparation has to finish before the first step, or the level would not count as
        // prepared; Wait gives false after 20 seconds and fails the test.
        if (ahead) Assert.True(run.Engine.PrepareScene(level).Wait(System.TimeSpan.FromSeconds(20)));
        return run;
    }

    private static IEnumerable<string> Names(GameEngine engine) => engine.Objects.Where(o => !o.IsDestroyed).Select(o => o.Name);

    /// <summary>
    /// Existing is not enough: a panel under an inactive parent is still in the object list, hence
    /// the hierarchy check.
    /// </summary>
    private static bool Shown(GameEngine engine, string name) => engine.Objects.Any(o => o.Name == name && !o.IsDestroyed && o.ActiveInHierarchy);
}
