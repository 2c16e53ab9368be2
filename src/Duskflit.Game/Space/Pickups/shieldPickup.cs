namespace Duskflit.Game.Space;

/// <summary>Gives the ship its timed shield.</summary>
#pragma warning disable CS8981 // the pickup keeps the name the scene knows it by
public sealed class shieldPickup : FallingPickup
#pragma warning restore CS8981
{
    protected override void ActOn(Player ship) => ship.AddShield();
}
