/*
 * Plays long stretches of the shooter with the autopilot on and a fixed seed, checking each
 * milestone in the order the round reaches it. Each wait is a RunUntil with a frame budget and
 * continues from the state the previous one left, so the order of the steps matters. The first
 * test begins in the fixture's round and goes on past the first boss; the second begins in scene 2
 * and crosses into scene 3.
 */
using System.Linq;
using Duskflit.Engine;
using Duskflit.Game.Space;
using Xunit;

namespace Duskflit.Game.Tests.Space;

public sealed class SpacePlayThroughTests
{
    [Fact]
    public void The_autopilot_flies_through_a_full_boss_fight_and_the_level_up_after_it()
    {
        using var f = new SpaceFixture(quiet: false, autoplay: true, seed: 7);
        var round = f.Round;
        // the pilot touches after a moment: that starts the round, and "Level 3" shows a second later
        f.Game.RunUntil(() => round.gameStarted, 60 * 3, "the first touch");
        float start = f.Now;
        var caption = round.levelText!;
        f.Game.RunUntil(() => caption.GameObject.ActiveSelf, 60 * 2, "the level caption");
        // The lower bound catches a caption that shows at once with the touch, the upper one a
        // caption that comes late.
        Assert.InRange(f.Now - start, 0.95f, 1.1f);
        Assert.Equal("Level 3", caption.GetComponent<Text>()!.Value);
        Assert.Equal(3, round.level);

        f.Game.RunUntil(() => f.Spawner.IsBossFight, 60 * 240, "the first boss");
        Assert.True(round.enemiesKilled > 0, "the pilot shoots enemies on the way");
        // Single throws unless exactly one live object has boss pathing, so this also proves that
        // no second boss was called.
        var boss = f.Game.Engine.Objects.Single(o => !o.IsDestroyed && o.GetComponent<EnemyPathing>() is { IsBoss: true });
        Assert.Equal(" Bernard BOSS(Clone)", boss.Name);
        Assert.NotNull(boss.GetComponentInChildren<BossHealthBar>());

        f.Game.RunUntil(() => boss.IsDestroyed, 60 * 120, "the boss's defeat");
        Assert.Equal(1, round.bossesDefeated);
        Assert.False(f.Spawner.IsBossFight);
        float defeat = f.Now;
        f.Game.RunUntil(() => round.level == 4, 60 * 2, "the level-up after the boss");
        // The congratulation varies, so the check is membership in the list, not one fixed text.
        Assert.Contains(caption.GetComponent<Text>()!.Value, round.congoTexts);
        // the streams come back three seconds after the boss
        f.Game.RunUntil(() => f.Now > defeat + 3.2f, 60 * 4);
        Assert.True(f.Spawner.looping && f.Spawner.BossKilled);
        Assert.Equal(0, round.shipDeaths);
        Assert.False(round.playerDied);
        Assert.Empty(f.Game.UnexpectedErrors);
    }

    [Fact]
    public void Handed_over_from_the_hunt_the_pilot_touches_once_the_card_is_gone_and_flies_the_ship()
    {
        // the card takes presses: a touch that began on it would never reach the ship
        using var h = new GameHarness(startScene: 2, seed: 7, autoplay: true);
        h.RunUntil(() => h.Scene == 3, 60 * 120, "the shooter");
        var round = GameManagerSpace._instance!;
        h.RunUntil(() => h.Find("HandOverPlate") == null, 60 * 3, "the card's end");
        // The round must still be unstarted here; otherwise the next wait would pass at once and
        // prove nothing about the order.
        Assert.False(round.gameStarted);
        h.RunUntil(() => round.gameStarted, 60 * 2, "the first touch");
        h.Seconds(20f);
        Assert.True(round.enemiesKilled > 0, "the ship flies and shoots");
        Assert.Empty(h.UnexpectedErrors);
    }
}
