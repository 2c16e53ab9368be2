using Duskflit.Engine;

namespace Duskflit.Game.Monetisation;

/// <summary>
/// Keeps a card's buttons asleep for a moment each time the card comes up by itself (a death, a time-up, a store
/// answer), so the tap or key press that was meant for the game does not choose on the card. Real time: the clock
/// stands still behind the card.
/// </summary>
public sealed class CardLock : Behaviour
{
    public const float LockSeconds = 1f;

    public Button[] buttons = [];

    private float shownAt;
    private bool locked;

    public bool Locked => locked;

    public override void OnEnable()
    {
        shownAt = Time.RealTime;
        SetLocked(true);
    }

    public override void Update()
    {
        if (locked && Time.RealTime - shownAt >= LockSeconds) SetLocked(false);
    }

    /// <summary>The card came back at the player's own press (the purchase panel's Close): it takes presses at once.</summary>
    public void Unlock() => SetLocked(false);

    private void SetLocked(bool value)
    {
        locked = value;
        foreach (var b in buttons)
            if (b != null) b.Interactable = !value;
    }
}
