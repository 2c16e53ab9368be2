using System.Collections;
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Frame;

namespace Duskflit.Game.VirusHunt;

#pragma warning disable CS8981 // the class keeps the name the round's other parts know it by
/// <summary>The hunter's fatal contact: entering a virus's volume close enough kills both.</summary>
public sealed class character : Behaviour
#pragma warning restore CS8981
{
    public Vector3 currentPos;
    public Template? particle;
    public GameObject? currentVirus;

    public const float FatalDistance = 1.8f;

    // made with the behaviour as the round loads (a static one would be made on first use, mid-round)
    private readonly WaitForSeconds panelDelay = new(1f);

    private readonly SequencePool<Sequence> panelWaits;

    public character()
    {
        panelWaits = new SequencePool<Sequence>(() => new Sequence().Wait(panelDelay).Do(ShowGameOver));
        panelWaits.Prepare(1);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Virus")) return;
        currentVirus = other.GameObject;
        if (Vector3.Distance(Transform.Position, other.Transform.Position) > FatalDistance) return;

        var round = GameManager3D._instance;
        if (round != null) round.playerDied = true;
        MusicPlayer._instance?.stopPlay();
        SoundManager.instance?.PlayeSound(round?.playerDeadSound, 1f, 1f);
        if (Transform.ChildCount > 0 && Transform.GetChild(0).ChildCount > 0)
            Transform.GetChild(0).GetChild(0).GameObject.SetActive(false);
        other.GameObject.GetComponent<Virus3DController>()?.killMe();
        HuntEffects.Spawn(particle, Transform.Position, Transform.Rotation);
        RunCoroutine(waitTruePanel());
    }

    /// <summary>The end of the hunter's death: after 1 s the game-over panel, and the clock stops.</summary>
    public IEnumerator waitTruePanel() => panelWaits.Take();

    private static void ShowGameOver()
    {
        GameManager3D._instance?.gameOverPanel?.SetActive(true);
        Time.TimeScale = 0f;
    }
}
