/*
 * Starts each level with a record at or next to the largest int and lets autoplay play it, to show
 * that scores, zorbits and experience stop at the limit instead of turning negative. Tampered
 * fills the record, and the one test branches by scene because each level keeps its score in a
 * different object.
 */
using Duskflit.Engine;
using Duskflit.Game.CaveFlight;
using Duskflit.Game.Space;
using Duskflit.Game.VirusHunt;
using Xunit;

namespace Duskflit.Game.Tests.Frame;

/// <summary>A record edited by hand to the int range's top: every level starts, plays and counts on without wrapping.</summary>
public sealed class TamperedRecordTests
{
    private const int Top = int.MaxValue;

    private static MemoryStore Tampered()
    {
        var store = new MemoryStore();
        // One below the top, so the first point still fits and the next has to be held at the
        // limit.
        store.SetInt("Score", Top - 1);
        store.SetInt("Highest Score", Top);
        store.SetInt("Zorbits", Top);
        store.SetInt("PlayerExp", Top);
        store.SetInt("GDPR", 3);
        return store;
    }

    [Theory]
    [InlineData("cave flight", SceneIds.CaveFlight)]
    [InlineData("virus hunt", SceneIds.VirusHunt)]
    [InlineData("space", SceneIds.Space)]
    public void A_record_at_the_int_limit_plays_every_level_and_saturates(string row, int scene)
    {
        // The row's name only labels the case in the test results; the discard marks it as
        // deliberately unused.
        _ = row;
        var store = Tampered();
        using var h = new GameHarness(startScene: scene, autoplay: true, store: store);
        switch (scene)
        {
            case SceneIds.CaveFlight:
                h.RunUntil(() => GameControl.instance!.score > 0, 60 * 30, "a point in the cave");
                Assert.Equal("2147483647", GameControl.instance!.txtZorbits!.Value);
                break;
            case SceneIds.VirusHunt:
                var hunt = GameManager3D._instance!;
                h.RunUntil(() => !hunt.Blackcanvas!.ActiveSelf, 60 * 5, "the opening cover's end");
                // Two kills are needed: the first takes the score to the limit, and the second
                // would wrap it to a negative number if the sum were not capped.
                h.RunUntil(() => hunt.killCount >= 2, 60 * 60, "two kills");
                Assert.Equal(Top, hunt.score);
                Assert.Equal("Score : 2147483647", hunt.txtScore!.Value);
                break;
            case SceneIds.Space:
                var space = GameManagerSpace._instance!;
                h.RunUntil(() => !space.blackImage!.ActiveSelf, 60 * 5, "the opening cover's end");
                h.RunUntil(() => space.enemiesKilled >= 1, 60 * 60, "a kill");
                h.Step();
                Assert.True(space.gameStarted);
                Assert.Equal(Top, space.score);
                Assert.Equal("Score : 2147483647", space.playerStats.playerScore!.Value);
                var pilot = PlayerLevel.instance!;
                // The record is already at the limit, so a plain sum with 100 would wrap to
                // -2147483549. The bar's upper end must not wrap below its lower end either.
                pilot.AddExp(100);
                Assert.Equal(Top, store.GetInt("PlayerExp"));
                Assert.True(pilot.LevelSlider!.MaxValue >= pilot.LevelSlider.MinValue, "the level's bar runs upward");
                break;
        }
        // the harness fails the test on any fault line (a throw in a Start among them)
    }
}
