using Duskflit.Engine;

namespace Duskflit.Game.Space;

/// <summary>The damage a bullet, an enemy shot or an enemy ship carries into a contact.</summary>
public sealed class DamageDealer : Behaviour
{
    public int damage = 100;

    /// <summary>The ship that fired this object; empty for enemy shots and enemy ships.</summary>
    public Player? BulletOwner;

    public int GetDamage() => damage;

    /// <summary>The dealer is spent: its object goes at the end of the frame.</summary>
    public void Hit() => Destroy(GameObject);
}
