using System.Collections;
using Duskflit.Engine;
using Duskflit.Game.Frame;

namespace Duskflit.Game.Monetisation;

/// <summary>
/// The revive, pause and top-up flow of all three levels: each round controller's named handlers call one of these,
/// and the level's differences come in as its <see cref="ReviveRules"/> and its <see cref="IReviveRound"/> part.
/// Coroutines run on the round's own behaviour, so they end with it.
/// </summary>
public sealed class ReviveFlow
{
    private static readonly WaitForSecondsRealtime CountdownStep = new(1f);
    private static readonly WaitForSecondsRealtime StatusTime = new(1f);

    private readonly Behaviour owner;
    private readonly IReviveRound round;
    private readonly ReviveRules rules;
    private int countdowns;

    private ReviveFlow(Behaviour owner, IReviveRound round, ReviveRules rules)
    {
        this.owner = owner;
        this.round = round;
        this.rules = rules;
    }

    public static ReviveFlow Of<T>(T round, ReviveRules rules) where T : Behaviour, IReviveRound => new(round, round, rules);

    /// <summary>True from the start of a revive's count-down until the player is back.</summary>
    public bool CountingDown => countdowns > 0;

    /// <summary>A revive starts only from a dead round, and once: not during its count-down, not while playing.</summary>
    public bool CanRevive => round.Dead && !CountingDown;

    /// <summary>The game-over card's video button: the revive comes later, through the ad's reward.</summary>
    public void WatchAd() => AdManager.Show();

    /// <summary>Pay one Zorbit to revive; with none left, the purchase panel opens instead.</summary>
    public void Pay()
    {
        if (!CanRevive) return;
        ButtonSound();
        if (PlayerRecord.GetInt(PurchaseController.BalanceKey) <= 0)
        {
            if (rules.PayOpensStoreButtonsWay) OpenStore();
            else SwapCard(round.Screens.GameOver, round.Screens.Purchase);
            return;
        }
        PurchaseController._instance?.purchaseZorbits(-1);
        Revive();
    }

    public void Revive()
    {
        if (!CanRevive)
        {
            Log.Info("A revive came while the round was not waiting for one; nothing changes.");
            return;
        }
        if (rules.ReviveSounds) ButtonSound();
        MusicPlayer._instance?.playAudio();
        var s = round.Screens;
        s.GameOver?.SetActive(false);
        if (rules.ReviveHidesPause) s.Pause?.SetActive(false);
        round.BeforeCountDown();
        owner.StartCoroutine(CountDown());
    }

    /// <summary>Three, two, one on real time (the clock stands at 0 the while), then the level puts the player back.</summary>
    public IEnumerator CountDown()
    {
        countdowns++;
        var s = round.Screens;
        s.ReviveWait?.SetActive(true);
        Show(s.ReviveWaitTimer, "3");
        yield return CountdownStep;
        Show(s.ReviveWaitTimer, "2");
        yield return CountdownStep;
        Show(s.ReviveWaitTimer, "1");
        yield return CountdownStep;
        Show(s.ReviveWaitTimer, "0");
        s.ReviveWait?.SetActive(false);
        countdowns--;
        round.PutPlayerBack();
    }

    public void OpenStore()
    {
        ButtonSound();
        var s = round.Screens;
        SwapCard(s.GameOver, s.Purchase);
        if (rules.StoreHidesPause) s.Pause?.SetActive(false);
    }

    /// <summary>The purchase panel's Close: back to the game-over card, which takes presses at once.</summary>
    public void CloseStore()
    {
        BackToCard();
        round.Screens.GameOver?.GetComponent<CardLock>()?.Unlock();
    }

    private void BackToCard()
    {
        ButtonSound();
        var s = round.Screens;
        if (rules.StoreHidesPause) s.Pause?.SetActive(false);
        SwapCard(s.Purchase, s.GameOver);
    }

    /// <summary>
    /// A pack was bought: the balance rises, and the level says whether the purchase panel stays for another. An
    /// answer that comes after the player has left the panel credits the pack and leaves the screen as it is.
    /// </summary>
    public void Bought(int amount)
    {
        ButtonSound();
        PurchaseController._instance?.purchaseZorbits(amount);
        owner.StartCoroutine(Status("Purchase Successful"));
        if (rules.BoughtClosesStore && round.Screens.Purchase is { ActiveSelf: true }) BackToCard();
    }

    public void PurchaseFailed() => owner.StartCoroutine(Status("Purchase Failed"));

    /// <summary>Shows a purchase message for a second of real time; a newer message is cut short by an older one's hide.</summary>
    public IEnumerator Status(string msg)
    {
        var label = round.Screens.Status;
        if (label != null) label.Value = msg;
        label?.GameObject.SetActive(true);
        yield return StatusTime;
        label?.GameObject.SetActive(false);
    }

    public void Pause() => SetPaused(true, 0f);

    public void Resume() => SetPaused(false, round.ResumeSpeed);

    /// <summary>Both ways: the cards go (the pause card comes for a pause), the flag is set and the clock stops or runs on.</summary>
    private void SetPaused(bool paused, float speed)
    {
        ButtonSound();
        var s = round.Screens;
        s.GameOver?.SetActive(false);
        s.Purchase?.SetActive(false);
        s.Pause?.SetActive(paused);
        round.Paused = paused;
        Time.TimeScale = speed;
    }

    private static void SwapCard(GameObject? from, GameObject? to)
    {
        from?.SetActive(false);
        to?.SetActive(true);
    }

    private static void ButtonSound() => SoundManager.instance?.playButtonSound();

    private static void Show(Text? digits, string digit)
    {
        if (digits != null) digits.Value = digit;
    }
}
