using System.Collections;
using Duskflit.Engine;
using Duskflit.Game.Frame;
using Duskflit.Game.Ui;

namespace Duskflit.Game.Space;

/// <summary>
/// The space round: spawns the ship (and asks each new one for a shield), fades the scene in, closes the tutorial at
/// the first touch, shows the level captions, stops everything at game over, keeps the labels and takes the player
/// home with the best-score rule. The revive, pause and top-up handlers are in the second part of this class.
/// </summary>
public sealed partial class GameManagerSpace : Behaviour
{
    public bool gameStarted;
    public bool playerDied;
    public bool gamePaused;
    public int level = 2;
    public Animator? levelText;
    public GameObject? tutorialText;
    public GameObject? hand;
    public GameObject? player;
    public GameObject? gameoverPanel;
    public GameObject? inAppPurchasePanel;
    public GameObject? pausePanel;
    public GameObject? pauseBtn;
    public GameObject? blackImage;
    public Animator? blackImageAnim;
    public GameObject? reviveWaitPanel;
    public Text? txtReviveWaitTimer;
    public bool fire;
    public Transform? playerSpawn;
    public Template? playerPrefab;
    public PlayerStats playerStats = new();
    public Text? txtZorbits;
    public int score;
    public static GameManagerSpace? _instance;
    public string levelString = "Level 3";
    public string[] congoTexts = { "Great job", "Keep going", "Nailed it", "Wow", "That's amazing", "Let's do this" };
    public Text? txtStatus;

    public const float CaptionTime = 3.5f;
    public const float CoverTime = 1f;
    /// <summary>
    /// Score labels made up front, in steps of the smallest enemy value: two million points, an hour of play and more
    /// than a ten-fold stress run scores (about 2.5 MB of texts, made in a few milliseconds as the round starts).
    /// </summary>
    private const int ScoreSteps = 40000;
    private const int ScoreStep = 50;

    /// <summary>Tallies of the round for the benchmark and checks: enemies and bosses killed, ships lost.</summary>
    internal int enemiesKilled, bossesDefeated, shipDeaths, pickupsCaught;

    private readonly WaitForSeconds captionWait = new(CaptionTime);
    private readonly WaitForSeconds coverWait = new(CoverTime);
    private NumberLabel? scoreLabel;
    private readonly NumberLabel zorbitsLabel = new();
    private WaitUntil? shipExists;
    private Player? ship;
    private SequencePool<Sequence>? shieldRequests;
    // two captions can overlap (a level-up within 3.5 s of the last), each with its own hide
    private SequencePool<Sequence>? captionHides;

    public override void Awake()
    {
        _instance = this;
        gameoverPanel?.SetActive(false);
        inAppPurchasePanel?.SetActive(false);
        pausePanel?.SetActive(false);
        gameStarted = false;
        playerDied = false;
        shipExists = new WaitUntil(() => player != null && !player.IsDestroyed);
        shieldRequests = new SequencePool<Sequence>(() => new Sequence().Wait(shipExists!).Do(() => player?.GetComponent<Player>()?.AddShield()));
        shieldRequests.Prepare(1);
        captionHides = new SequencePool<Sequence>(() => new Sequence().Wait(captionWait).Do(HideCaption));
        captionHides.Prepare(3);
    }

    public override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public override void Start()
    {
        MusicPlayer._instance?.playAudio();
        setupGame();
        score = PlayerRecord.GetInt("Score");
        scoreLabel = new NumberLabel("Score : ", score, GameMath.SaturatingAdd(score, ScoreStep * ScoreSteps), step: ScoreStep);
        reviveWaitPanel?.SetActive(false);
        blackImage?.SetActive(true);
        blackImageAnim?.Play("blackImageSpace");
        StartCoroutine(waitImageFalse());
    }

    public override void Update()
    {
        scoreLabel?.Show(playerStats.playerScore, score);
        ship = player != null && !player.IsDestroyed ? (ship != null && ship.GameObject == player ? ship : player.GetComponent<Player>()) : null;
        int health = ship != null ? ship.health : 0;
        if (playerStats.healthSlider != null) playerStats.healthSlider.Value = health;
        zorbitsLabel.Show(txtZorbits, PlayerRecord.GetInt("Zorbits"));
        pauseBtn?.SetActive(!playerDied && !gamePaused);
    }

    public IEnumerator waitImageFalse()
    {
        yield return coverWait;
        blackImage?.SetActive(false);
    }

    /// <summary>A new ship at the spawn point; it is asked for a shield as soon as it exists.</summary>
    public void setupGame()
    {
        if (playerPrefab != null)
            player = playerSpawn != null ? Instantiate(playerPrefab, playerSpawn.Position, playerSpawn.Rotation) : Instantiate(playerPrefab);
        Time.TimeScale = 1f;
        playerDied = false;
        RunCoroutine(waitAndEnableShield());
    }

    /// <summary>Asks the ship for its shield as soon as it exists (tested once a frame).</summary>
    public IEnumerator waitAndEnableShield() => shieldRequests!.Take();

    public void updateLevel()
    {
        level++;
        levelString = level < 4 ? "Level 3" : congoTexts[Rng.Range(0, congoTexts.Length)];
        showLevelText();
    }

    public void showLevelText()
    {
        if (levelText == null) return;
        levelText.GameObject.SetActive(true);
        var label = levelText.GetComponent<Text>();
        if (label != null) label.Value = levelString;
        RunCoroutine(waitAndCloseText());
    }

    /// <summary>Hides the caption 3.5 s of game time after it was shown (each showing runs its own).</summary>
    public IEnumerator waitAndCloseText() => captionHides!.Take();

    private void HideCaption() => levelText?.GameObject.SetActive(false);

    /// <summary>The first touch: closes the tutorial (it does not wait, whatever its name says).</summary>
    public void waitCloseText()
    {
        SoundManager.instance?.playButtonSound();
        tutorialText?.SetActive(false);
        hand?.SetActive(false);
    }

    public void gameOver()
    {
        shipDeaths++;
        MusicPlayer._instance?.stopPlay();
        gameoverPanel?.SetActive(true);
        playerDied = true;
        Time.TimeScale = 0f;
    }

    /// <summary>Closing the game mid-round keeps the round's best score, as the way home would.</summary>
    public override void OnApplicationQuit() => BestScore.Apply(score);

    public void onBackButtonPress()
    {
        SoundManager.instance?.playButtonSound();
        BestScore.Apply(score);
        SceneManager.LoadScene(SceneIds.Menu);
    }
}
