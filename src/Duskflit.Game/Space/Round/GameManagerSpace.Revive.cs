using System.Collections;
using Duskflit.Engine;
using Duskflit.Game.Frame;
using Duskflit.Game.Monetisation;

namespace Duskflit.Game.Space;

/// <summary>The space round's revive, pause and top-up flow: the handlers of its game-over, purchase and pause panels.</summary>
public sealed partial class GameManagerSpace
{

    public void inAppButton()
    {
        SoundManager.instance?.playButtonSound();
        gameoverPanel?.SetActive(false);
        inAppPurchasePanel?.SetActive(true);
    }

    public void closeInAppButton()
    {
        SoundManager.instance?.playButtonSound();
        gameoverPanel?.SetActive(true);
        inAppPurchasePanel?.SetActive(false);
    }

    /// <summary>The game-over panel's video button: the revive comes later, through the ad's reward.</summary>
    public void watchAddButton() => AdManager.Show();

    public void revivePlayer()
    {
        SoundManager.instance?.playButtonSound();
        MusicPlayer._instance?.playAudio();
        gameoverPanel?.SetActive(false);
        StartCoroutine(waitAndStartRevive());
    }

    /// <summary>Three, two, one on real time, then a fresh ship at the spawn point, shielded since the round has begun.</summary>
    public IEnumerator waitAndStartRevive() => RoundScreens.CountDown(reviveWaitPanel, txtReviveWaitTimer, FinishRevive);

    /// <summary>The end of the count-down: the player is back in play.</summary>
    private void FinishRevive()
    {
        setupGame();
    }

    /// <summary>Pay one Zorbit to revive; with none left, the purchase panel opens instead.</summary>
    public void purchaseBtn()
    {
        SoundManager.instance?.playButtonSound();
        if (PlayerRecord.GetInt(PurchaseController.BalanceKey) <= 0)
        {
            inAppButton();
            return;
        }
        PurchaseController._instance?.purchaseZorbits(-1);
        revivePlayer();
    }

    /// <summary>A pack was bought: the balance rises and the game-over panel comes back to spend it.</summary>
    public void purchaseZorbits(int amount)
    {
        SoundManager.instance?.playButtonSound();
        PurchaseController._instance?.purchaseZorbits(amount);
        StartCoroutine(showAndHideStatus("Purchase Successful"));
        closeInAppButton();
    }

    public void purchaseFailed() => StartCoroutine(showAndHideStatus("Purchase Failed"));

    /// <summary>Shows a purchase message for a second of real time; a newer message is cut short by an older one's hide.</summary>
    public IEnumerator showAndHideStatus(string msg) => RoundScreens.Status(txtStatus, msg);

    public void pauseGame()
    {
        SoundManager.instance?.playButtonSound();
        gameoverPanel?.SetActive(false);
        inAppPurchasePanel?.SetActive(false);
        pausePanel?.SetActive(true);
        gamePaused = true;
        Time.TimeScale = 0f;
    }

    public void resumeGame()
    {
        SoundManager.instance?.playButtonSound();
        pausePanel?.SetActive(false);
        inAppPurchasePanel?.SetActive(false);
        gameoverPanel?.SetActive(false);
        gamePaused = false;
        Time.TimeScale = 1f;
    }
}
