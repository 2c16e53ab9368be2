using System.Collections;
using System.Numerics;
using Duskflit.Engine;

namespace Duskflit.Game.Space;

/// <summary>The player's ship: under the pointer in the lower half, sideways in the upper half, hit by enemy shots and ships.</summary>
public sealed class Player : Behaviour
{
    public float ShieltTime = 10f;
    public int health = 500;
    internal int maxHealth = 500;
    public float damage = 100f;
    public AudioClip? PlayerDeadSFX;
    public Template? PlayerDeadVFX;
    public bool playerDied;
    internal Vector3 touchPosition;
    public PlayerStats? stats;
    public GameObject? ShieldObject;
    public bool ShieldActive;
    public GameObject? AutoGun_1;
    public GameObject? AutoGun_2;

    public void AddHealth(int amount)
    {
    }

    public void AddShield()
    {
    }

    public void ActivateShield(bool x)
    {
    }

    public IEnumerator DisableShield()
    {
        yield break;
    }

    public void AddAutoGuns()
    {
    }

    public void ActivateAutoGuns()
    {
    }

    public void ProcessHit(DamageDealer damageDealer)
    {
    }

    public void Die()
    {
    }
}
