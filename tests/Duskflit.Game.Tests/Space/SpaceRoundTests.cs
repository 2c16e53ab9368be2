/*
 * Checks the round's own rules in scene 3: the opening cover, level captions, the best score, a
 * new ship after a death, and label layout. Tests that need the scene's opening or a prepared
 * store start a GameHarness directly, while the others use SpaceFixture and call the round's
 * methods by hand. The round is reached through a static instance or the fixture, and its fields
 * are read after enough frames have been stepped for a change to show.
 */
using System.Linq;
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Space;
using Xunit;

namespace Duskflit.Game.Tests.Space;

public sealed class SpaceRoundTests
{
    /// <summary>
    /// Builds the store that a scene started on its own reads its carried values from. The keys
    /// must match those the game uses, because the back-button test reads two of them again
    /// afterwards.
    /// </summary>
    private static MemoryStore Record(int score, int best, int zorbits = 0)
    {
        var store = new MemoryStore();
        store.SetInt("Score", score);
        store.SetInt("Highest Score", best);
        store.SetInt("Zorbits", zorbits);
        return store;
    }

    [Fact]
    public void A_press_held_through_the_fade_in_starts_the_round_as_soon_as_the_cover_goes()
    {
        using var game = new GameHarness(startScene: 3);
        var round = GameManagerSpace._instance!;
        game.Input.PointerPosition = new Vector2(640, 200);
        game.Input.PointerHeld = true;
        game.RunUntil(() => !round.blackImage!.ActiveSelf, 60 * 3, "the cover's end");
        Assert.False(round.gameStarted); // the cover kept the press while it was up
        // The button has been down since before the cover went and is not pressed again, so a
        // start here can only come from the held state.
        game.Step(2);
        Assert.True(round.gameStarted, "the held press starts the round once the cover is gone");
        game.Input.PointerHeld = false;
        game.Step();
    }

    [Fact]
    public void The_round_opens_behind_its_cover_with_the_carried_score_and_the_level_track()
    {
        var game = new GameHarness(startScene: 3, store: Record(120, 0, 7));
        using (game)
        {
            game.Step(2);
            var round = GameManagerSpace._instance!;
            Assert.True(round.blackImage!.ActiveSelf);
            Assert.Equal("blackImageSpace", round.blackImageAnim!.CurrentState);
            Assert.Equal("Score : 120", game.Label("Score"));
            Assert.Equal("7", game.Label("Zorbits"));
            Assert.Equal(500f, round.playerStats.healthSlider!.Value);
            Assert.Contains(game.Audio.Events, e => e.Kind == "play" && e.Clip == "level3-track");
            // One assertion covers three panels: it fails if any of them is active, without
            // telling which.
            Assert.False(round.gameoverPanel!.ActiveSelf || round.pausePanel!.ActiveSelf || round.inAppPurchasePanel!.ActiveSelf);
            Assert.False(round.reviveWaitPanel!.ActiveSelf);
            Assert.True(round.pauseBtn!.ActiveSelf);
            // Together with the two steps above, a little over one second has passed, which is
            // enough for the cover to go.
            game.Seconds(1f);
            Assert.False(round.blackImage.ActiveSelf);
            Assert.False(round.player!.GetComponent<Player>()!.ShieldActive); // the first ship is not shielded
        }
    }

    [Fact]
    public void The_first_level_up_reads_Level_3_and_later_ones_congratulate()
    {
        using var f = new SpaceFixture();
        var caption = f.Round.levelText!;
        Assert.False(caption.GameObject.ActiveSelf);
        f.Round.updateLevel();
        Assert.Equal(3, f.Round.level);
        Assert.True(caption.GameObject.ActiveSelf);
        Assert.Equal("Level 3", caption.GetComponent<Text>()!.Value);
        // Twelve further level-ups draw from six texts, so an entry outside the list, or a return
        // to "Level 3", has many chances to show.
        for (int i = 0; i < 12; i++)
        {
            f.Round.updateLevel();
            Assert.Contains(caption.GetComponent<Text>()!.Value, f.Round.congoTexts);
        }
        // Pins the list itself; the membership check above would still pass if a text in it were
        // changed.
        Assert.Equal(new[] { "Great job", "Keep going", "Nailed it", "Wow", "That's amazing", "Let's do this" }, f.Round.congoTexts);
    }

    [Fact]
    public void A_second_caption_replaces_the_first_and_goes_when_the_first_time_runs_out()
    {
        using var f = new SpaceFixture();
        var caption = f.Round.levelText!;
        f.Round.updateLevel();
        float first = f.Now;
        f.Game.RunUntil(() => f.Now >= first + 2f, 200);
        f.Round.updateLevel();
        Assert.Contains(caption.GetComponent<Text>()!.Value, f.Round.congoTexts);
        f.Game.RunUntil(() => !caption.GameObject.ActiveSelf, 200, "the caption's end");
        // The end is measured from the first caption. The second came about 2 s in and went at
        // about 3.5 s, so it was visible for only some 1.5 s: a new caption does not restart the
        // running time.
        Assert.InRange(f.Now - first, 3.48f, 3.55f);
    }

    /// <summary>
    /// The three rows cover a carried score above, equal to and below the stored best; the name
    /// becomes the failure message.
    /// </summary>
    public static TheoryData<string, int, int, int> BackCases => new()
    {
        // name, carried score, stored best, expected best afterwards
        { "a new best is kept", 900, 500, 900 },
        { "an equal score writes nothing", 500, 500, 500 },
        { "a lower score writes nothing", 100, 500, 500 },
    };

    [Theory]
    [MemberData(nameof(BackCases))]
    public void The_back_button_applies_the_best_score_rule_and_goes_home(string name, int score, int best, int expected)
    {
        var store = Record(score, best);
        using var game = new GameHarness(startScene: 3, store: store);
        // The cover takes presses while it is up, so the click waits until it has gone.
        game.Seconds(1.1f);
        game.Click("BackButton");
        game.Step(2);
        Assert.True(game.Scene == 0, name);
        Assert.Equal(expected, store.GetInt("Highest Score"));
        Assert.Equal(score, store.GetInt("Score")); // the back button does not write the carried score
    }

    [Fact]
    public void A_new_ship_after_the_round_has_started_is_shielded_and_keeps_score_and_level()
    {
        using var f = new SpaceFixture();
        f.Touch();
        // Values a fresh round would not have, so a reset by setupGame could not go unnoticed.
        f.Round.score = 1234;
        f.Round.level = 4;
        f.Ship.Die();
        f.Step();
        // The round may either drop its reference or keep the destroyed object; both count as
        // having no ship.
        Assert.True(f.Round.player == null || f.Round.player.IsDestroyed);
        f.Round.setupGame();
        f.Step(2);
        // Shielding depends on the round having started: the ship that opens the scene has no
        // shield, and this one, made after the touch and a death, does.
        Assert.True(f.Ship.ShieldActive);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(f.Round.playerDied);
        Assert.Equal((1234, 4), (f.Round.score, f.Round.level));
        Assert.False(f.Round.tutorialText!.ActiveSelf);
        Assert.Equal(new Vector3(0.75f, -7f, 0f), f.ShipPosition);
        // Counts the death above; making the replacement ship does not clear it.
        Assert.Equal(1, f.Round.shipDeaths);
    }

    [Fact]
    public void The_side_band_labels_lay_out_against_the_window()
    {
        using var f = new SpaceFixture();
        var score = f.Game.Find("Score")!.GetComponent<UIRect>()!;
        var inScene = score.ScreenRect;
        // ScreenRect holds x, y, width and height, so X + Z is the right edge. The small tolerance
        // absorbs float rounding at exactly 720.
        Assert.True(inScene.X + inScene.Z <= 720 + 1e-3f, "with the window the scene, the label stays on the playfield");
        // a 1280×720 window around a 720×1280 scene reaches 777.8 scene pixels past either side
        f.Game.Engine.WindowArea = new Vector4(-777.8f, 0f, 2275.6f, 1280f);
        // The area keeps the full height of 1280, so its width is 1280 × 1280 / 720 = 2275.6, and
        // half the excess over 720 is 777.8 on each side. The rectangle is read again because it
        // follows the window area.
        var inWindow = score.ScreenRect;
        Assert.True(inWindow.X > 720f, $"the label stands in the right band: {inWindow}");
        var back = f.Game.Find("BackButton")!.GetComponent<UIRect>()!.ScreenRect;
        Assert.True(back.X >= 0f && back.X < 100f, "the playfield's own buttons stay in the scene's rectangle");
    }
}
