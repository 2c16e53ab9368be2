namespace Duskflit.Game.Space;

/// <summary>Brings out the ship's two auto-guns.</summary>
public sealed class AutoGunPowerup : FallingPickup
{
    protected override void ActOn(Player ship) => ship.AddAutoGuns();
}
