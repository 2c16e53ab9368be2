namespace Duskflit.Game.Space;

/// <summary>Tops the ship's health up by <see cref="HealthAmount"/>.</summary>
public sealed class HealthPickup : FallingPickup
{
    public int HealthAmount = 100;

    protected override void ActOn(Player ship) => ship.AddHealth(HealthAmount);
}
