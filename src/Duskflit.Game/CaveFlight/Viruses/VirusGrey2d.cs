namespace Duskflit.Game.CaveFlight;

/// <summary>A night skin's kill: counts whether or not the round is paused.</summary>
public sealed class VirusGrey2d : CaveVirus
{
    protected override string DeathState => "VirusDieGray";

    protected override void Kill() => destroyAndWait();
}
