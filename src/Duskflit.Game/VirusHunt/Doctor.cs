using System.Collections;
using Duskflit.Engine;

namespace Duskflit.Game.VirusHunt;

/// <summary>The end of the hunt: reaching the doctor stores the score, fades out and opens the space shooter.</summary>
public sealed class Doctor : Behaviour
{
    public bool touch;
    public GameObject? endBlackImage;
    public Animator? ENDBLACKIMAGE;

    public const int NextScene = 3;

    private static readonly WaitForSeconds HandOver = new(5f);
    private static readonly WaitForSeconds FadeOut = new(1.5f);

    public override void Start() => endBlackImage?.SetActive(false);

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        touch = true;
        var hunter = other.GameObject.GetComponent<ThirdPersonCharacterController>();
        if (hunter != null) hunter.Enabled = false;
        if (other.Transform.ChildCount > 3 && other.Transform.GetChild(3).GameObject.GetComponent<Animator>() is { } cheer)
            cheer.Enabled = true;
        StartCoroutine(waitLoadLevel());
    }

    public IEnumerator waitLoadLevel()
    {
        var round = GameManager3D._instance;
        if (round != null) PlayerRecord.SetInt("Score", round.score);
        yield return HandOver;
        endBlackImage?.SetActive(true);
        ENDBLACKIMAGE?.Play("endBlackImageScene3D");
        yield return FadeOut;
        SceneManager.LoadScene(NextScene);
    }
}
