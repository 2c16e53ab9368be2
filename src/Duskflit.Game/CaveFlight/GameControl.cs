using Duskflit.Engine;
using Duskflit.Game.Frame;
using Duskflit.Game.Ui;

namespace Duskflit.Game.CaveFlight;

/// <summary>
/// The round controller of the cave flight: tutorial freeze, score and speed-up, the cave → day ⇄ night phases,
/// the death, the way home and the hand-over to the virus hunt. The revive, pause and top-up flow works on the
/// same object and fields; its handlers belong in a second part of this class.
/// </summary>
public sealed partial class GameControl : Behaviour
{
    private const float SpeedUpPerPoint = 0.005f;
    /// <summary>Game time from the unlock point to the virus hunt; the end fade takes the same time on the same clock.</summary>
    public const float HandOverDelay = 1.5f;

    public static GameControl? instance;

    public Animator? levelText;
    public Text? scoreText;
    public GameObject? gameOverPanel;
    public GameObject? purchasePanel;
    public GameObject? pausePanel;
    public GameObject? pauseBtn;
    public GameObject? reviveWaitPanel;
    public Text? txtReviveWaitTimer;
    public int score;
    public bool gameOver;
    public float scrollSpeed = -1.5f;
    public Color nightColor;
    public Color dayColor;
    public bool nightMode;
    public bool caveMode = true;
    public bool caveEnding;
    public bool gamePaused;
    public int nightModeLimit = 5;
    public int caveEndLimit = 5;
    public int nextLevelUnlockerScore = 150;
    public int repositioned;
    public GameObject? bat;
    public Text? txtZorbits;
    public Text? txtStatus;
    public GameObject? blackImage;
    public Animator? BLACKIMAGE;
    public GameObject? tutorialPanel;
    public AudioClip? playerDeadSound;
    public AudioClip? playerJumpSound;
    public int caveScore;
    public AudioClip? virusDeadSound;
    public float lastSpeed = 1f;
    /// <summary>Shown as the virus hunt loads: the level's points and the score carried on (scene-set).</summary>
    public HandOverCard? handOverCard;

    private readonly NumberLabel scoreLabel = new("Score: ");
    private readonly NumberLabel zorbitsLabel = new();
    // The hand-over's wait, kept as a deadline rather than a coroutine so the last point allocates nothing;
    // negative while none runs.
    private float handOverAt = -1f;

    public override void Awake()
    {
        levelText?.Play("levelTextAnim");
        instance = this;
        nightMode = false;
        caveMode = true;
        gameOverPanel?.SetActive(false);
        purchasePanel?.SetActive(false);
        pausePanel?.SetActive(false);
        txtStatus?.GameObject.SetActive(false);
        reviveWaitPanel?.SetActive(false);
        tutorialPanel?.SetActive(true);
        blackImage?.SetActive(false);
        Time.TimeScale = 0f;
    }

    public override void Start() => MusicPlayer._instance?.playAudio();

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void Update()
    {
        caveMode = repositioned < caveEndLimit;
        zorbitsLabel.Show(txtZorbits, PlayerRecord.GetInt("Zorbits"));
        pauseBtn?.SetActive(!gameOver && !gamePaused);
        if (handOverAt >= 0f && Time.GameTime >= handOverAt)
        {
            handOverAt = -1f;
            handOverCard?.Carry(SceneIds.VirusHunt, score, score);
            SceneManager.LoadScene(SceneIds.VirusHunt);
        }
    }

    /// <summary>Closes the tutorial and starts the clock.</summary>
    public void gameStart()
    {
        Time.TimeScale = 1f;
        tutorialPanel?.SetActive(false);
    }

    public void BirdScored()
    {
        if (gameOver) return;
        score++;
        var cam = Camera.Main;
        AudioSource.PlayClipAtPoint(virusDeadSound, cam != null ? cam.Transform.Position : default, 1f);
        if (score >= nextLevelUnlockerScore) BeginHandOver();
        // The speed-up is kept in lastSpeed; a frozen clock (a point scored while paused) stays frozen,
        // otherwise the resume would restore a crawl of 0.005.
        lastSpeed += SpeedUpPerPoint;
        if (Time.TimeScale > 0f) Time.TimeScale = lastSpeed;
        if (caveMode) caveScore++;
        else if ((score - caveScore) % nightModeLimit == 0) nightMode = !nightMode;
        scoreLabel.Show(scoreText, score);
    }

    private void BeginHandOver()
    {
        // Later points keep the fade that runs; played again it would flash back to clear.
        if (handOverAt < 0f)
        {
            blackImage?.SetActive(true);
            BLACKIMAGE?.Play("blackImageScene2D");
        }
        if (bat != null)
        {
            var circle = bat.GetComponent<CircleCollider2D>();
            if (circle != null) circle.Enabled = false;
            var body = bat.GetComponent<Rigidbody2D>();
            if (body != null) body.Constraints = RigidbodyConstraints2D.FreezeAll;
        }
        HandOver();
    }

    /// <summary>
    /// The hand-over sequence: "Score" now, scene 2 after 1.5 s of game time. A later start writes its score too,
    /// but the first one started is the first to finish, so its deadline stands.
    /// </summary>
    private void HandOver()
    {
        PlayerRecord.SetInt("Score", score);
        if (handOverAt < 0f) handOverAt = Time.GameTime + HandOverDelay;
    }

    public void BirdDied()
    {
        MusicPlayer._instance?.stopPlay();
        SoundManager.instance?.PlayeSound(playerDeadSound, 1f, 1f);
        gameOverPanel?.SetActive(true);
        gameOver = true;
        Time.TimeScale = 0f;
    }

    /// <summary>Closing the game mid-round keeps the round's best score, as the way home would.</summary>
    public override void OnApplicationQuit() => BestScore.Apply(score);

    /// <summary>The game-over panel's home button: keep the best score, then back to the menu.</summary>
    public void endGame()
    {
        SoundManager.instance?.playButtonSound();
        BestScore.Apply(score);
        nightMode = false;
        SceneManager.LoadScene(SceneIds.Menu);
    }
}
