using System.Collections;
using Duskflit.Engine;

namespace Duskflit.Game.Space;

/// <summary>The space round: the ship, the opening cover, the level captions, game over, the labels and the back button.</summary>
public sealed class GameManagerSpace : Behaviour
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

    public void updateLevel()
    {
    }

    public void showLevelText()
    {
    }

    public void waitCloseText()
    {
    }

    public void gameOver()
    {
    }

    public void setupGame()
    {
    }

    public void onBackButtonPress()
    {
    }

    public IEnumerator waitImageFalse()
    {
        yield break;
    }

    public IEnumerator waitAndEnableShield()
    {
        yield break;
    }

    public IEnumerator waitAndCloseText()
    {
        yield break;
    }

    // ---- the revive, pause and top-up flow (filled in by the revive flow) ----

    public void inAppButton()
    {
    }

    public void closeInAppButton()
    {
    }

    public void watchAddButton()
    {
    }

    public void revivePlayer()
    {
    }

    public IEnumerator waitAndStartRevive()
    {
        yield break;
    }

    public void purchaseBtn()
    {
    }

    public void purchaseZorbits(int amount)
    {
    }

    public void purchaseFailed()
    {
    }

    public IEnumerator showAndHideStatus(string msg)
    {
        yield break;
    }

    public void pauseGame()
    {
    }

    public void resumeGame()
    {
    }
}
