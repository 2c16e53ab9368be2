using System.Collections;
using Duskflit.Engine;
using Duskflit.Game.Frame;
using Duskflit.Game.Monetisation;

namespace Duskflit.Game.VirusHunt;

/// <summary>The virus hunt's revive, pause and top-up flow: the handlers of its game-over, purchase and pause panels.</summary>
public sealed partial class GameManager3D
{

    /// <summary>The game-over panel's video button: the revive comes later, through the ad's reward.</summary>
    public void watchAdButton() => AdManager.Show();

    public void revivePlayer()
    {
        SoundManager.instance?.playButtonSound();
        MusicPlayer._instance?.playAudio();
        gameOverPanel?.SetActive(false);
        pausePanel?.SetActive(false);
        // A time-up keeps showing the game-over panel while the time is out; the clock is still, so starting the
        // full time now is the same instant the count-down's end starts it, and the panel stays away meanwhile.
        RestartTimer();
        StartCoroutine(waitAndStartRevive());
    }

    /// <summary>Three, two, one on real time, then the hunter stands up where it fell, with the full time again.</summary>
    public IEnumerator waitAndStartRevive() => RoundScreens.CountDown(reviveWaitPanel, txtReviveWaitTimer, FinishRevive);

    /// <summary>The end of the count-down: the player is back in play.</summary>
    private void FinishRevive()
    {
        if (player != null && player.Transform.ChildCount > 0 && player.Transform.GetChild(0).ChildCount > 0)
            player.Transform.GetChild(0).GetChild(0).GameObject.SetActive(true);
        playerDied = false;
        Time.TimeScale = 1f;
        RestartTimer();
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

    public void inApPurchaseButton()
    {
        SoundManager.instance?.playButtonSound();
        gameOverPanel?.SetActive(false);
        purchasePanel?.SetActive(true);
        pausePanel?.SetActive(false);
    }

    public void closeInAppPurchase()
    {
        gameOverPanel?.SetActive(true);
        purchasePanel?.SetActive(false);
        pausePanel?.SetActive(false);
        SoundManager.instance?.playButtonSound();
    }

    /// <summary>A pack was bought: the balance rises and the game-over panel comes back to spend it.</summary>
    public void purchaseZorbits(int amount)
    {
        SoundManager.instance?.playButtonSound();
        PurchaseController._instance?.purchaseZorbits(amount);
        StartCoroutine(showAndHideStatus("Purchase Successful"));
        closeInAppPurchase();
    }

    public void purchaseFailed() => StartCoroutine(showAndHideStatus("Purchase Failed"));

    /// <summary>Shows a purchase message for a second of real time; a newer message is cut short by an older one's hide.</summary>
    public IEnumerator showAndHideStatus(string msg) => RoundScreens.Status(txtStatus, msg);

    public void pauseGame()
    {
        SoundManager.instance?.playButtonSound();
        gameOverPanel?.SetActive(false);
        purchasePanel?.SetActive(false);
        pausePanel?.SetActive(true);
        gamePaused = true;
        Time.TimeScale = 0f;
    }

    public void resumeGame()
    {
        SoundManager.instance?.playButtonSound();
        pausePanel?.SetActive(false);
        purchasePanel?.SetActive(false);
        gameOverPanel?.SetActive(false);
        gamePaused = false;
        Time.TimeScale = 1f;
    }

    private static void RestartTimer()
    {
        if (Timer._instance != null) Timer._instance.startTime = Time.GameTime;
    }
}
