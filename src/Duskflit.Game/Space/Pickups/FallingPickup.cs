using Duskflit.Engine;

namespace Duskflit.Game.Space;

/// <summary>
/// What the three ship pickups share: they fall along their own y axis and, touched by the ship, act on it and are
/// used up (even when the ship drops the request).
/// </summary>
public abstract class FallingPickup : Behaviour
{
    public float powerUpFallingSpeed;

    public override void Update() => Transform.Translate(0f, powerUpFallingSpeed * Time.DeltaTime, 0f);

    public override void OnTriggerEnter2D(Collider2D other)
    {
        var ship = other.GetComponent<Player>();
        if (ship == null) return;
        ActOn(ship);
        if (GameManagerSpace._instance != null) GameManagerSpace._instance.pickupsCaught++;
        Destroy(GameObject);
    }

    protected abstract void ActOn(Player ship);
}
