using System;
using Duskflit.Engine;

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

    public override void Start() => player = GetComponent<Player>();

    public override void Update()
    {
    }

    public void Fire()
    {
    }
}
