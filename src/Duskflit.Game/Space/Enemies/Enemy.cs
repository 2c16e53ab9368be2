using System.Collections;
using System.Numerics;
using Duskflit.Engine;

namespace Duskflit.Game.Space;

/// <summary>
/// An enemy's health, its shots (only bosses shoot), the hits it takes from the ship's bullets and its death: the
/// death animation is chosen by the object's name, and the body lingers 1.7 s before it goes.
/// </summary>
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

    public const float LingerTime = 1.7f;
    /// <summary>Shots leave this far below the enemy's centre.</summary>
    public const float MuzzleDrop = 2f;

    /// <summary>What a death does by the dying copy's name: play a state, or switch an animator off.</summary>
    private enum DeathAction { Play, StopFirstChild, StopOwn }

    private readonly record struct DeathRow(string Name, DeathAction Action, string State);

    /// <summary>The death table; names are exact, leading spaces included.</summary>
    private static readonly DeathRow[] DeathTable =
    {
        new("Bernard(Clone)", DeathAction.Play, "bernardAnim"),
        new("Big Boy(Clone)", DeathAction.Play, "bigBoyAnim"),
        new("KillerShip(Clone)", DeathAction.Play, "kilerShipAnim"),
        new("KillerShipSmall(Clone)", DeathAction.Play, "kilerShipSmallAnim"),
        new("MonsterShip(Clone)", DeathAction.Play, "MonsterShip"),
        new("Roger(Clone)", DeathAction.Play, "RogerAnim"),
        new("PurpleBat(Clone)", DeathAction.StopFirstChild, ""),
        new("BrownBat(Clone)", DeathAction.StopFirstChild, ""),
        new("BlueBat(Clone)", DeathAction.StopFirstChild, ""),
        new("RedVirus(Clone)", DeathAction.Play, "RedVirusAnim"),
        new(" Bernard BOSS(Clone)", DeathAction.Play, "bernardAnim"),
        new("Big Boy BOSS(Clone)", DeathAction.Play, "bigBoyAnim"),
        new("  KillerShip BOSS(Clone)", DeathAction.Play, "kilerShipAnim"),
        new("MonsterShip BOSS(Clone)", DeathAction.Play, "MonsterShip"),
        new("Roger BOSS(Clone)", DeathAction.Play, "RogerAnim"),
        new("PurpleBat BOSS(Clone)", DeathAction.StopOwn, ""),
        new("BrownBat BOSS(Clone)", DeathAction.StopOwn, ""),
        new("BlueBat BOSS(Clone)", DeathAction.StopOwn, ""),
        new("RedVirus BOSS(Clone)", DeathAction.Play, "RedVirusAnim"),
    };

    private static readonly WaitForSeconds Linger = new(LingerTime);

    private EnemyPathing? pathing;
    private bool dying;
    // made with the behaviour, not in Awake: a recycled copy wakes again in each life and keeps what it was built with
    private readonly Sequence linger;

    public Enemy() => linger = new Sequence().Wait(Linger).Do(() => Destroy(GameObject));

    public override void Awake() => pathing = GetComponent<EnemyPathing>();

    public override void OnEnable()
    {
        dying = false;
        linger.Stop();
    }

    public override void Start() => shotCounter = Rng.Range(minTimeBetweenShots, maxTimeBetweenShots);

    public override void Update() => CountDownAndShoot();

    public void CountDownAndShoot()
    {
        if (pathing == null || pathing.escaping || !pathing.IsBoss) return;
        shotCounter -= Time.DeltaTime;
        if (shotCounter > 0f) return;
        Fire();
        shotCounter = Rng.Range(minTimeBetweenShots, maxTimeBetweenShots);
    }

    public void Fire()
    {
        if (projectile != null)
        {
            var shot = Instantiate(projectile, Transform.Position + new Vector3(0f, -MuzzleDrop, 0f), Quaternion.Identity);
            var body = shot.GetComponent<Rigidbody2D>();
            if (body != null) body.Velocity = new Vector2(0f, -projectileSpeed);
        }
        AudioSource.PlayClipAtPoint(shootSound, CameraPosition(), shootSoundVolume);
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        var dealer = other.GameObject.GetComponent<DamageDealer>();
        if (dealer != null) ProcessHit(dealer);
    }

    public void ProcessHit(DamageDealer damageDealer)
    {
        // enemy shots and other enemy ships have no owner and never hurt an enemy
        if (damageDealer.BulletOwner == null) return;
        health -= damageDealer.GetDamage();
        damageDealer.Hit();
        // no guard for an enemy already dying: each further hit dies again, score included
        if (health <= 0f) Die();
    }

    public void Die()
    {
        var round = GameManagerSpace._instance;
        if (round != null)
        {
            round.score = GameMath.SaturatingAdd(round.score, scoreValue);
            if (!dying)
            {
                round.enemiesKilled++;
                if (pathing != null && pathing.IsBoss) round.bossesDefeated++;
            }
        }
        dying = true;
        PlayDeathAnimation();
        // every death starts the removal again; the first one decides when the body goes
        if (!linger.Running) RunCoroutine(waitDestroyVirus());
        if (pathing != null && pathing.UseFormation) EnemySpawner.Instance?.LeaveFormation(GameObject);
        AudioSource.PlayClipAtPoint(deathSound, CameraPosition(), deathSoundVolume);
    }

    private void PlayDeathAnimation()
    {
        string name = GameObject.Name;
        foreach (var row in DeathTable)
        {
            if (row.Name != name) continue;
            switch (row.Action)
            {
                case DeathAction.Play:
                    diedAnim?.Play(row.State);
                    break;
                case DeathAction.StopFirstChild:
                    if (Transform.ChildCount > 0)
                    {
                        var childAnim = Transform.GetChild(0).GameObject.GetComponent<Animator>();
                        if (childAnim != null) childAnim.Enabled = false;
                    }
                    break;
                case DeathAction.StopOwn:
                    if (diedAnim != null) diedAnim.Enabled = false;
                    break;
            }
        }
    }

    /// <summary>The removal of the dead enemy, 1.7 s of game time after its death (reused, so a death allocates nothing).</summary>
    public IEnumerator waitDestroyVirus() => linger.Begin();

    private static Vector3 CameraPosition() => Camera.Main?.Transform.Position ?? Vector3.Zero;
}
