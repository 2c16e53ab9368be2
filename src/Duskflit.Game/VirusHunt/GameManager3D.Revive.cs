using System.Collections;
using Duskflit.Engine;
using Duskflit.Game.Monetisation;

namespace Duskflit.Game.VirusHunt;

/// <summary>
/// The virus hunt's handlers of the revive, pause and top-up flow (its game-over, purchase and pause panels), and
/// its own part of the revive: the hunter stands up where it fell, with the full time again.
/// </summary>
public sealed partial class GameManager3D : IReviveRound
{
    private static readonly ReviveRules Rules = new(ReviveSounds: true, ReviveHidesPause: true, StoreHidesPause: true, BoughtClosesStore: true);

    private ReviveFlow? flow;
    private ReviveFlow Flow => flow ??= ReviveFlow.Of(this, Rules);

    public void watchAdButton() => Flow.WatchAd();
    public void revivePlayer() => Flow.Revive();
    public IEnumerator waitAndStartRevive() => Flow.CountDown();
    public void purchaseBtn() => Flow.Pay();
    public void inApPurchaseButton() => Flow.OpenStore();
    public void closeInAppPurchase() => Flow.CloseStore();
    public void purchaseZorbits(int amount) => Flow.Bought(amount);
    public void purchaseFailed() => Flow.PurchaseFailed();
    public IEnumerator showAndHideStatus(string msg) => Flow.Status(msg);
    public void pauseGame() => Flow.Pause();
    public void resumeGame() => Flow.Resume();

    ReviveScreens IReviveRound.Screens => new(gameOverPanel, purchasePanel, pausePanel, reviveWaitPanel, txtReviveWaitTimer, txtStatus);
    // a time-up is a dead round too: the timer keeps its game-over card up while the time is out
    bool IReviveRound.Dead => playerDied || gameOverPanel is { ActiveSelf: true };
    bool IReviveRound.Paused { set => gamePaused = value; }
    float IReviveRound.ResumeSpeed => 1f;

    // A time-up keeps showing the game-over panel while the time is out; the clock is still, so starting the full
    // time now is the same instant the count-down's end starts it, and the panel stays away meanwhile.
    void IReviveRound.BeforeCountDown() => RestartTimer();

    void IReviveRound.PutPlayerBack()
    {
        if (player != null && player.Transform.ChildCount > 0 && player.Transform.GetChild(0).ChildCount > 0)
            player.Transform.GetChild(0).GetChild(0).GameObject.SetActive(true);
        playerDied = false;
        Time.TimeScale = 1f;
        RestartTimer();
    }

    private static void RestartTimer()
    {
        if (Timer._instance != null) Timer._instance.startTime = Time.GameTime;
    }
}
