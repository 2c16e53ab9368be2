using System.Collections;
using Duskflit.Engine;
using Duskflit.Game.Frame;
using Duskflit.Game.Online;
using Duskflit.Game.Ui;

namespace Duskflit.Game.Menu;

/// <summary>
/// The menu hub: best-score label, login/leaderboard switch, the run's start, rate and share, the coming-soon
/// notice and the message pop-up the online layer writes to.
/// </summary>
public sealed class GameManager : Behaviour
{
    public static GameManager? _manager;

    public Text? txtScore;
    public GameObject? comingSoon;
    public GameObject? popUpPanel;
    public GameObject? btnLeaderboard;
    public GameObject? btnFacebookLogIn;
    public Text? txtError;
    public FacebookConnectionManager? _fbManager;

    /// <summary>The store page: opened by rate-us and appended to the share text.</summary>
    public string storeUrl = "";

    private readonly WaitForSeconds comingSoonWait = new(2f);
    private readonly NumberLabel bestLabel = new("Score:\n");

    public override void Awake()
    {
        _manager = this;
        Time.TimeScale = 1f;
    }

    public override void Start()
    {
        comingSoon?.SetActive(false);
        popUpPanel?.SetActive(false);
        MusicPlayer._instance?.playAudio();
    }

    public override void Update()
    {
        bestLabel.Show(txtScore, PlayerRecord.GetInt("Highest Score"));

        var online = PlayfabFacebook_Controller.SharedInstance;
        bool loggedIn = online != null && online._IsLoginToFacebook;
        btnLeaderboard?.SetActive(loggedIn);
        btnFacebookLogIn?.SetActive(!loggedIn);
    }

    public override void OnDestroy()
    {
        if (_manager == this) _manager = null;
    }

    private static void Click() => SoundManager.instance?.playButtonSound();

    private static ISystemServices? Services => GameEngine.Current?.Platform.Services;

    public void startGame()
    {
        Click();
        PlayfabFacebook_Controller.SharedInstance?.TakeRunTicket();
        SceneManager.LoadScene(SceneIds.CaveFlight);
    }

    public void startGame3D()
    {
        PlayfabFacebook_Controller.SharedInstance?.TakeRunTicket();
        SceneManager.LoadScene(SceneIds.VirusHunt);
    }

    public void rateUs()
    {
        Click();
        if (!string.IsNullOrEmpty(storeUrl)) Services?.OpenUrl(storeUrl);
    }

    public void showLeaderboard()
    {
        Click();
        _fbManager?.onLeaderboardClick();
    }

    public void facebookButton()
    {
        Click();
        _fbManager?.OnLoginToFacebookClick();
    }

    public void shareButton()
    {
        Click();
        Services?.Share("Duskflit", "Duskflit", "Check out. " + storeUrl);
    }

    public void showSetting()
    {
        Click();
        StartCoroutine(comingSoonSequence());
    }

    public void shopButton()
    {
        Click();
        StartCoroutine(comingSoonSequence());
    }

    public void closePopUp()
    {
        Click();
        comingSoon?.SetActive(false);
    }

    public void closeErrorPopup()
    {
        Click();
        popUpPanel?.SetActive(false);
    }

    // Each press runs its own sequence: overlapping ones each hide the notice 2 s after their own start.
    private IEnumerator comingSoonSequence()
    {
        comingSoon?.SetActive(true);
        yield return comingSoonWait;
        comingSoon?.SetActive(false);
    }

    /// <summary>Adds a line to the message pop-up; outside the menu the line only goes to the log.</summary>
    public void displayErrorPopup(string msg)
    {
        int scene = GameEngine.Current?.ActiveSceneIndex ?? -1;
        if (scene != SceneIds.Menu || popUpPanel == null || txtError == null)
        {
            Log.Info(msg);
            return;
        }
        popUpPanel.SetActive(true);
        txtError.Value = LastLines(txtError.Value + "\n" + msg, MaxPopupLines);
    }

    // The newest lines stay in view; older ones scroll off the top of the panel.
    private const int MaxPopupLines = 16;

    private static string LastLines(string text, int max)
    {
        int cut = text.Length, lines = 0;
        while (cut > 0 && (cut = text.LastIndexOf('\n', cut - 1)) >= 0)
            if (++lines >= max) return text[cut..];
        return text;
    }

    /// <summary>The message sink for callers that may run without a menu: falls back to the log.</summary>
    public static void PostMessage(string msg)
    {
        var manager = _manager;
        if (manager != null) manager.displayErrorPopup(msg);
        else Log.Info(msg);
    }
}
