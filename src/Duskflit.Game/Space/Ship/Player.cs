using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Frame;

namespace Duskflit.Game.Space;

/// <summary>
/// The player's ship. In the lower half of the playfield it sits under the pointer, in the upper half it only slides
/// sideways (the upper-left corner, where the round's buttons are, moves nothing); enemy shots and enemy ships that
/// touch it cost health, and it is removed when the health runs out.
/// </summary>
public sealed class Player : Behaviour
{
    public float ShieltTime = 10f;
    public int health = 500;
    internal int maxHealth = FullHealth;

    /// <summary>A new ship's health, and the limit of the health pickup.</summary>
    public const int FullHealth = 500;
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

    /// <summary>The fixed bounds of the ship: the x range is not centred on the playfield.</summary>
    public const float MinX = -3f, MaxX = 4.5f, MinY = -9.5f, MaxY = 9f;
    /// <summary>How low the pointer itself can put the ship, and the left edge of the corner that moves nothing.</summary>
    public const float TouchMinY = -9f, CornerX = -2.8f;
    public const float DeathEffectLife = 1f;

    private float shieldEndsAt;

    public override void Start()
    {
        ShieldObject?.SetActive(false);
        ShieldActive = false;
        playerDied = false;
        stats = GameManagerSpace._instance?.playerStats;
    }

    public override void Update()
    {
        DisableShield();
        var round = GameManagerSpace._instance;
        if (ShipInput.PointerHeld)
        {
            if (round != null && round.gamePaused) return;
            if (round != null && !round.gameStarted)
            {
                round.waitCloseText();
                round.gameStarted = true;
            }
            var cam = Camera.Main;
            if (cam != null)
            {
                var world = cam.ScreenToWorldPoint(ShipInput.PointerScreen);
                touchPosition = new Vector3(world.X, world.Y, 0f);
                if (touchPosition.Y <= 0f)
                    Transform.Position = new Vector3(touchPosition.X, GameMath.Clamp(touchPosition.Y, TouchMinY, 0f), 0f);
                else if (touchPosition.X > CornerX)
                    Transform.Position = new Vector3(touchPosition.X, Transform.Position.Y, 0f);
            }
        }
        if (playerDied) return;
        KeepInBounds();
    }

    private void KeepInBounds()
    {
        var p = Transform.Position;
        if (p.X < MinX) Transform.Position = p = new Vector3(MinX, p.Y, 0f);
        if (p.X > MaxX) Transform.Position = p = new Vector3(MaxX, p.Y, 0f);
        if (p.Y < MinY) Transform.Position = p = new Vector3(p.X, MinY, 0f);
        if (p.Y > MaxY) Transform.Position = new Vector3(p.X, MaxY, 0f);
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (playerDied) return;
        var dealer = other.GameObject.GetComponent<DamageDealer>();
        if (dealer != null) ProcessHit(dealer);
    }

    public void ProcessHit(DamageDealer damageDealer)
    {
        var round = GameManagerSpace._instance;
        if (round == null || !round.gameStarted) return;
        if (damageDealer.BulletOwner == this || ShieldActive || playerDied) return;
        var enemy = damageDealer.GetComponent<Enemy>();
        if (enemy != null && enemy.health <= 0f) return;

        health -= damageDealer.GetDamage();
        var pathing = damageDealer.GetComponent<EnemyPathing>();
        if (pathing != null && pathing.IsBoss)
        {
            // ramming a boss hurts it, but the boss stays
            if (enemy != null)
            {
                enemy.health -= damage;
                if (enemy.health <= 0f) enemy.Die();
            }
        }
        else
        {
            damageDealer.Hit();
        }
        if (health <= 0) Die();
    }

    public void Die()
    {
        GameManagerSpace._instance?.gameOver();
        SoundManager.instance?.PlayeSound(PlayerDeadSFX, 1f, 1f);
        if (PlayerDeadVFX != null)
        {
            var effect = Instantiate(PlayerDeadVFX, Transform.Position, Quaternion.Identity);
            Destroy(effect, DeathEffectLife);
        }
        Destroy(GameObject);
    }

    /// <summary>Health top-up; only below the limit, and the result is not capped.</summary>
    public void AddHealth(int amount)
    {
        var round = GameManagerSpace._instance;
        if (round == null || !round.gameStarted) return;
        if (health < maxHealth) health += amount;
    }

    public void AddShield()
    {
        var round = GameManagerSpace._instance;
        if (round == null || !round.gameStarted) return;
        ActivateShield(true);
    }

    public void ActivateShield(bool x)
    {
        if (x)
        {
            // a second shield restarts the full time; durations do not add up
            if (!ShieldActive)
            {
                ShieldActive = true;
                ShieldObject?.SetActive(true);
            }
            shieldEndsAt = Time.GameTime + ShieltTime;
        }
        else
        {
            ShieldActive = false;
            ShieldObject?.SetActive(false);
        }
    }

    /// <summary>The shield's timed end: <see cref="ShieltTime"/> seconds of game time after the last request.</summary>
    public void DisableShield()
    {
        if (ShieldActive && Time.GameTime >= shieldEndsAt) ActivateShield(false);
    }

    public void AddAutoGuns()
    {
        var round = GameManagerSpace._instance;
        if (round == null || !round.gameStarted) return;
        ActivateAutoGuns();
    }

    /// <summary>Switches both auto-guns on and fills their firing time (a gun already out only gets the time).</summary>
    public void ActivateAutoGuns()
    {
        Arm(AutoGun_1);
        Arm(AutoGun_2);
    }

    private static void Arm(GameObject? gun)
    {
        if (gun == null) return;
        gun.SetActive(true);
        gun.GetComponent<AutoGuns>()?.ResetTimer();
    }
}
