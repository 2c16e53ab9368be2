namespace Duskflit.Game.CaveFlight;

/// <summary>The day skin's kill: the only kind that refuses kills while the round is paused.</summary>
public sealed class Virus : CaveVirus
{
    protected override string DeathState => "VirusDie";

    protected override void Kill() => killMe();

    public void killMe()
    {
        var round = GameControl.instance;
        if (round != null && round.gamePaused) return;
        destroyAndWait();
    }
}
