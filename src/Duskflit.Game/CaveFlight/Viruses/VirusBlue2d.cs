namespace Duskflit.Game.CaveFlight;

/// <summary>A night skin's kill: counts whether or not the round is paused.</summary>
public sealed class VirusBlue2d : CaveVirus
{
    protected override string DeathState => "VirusDieBlue";

    protected override void Kill() => destroyAndWait();
}
