using Duskflit.Engine;

namespace Duskflit.Game.Space;

/// <summary>
/// Part of the enemy templates' death: once the enemy is dying its hit box goes, so the ship's bullets fly on to the
/// living instead of piling into a body that lingers for its death animation.
/// </summary>
public sealed class DeathHitbox : Behaviour
{
    private Enemy? enemy;
    private Collider2D? hitbox;

    public override void Awake()
    {
        enemy = GetComponent<Enemy>();
        hitbox = GetComponent<Collider2D>();
    }

    public override void Update()
    {
        if (enemy != null && hitbox != null && hitbox.Enabled && enemy.health <= 0f) hitbox.Enabled = false;
    }
}
