using System.Collections;
using Duskflit.Engine;

namespace Duskflit.Game.Space;

/// <summary>An enemy's health, its shots (bosses only), its hits and its death by name.</summary>
public sealed class Enemy : Behaviour
{
    public float health = 100f;
    public int scoreValue = 150;
    public float shotCounter;
    public float minTimeBetweenShots = 0.2f;
    public float maxTimeBetweenShots = 3f;
    public Template? projectile;
    public float projectileSpeed = 10f;
    public AudioClip? deathSound;
    public float deathSoundVolume = 0.75f;
    public AudioClip? shootSound;
    public float shootSoundVolume = 0.25f;
    public Animator? diedAnim;

    public void CountDownAndShoot()
    {
    }

    public void Fire()
    {
    }

    public void ProcessHit(DamageDealer damageDealer)
    {
    }

    public void Die()
    {
    }

    public IEnumerator waitDestroyVirus()
    {
        yield break;
    }
}
