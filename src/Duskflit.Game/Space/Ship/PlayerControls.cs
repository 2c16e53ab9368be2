using System;
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Frame;

namespace Duskflit.Game.Space;

/// <summary>The ship's gun: a shot at the press of "Fire1", then one each time the cool-down has run out while it is held.</summary>
public sealed class PlayerControls : Behaviour
{
    /// <summary>What the gun fires: the bullet, its flash and shell, the launch force range, the cool-down and the sound.</summary>
    [Serializable]
#pragma warning disable CS8981 // the record keeps the name the ship's data knows it by
    public sealed class projectile
#pragma warning restore CS8981
    {
        public string name = "";
        public Template? bombPrefab;
        public Template? muzzleflare;
        public float min;
        public float max;
        public float rapidFireCooldown;
        public Template? shellPrefab;
        public AudioClip? FireSound;
        public float FireSoundPitch = 1f;
    }

    public Transform? spawnLocator;
    public Transform? spawnLocatorMuzzleFlare;
    public Transform? shellLocator;
    public Animator? recoilAnimator;
    public projectile? fireAmmo;
    public float rapidFireDelay;
    public float firingTimer;
    public bool firing;
    public Player? player;

    /// <summary>Bullets per shot: 1 in play; the benchmark's stress runs multiply the fire with it.</summary>
    internal int volley = 1;

    private const float VolleySpacing = 0.12f;

    public override void Start() => player = GetComponent<Player>();

    public override void Update()
    {
        if (player == null || player.playerDied) return;
        if (ShipInput.FirePressed)
        {
            firing = true;
            Fire();
        }
        if (ShipInput.FireReleased)
        {
            firingTimer = 0f;
            firing = false;
            return;
        }
        if (!firing) return;
        // the cadence follows the frame rate: at most one repeated shot a frame
        if (fireAmmo != null && firingTimer > fireAmmo.rapidFireCooldown + rapidFireDelay)
        {
            Fire();
            firingTimer = 0f;
        }
        firingTimer += Time.DeltaTime;
    }

    public void Fire()
    {
        var ammo = fireAmmo;
        if (ammo == null) return;
        if (ammo.muzzleflare != null && spawnLocatorMuzzleFlare != null)
            Instantiate(ammo.muzzleflare, spawnLocatorMuzzleFlare.Position, spawnLocatorMuzzleFlare.Rotation);
        if (ammo.shellPrefab != null && shellLocator != null)
            Instantiate(ammo.shellPrefab, shellLocator.Position, shellLocator.Rotation);
        recoilAnimator?.SetTrigger("recoil_trigger");
        if (ammo.bombPrefab != null && spawnLocator != null)
            for (int i = 0; i < volley; i++) Shoot(ammo, (i - (volley - 1) / 2f) * VolleySpacing);
        if (ammo.FireSound != null) SoundManager.instance?.PlayeSound(ammo.FireSound, ammo.FireSoundPitch, 1f);
    }

    private void Shoot(projectile ammo, float sideways)
    {
        {
            var at = spawnLocator!.Position + spawnLocator.Right * sideways;
            var bullet = Instantiate(ammo.bombPrefab!, at, spawnLocator.Rotation);
            var dealer = bullet.GetComponent<DamageDealer>();
            if (dealer != null) dealer.BulletOwner = player;
            var body = bullet.GetComponent<Rigidbody2D>();
            if (body != null)
            {
                var up = spawnLocator.Up;
                body.AddForce(new Vector2(up.X, up.Y) * Rng.Range(ammo.min, ammo.max));
            }
        }
    }
}
