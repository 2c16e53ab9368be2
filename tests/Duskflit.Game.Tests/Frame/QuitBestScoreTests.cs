/*
 * Ensures that quitting stores the best score of whichever level is running. Each row starts one
 * scene, writes the score into that level's own manager, quits, and compares the stored value with
 * the higher of the two.
 */
using Duskflit.Game.CaveFlight;
using Duskflit.Game.Space;
using Duskflit.Game.VirusHunt;
using Xunit;

namespace Duskflit.Game.Tests.Frame;

public sealed class QuitBestScoreTests
{
    [Theory]
    [InlineData("cave flight, from the game-over panel", SceneIds.CaveFlight, true, 42, 10, 42)]
    [InlineData("cave flight, in flight", SceneIds.CaveFlight, false, 42, 10, 42)]
    [InlineData("cave flight, below the best", SceneIds.CaveFlight, false, 5, 10, 10)]
    [InlineData("virus hunt", SceneIds.VirusHunt, false, 42, 10, 42)]
    [InlineData("space", SceneIds.Space, false, 42, 10, 42)]
    [InlineData("menu", SceneIds.Menu, false, 0, 10, 10)]
    public void Quitting_applies_the_best_score_rule_of_the_running_level(string row, int scene, bool dead, int score, int stored, int best)
    {
        using var h = new GameHarness(startScene: scene);
        h.Store.SetInt("Highest Score", stored);
        h.Seconds(1f);
        // The menu has no case because it keeps no score, so its stored value must survive.
        switch (scene)
        {
            case SceneIds.CaveFlight:
                GameControl.instance!.score = score;
                // Death before quitting must lead to the same stored result as quitting in flight.
                if (dead) h.Get<Bird>().birdDied();
                break;
            case SceneIds.VirusHunt: GameManager3D._instance!.score = score; break;
            case SceneIds.Space: GameManagerSpace._instance!.score = score; break;
        }
        h.Step();

        h.Engine.Quit();
        Assert.True(best == h.Store.GetInt("Highest Score"), row);
        // Clearing the value makes a repeat visible: if the rule ran again, a score of 42 would
        // beat 0 and be stored.
        h.Store.SetInt("Highest Score", 0);
        h.Engine.Quit(); // once: a second call changes nothing
        Assert.Equal(0, h.Store.GetInt("Highest Score"));
    }
}
