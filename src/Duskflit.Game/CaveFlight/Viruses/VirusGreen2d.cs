namespace Duskflit.Game.CaveFlight;

/// <summary>A night skin's kill: counts whether or not the round is paused.</summary>
public sealed class VirusGreen2d : CaveVirus
{
    protected override string DeathState => "VirusDieGreen";

    protected override void Kill() => destroyAndWait();
}
