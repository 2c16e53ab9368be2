using System.Collections;
using Duskflit.Engine;

namespace Duskflit.Game.VirusHunt;

/// <summary>The end of the hunt: reaching the doctor stores the score, fades out and opens the space shooter.</summary>
public sealed class Doctor : Behaviour
{
    public bool touch;
    public GameObject? endBlackImage;
    public Animator? ENDBLACKIMAGE;
    /// <summary>Shown as the space shooter loads: the kills and the score carried on (scene-set).</summary>
    public Frame.HandOverCard? handOverCard;


    // made with the behaviour as the round loads (a static one would be made on first use, mid-round)
    private readonly WaitForSeconds handOverWait = new(5f);
    private readonly WaitForSeconds fadeOutWait = new(1.5f);

    private readonly SequencePool<Sequence> handOvers;

    public Doctor()
    {
        handOvers = new SequencePool<Sequence>(() => new Sequence()
            .Do(KeepScore)
            .Wait(handOverWait)
            .Do(FadeOut)
            .Wait(fadeOutWait)
            .Do(LoadSpace));
        handOvers.Prepare(1);
    }

    public override void Start() => endBlackImage?.SetActive(false);

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        touch = true;
        var hunter = other.GameObject.GetComponent<ThirdPersonCharacterController>();
        if (hunter != null) hunter.Enabled = false;
        if (other.Transform.ChildCount > 3 && other.Transform.GetChild(3).GameObject.GetComponent<Animator>() is { } cheer)
            cheer.Enabled = true;
        RunCoroutine(waitLoadLevel());
    }

    /// <summary>The hand-over: store the score, 5 s later the fade, 1.5 s after that the space shooter.</summary>
    public IEnumerator waitLoadLevel() => handOvers.Take();

    private static void KeepScore()
    {
        var round = GameManager3D._instance;
        if (round != null) PlayerRecord.SetInt("Score", round.score);
    }

    private void LoadSpace()
    {
        if (GameManager3D._instance is { } done) handOverCard?.Carry(SceneIds.Space, done.killCount, done.score);
        SceneManager.LoadScene(SceneIds.Space);
    }

    private void FadeOut()
    {
        endBlackImage?.SetActive(true);
        ENDBLACKIMAGE?.Play("endBlackImageScene3D");
    }
}
