using System.Collections;
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Frame;
using Duskflit.Game.Monetisation;

namespace Duskflit.Game.CaveFlight;

/// <summary>The cave flight's revive, pause and top-up flow: the handlers of its game-over, purchase and pause panels.</summary>
public sealed partial class GameControl
{
    public static readonly Vector3 RevivePoint = new(-1.8f, 2.22f, 0f);
    /// <summary>Game seconds the revived bat flies through obstacles before its collider is back.</summary>
    public const float ReviveGrace = 4f;


    /// <summary>The game-over panel's video button: the revive comes later, through the ad's reward.</summary>
    public void watchAdBtn() => AdManager.Show();

    public void revivePlayer()
    {
        MusicPlayer._instance?.playAudio();
        if (bat != null)
        {
            bat.Transform.Position = RevivePoint;
            var circle = bat.GetComponent<CircleCollider2D>();
            if (circle != null) circle.Enabled = false;
        }
        gameOverPanel?.SetActive(false);
        StartCoroutine(waitAndStartRevive());
    }

    /// <summary>Three, two, one on real time (the clock stands at 0), then the bat flies on at the speed it had reached.</summary>
    public IEnumerator waitAndStartRevive() => RoundScreens.CountDown(reviveWaitPanel, txtReviveWaitTimer, FinishRevive);

    /// <summary>The end of the count-down: the player is back in play.</summary>
    private void FinishRevive()
    {
        bat?.GetComponent<Bird>()?.revive();
        gameOver = false;
        Time.TimeScale = lastSpeed;
        Invoke(nameof(setUpRevive), ReviveGrace);
    }

    /// <summary>The end of the revived bat's grace: it collides (and scores through gaps) again.</summary>
    public void setUpRevive()
    {
        var circle = bat?.GetComponent<CircleCollider2D>();
        if (circle != null) circle.Enabled = true;
    }

    /// <summary>Pay one Zorbit to revive; with none left, the purchase panel opens instead.</summary>
    public void purchaseBtn()
    {
        SoundManager.instance?.playButtonSound();
        if (PlayerRecord.GetInt(PurchaseController.BalanceKey) <= 0)
        {
            gameOverPanel?.SetActive(false);
            purchasePanel?.SetActive(true);
            return;
        }
        PurchaseController._instance?.purchaseZorbits(-1);
        revivePlayer();
    }

    public void closePurchasePanel()
    {
        SoundManager.instance?.playButtonSound();
        pausePanel?.SetActive(false);
        purchasePanel?.SetActive(false);
        gameOverPanel?.SetActive(true);
    }

    /// <summary>A pack was bought: the balance rises and the purchase panel stays open for another.</summary>
    public void purchaseZorbits(int amount)
    {
        SoundManager.instance?.playButtonSound();
        PurchaseController._instance?.purchaseZorbits(amount);
        StartCoroutine(showAndHideStatus("Purchase Successful"));
    }

    public void purchaseFailed() => StartCoroutine(showAndHideStatus("Purchase Failed"));

    /// <summary>Shows a purchase message for a second of real time; a newer message is cut short by an older one's hide.</summary>
    public IEnumerator showAndHideStatus(string msg) => RoundScreens.Status(txtStatus, msg);

    public void showPausePanel()
    {
        SoundManager.instance?.playButtonSound();
        gamePaused = true;
        Time.TimeScale = 0f;
        pausePanel?.SetActive(true);
        purchasePanel?.SetActive(false);
        gameOverPanel?.SetActive(false);
    }

    public void resumeGame()
    {
        SoundManager.instance?.playButtonSound();
        pausePanel?.SetActive(false);
        purchasePanel?.SetActive(false);
        gameOverPanel?.SetActive(false);
        gamePaused = false;
        Time.TimeScale = lastSpeed;
    }
}
