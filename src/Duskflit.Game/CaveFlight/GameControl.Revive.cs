using System.Collections;
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Monetisation;

namespace Duskflit.Game.CaveFlight;

/// <summary>
/// The cave flight's handlers of the revive, pause and top-up flow (its game-over, purchase and pause panels), and
/// its own part of the revive: the bat waits at the revive point and flies through obstacles for a while.
/// </summary>
public sealed partial class GameControl : IReviveRound
{
    public static readonly Vector3 RevivePoint = new(-1.8f, 2.22f, 0f);
    /// <summary>Game seconds the revived bat flies through obstacles before its collider is back.</summary>
    public const float ReviveGrace = 4f;

    // The pay button's own sound is the revive's; a bought pack leaves the purchase panel open for another.
    private static readonly ReviveRules Rules = new(StoreHidesPause: true);

    private ReviveFlow? flow;
    private ReviveFlow Flow => flow ??= ReviveFlow.Of(this, Rules);

    public void watchAdBtn() => Flow.WatchAd();
    public void revivePlayer() => Flow.Revive();
    public IEnumerator waitAndStartRevive() => Flow.CountDown();
    public void purchaseBtn() => Flow.Pay();
    public void closePurchasePanel() => Flow.CloseStore();
    public void purchaseZorbits(int amount) => Flow.Bought(amount);
    public void purchaseFailed() => Flow.PurchaseFailed();
    public IEnumerator showAndHideStatus(string msg) => Flow.Status(msg);
    public void showPausePanel() => Flow.Pause();
    public void resumeGame() => Flow.Resume();

    /// <summary>The end of the revived bat's grace: it collides (and scores through gaps) again.</summary>
    public void setUpRevive()
    {
        var circle = bat?.GetComponent<CircleCollider2D>();
        if (circle != null) circle.Enabled = true;
    }

    ReviveScreens IReviveRound.Screens => new(gameOverPanel, purchasePanel, pausePanel, reviveWaitPanel, txtReviveWaitTimer, txtStatus);
    bool IReviveRound.Dead => gameOver;
    bool IReviveRound.Paused { set => gamePaused = value; }
    float IReviveRound.ResumeSpeed => lastSpeed;

    void IReviveRound.BeforeCountDown()
    {
        if (bat == null) return;
        bat.Transform.Position = RevivePoint;
        var circle = bat.GetComponent<CircleCollider2D>();
        if (circle != null) circle.Enabled = false;
    }

    /// <summary>The bat flies on at the speed it had reached, passing through obstacles for its grace.</summary>
    void IReviveRound.PutPlayerBack()
    {
        bat?.GetComponent<Bird>()?.revive();
        gameOver = false;
        Time.TimeScale = lastSpeed;
        Invoke(nameof(setUpRevive), ReviveGrace);
    }
}
