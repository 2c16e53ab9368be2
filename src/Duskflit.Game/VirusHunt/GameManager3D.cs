using System.Collections;
using Duskflit.Engine;
using Duskflit.Game.Ui;
using Duskflit.Game.Frame;

namespace Duskflit.Game.VirusHunt;

/// <summary>
/// The virus-hunt round: opening covers and captions, kill and score labels, the doctor's radius, the back button.
/// The revive, pause and top-up handlers are in the second part of this class.
/// </summary>
public sealed partial class GameManager3D : Behaviour
{
    public Animator? levelText;
    public Animator? tutorialText;
    /// <summary>The captions' canvas: the pause card is narrower than the tutorial, so a pause puts them away.</summary>
    public Canvas? captions;
    public GameObject? player;
    public int killCount;
    public Text? killCountTxt;
    public GameObject? doctor;
    public GameObject? gameOverPanel;
    public GameObject? purchasePanel;
    public GameObject? pausePanel;
    public GameObject? pauseBtn;
    public GameObject? reviveWaitPanel;
    public Text? txtReviveWaitTimer;
    public int score;
    public Text? txtScore;
    public Text? txtZorbits;
    public AudioClip? virusDeadSound;
    public AudioClip? playerAttackSound;
    public AudioClip? playerDeadSound;
    public bool playerDied;
    public bool gamePaused;
    public GameObject? Blackcanvas;
    public static GameManager3D? _instance;
    public Text? txtStatus;

    private const int LabelRange = 100;

    private static readonly WaitForSeconds CoverTime = new(2f);
    private static readonly WaitForSeconds CaptionDelay = new(3f);

    // every count a round can reach is made up front, so a kill's labels build nothing
    private readonly NumberLabel kills = new("Kills : ", 0, LabelRange);
    private NumberLabel scoreLabel = new("Score : ", 0, LabelRange);
    private readonly NumberLabel zorbits = new();
    private SphereCollider? playerSphere;

    public override void Awake()
    {
        Time.TimeScale = 1f;
        _instance = this;
        gameOverPanel?.SetActive(false);
        purchasePanel?.SetActive(false);
        pausePanel?.SetActive(false);
        doctor?.SetActive(false);
        reviveWaitPanel?.SetActive(false);
        StartCoroutine(animClose());
    }

    public override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public override void Start()
    {
        MusicPlayer._instance?.playAudio();
        StartCoroutine(animStart());
        score = PlayerRecord.GetInt("Score");
        playerSphere = player?.GetComponent<SphereCollider>();
        // the round counts on from the carried score
        if (score != 0) scoreLabel = new NumberLabel("Score : ", score, GameMath.SaturatingAdd(score, LabelRange));
    }

    public IEnumerator animClose()
    {
        yield return CoverTime;
        Blackcanvas?.SetActive(false);
    }

    public IEnumerator animStart()
    {
        yield return CaptionDelay;
        levelText?.Play("levelTextAnim");
        tutorialText?.Play("TutorailTextAnim");
    }

    public override void Update()
    {
        kills.Show(killCountTxt, killCount);
        scoreLabel.Show(txtScore, score);
        zorbits.Show(txtZorbits, PlayerRecord.GetInt("Zorbits"));
        if (killCount >= Virus3DController.DoctorKills && playerSphere != null) playerSphere.Radius = 2f;
        pauseBtn?.SetActive(!playerDied && !gamePaused);
        if (captions != null) captions.Enabled = !gamePaused;
    }

    /// <summary>Closing the game mid-round keeps the round's best score, as the way home would.</summary>
    public override void OnApplicationQuit() => BestScore.Apply(score);

    /// <summary>Home to the menu, keeping a new best score.</summary>
    public void onBackButtonPress()
    {
        SoundManager.instance?.playButtonSound();
        BestScore.Apply(score);
        SceneManager.LoadScene(SceneIds.Menu);
    }
}
