/*
 * Checks the falling tokens that carry a power-up type: how a type is taken or given, how long a
 * token lives and what a catch by the ship leaves behind. The tests share a Token template with
 * two types, bomb and laser, and spawn copies of it in the kit's scene. They then run the clock
 * past the moment of contact or removal and look at the token, the ship and the effects.
 */
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Space;
using Xunit;

namespace Duskflit.Game.Tests.Space.Extras;

public sealed class TokenTests
{
    /// <summary>
    /// Each type has a picture of its own, so the Assert.Same checks can tell which type a token is
    /// showing.
    /// </summary>
    private static readonly Sprite BombPicture = new(new Texture2D("bomb", 8, 8));
    private static readonly Sprite LaserPicture = new(new Texture2D("laser", 8, 8));

    private static Template Token(Template? effect = null) => ExtrasKit.Falling<PowerUP>("Token", p =>
    {
        p.powerUpFallingSpeed = -1f;
        p.ParticleEffects = effect;
        p.powerups =
        [
            new PowerUP.PowerupType { powerUpID = "bomb", sprite = BombPicture },
            new PowerUP.PowerupType { powerUpID = "laser", IsFireUpgradeOnly = true, sprite = LaserPicture },
        ];
    });

    [Fact]
    public void A_token_takes_a_type_drifts_and_is_gone_twenty_seconds_later()
    {
        GameObject? token = null;
        using var kit = new ExtrasKit(() => token = GameObject.Instantiate(Token(), new Vector3(0f, 5f, 0f), Quaternion.Identity));
        var p = token!.GetComponent<PowerUP>()!;
        // The type is the token's own pick, so the checks compare its fields with whatever was
        // selected and do not expect a certain one.
        Assert.NotNull(p.selectedPowerUP);
        Assert.Equal(p.selectedPowerUP!.powerUpID, p.bombID);
        Assert.Equal(p.selectedPowerUP.IsFireUpgradeOnly, p.IsUpgradeonly);
        Assert.Same(p.selectedPowerUP.sprite, token.GetComponent<SpriteRenderer>()!.Sprite);

        kit.Seconds(10f);
        Assert.InRange(token.Transform.Position.Y, -5.1f, -4.9f); // one unit a second down its own axis
        // This brings the age to about 19.9 s, just short of the removal; the next 0.2 s carries
        // it past 20 s.
        kit.Seconds(9.9f);
        Assert.False(token.IsDestroyed);
        kit.Seconds(0.2f);
        Assert.True(token.IsDestroyed);
    }

    [Fact]
    public void The_ship_catches_a_token_with_its_effect_and_nothing_on_the_ship_changes()
    {
        var effect = new Template("Sparkle", () => new GameObject("Sparkle"));
        Player? ship = null;
        GameObject? token = null, other = null;
        using var kit = new ExtrasKit(() =>
        {
            ship = ExtrasKit.MakeShip(new Vector3(0f, 0f, 0f));
            // Falling 1 unit a second, the token touches the ship's box when its centre is at 0.9,
            // about 0.3 s in, so one second is ample.
            token = GameObject.Instantiate(Token(effect), new Vector3(0f, 1.2f, 0f), Quaternion.Identity);
            other = GameObject.Instantiate(Token(effect), new Vector3(3f, 1.2f, 0f), Quaternion.Identity);
        });
        kit.Round.gameStarted = true;
        int health = ship!.health;
        kit.Seconds(1f);
        Assert.True(token!.IsDestroyed);
        // Two tokens carry the effect, so a count of 1 shows that it comes from the catch and not
        // from spawning.
        Assert.Equal(1, kit.Count("Sparkle(Clone)"));
        Assert.Equal(health, ship.health);
        Assert.False(ship.ShieldActive);
        Assert.False(other!.IsDestroyed); // far from the ship, and tokens ignore each other
    }

    /// <summary>
    /// Index 1 is the laser entry of the template's list. The type is given during the build,
    /// before the first frame, and the wait of 21 s goes beyond the 20 s at which a token that
    /// picked its own type is removed.
    /// </summary>
    [Fact]
    public void A_given_type_is_shown_and_schedules_no_removal()
    {
        GameObject? token = null;
        using var kit = new ExtrasKit(() =>
        {
            token = GameObject.Instantiate(Token(), new Vector3(0f, 5f, 0f), Quaternion.Identity);
            token.GetComponent<PowerUP>()!.InitPwerupforMP(1);
        });
        var p = token!.GetComponent<PowerUP>()!;
        Assert.Equal("laser", p.bombID);
        Assert.True(p.IsUpgradeonly);
        Assert.Same(LaserPicture, token.GetComponent<SpriteRenderer>()!.Sprite);
        kit.Seconds(21f);
        Assert.False(token.IsDestroyed);
    }
}
