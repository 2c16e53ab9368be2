/*
 * Builds the shooter's game objects in code: their child objects, sprites, colliders, small
 * animation clips and component settings. The ship, its shots and effects, and the enemies come as
 * a Template, a name with a builder lambda, while Backdrop creates its layers at once. BuildShip
 * makes the bullet, flash, shell, burst and side dart templates first, then the ship's, whose
 * builder hands them to the components that use them. Enemy turns a name into a kind index, and
 * that one number picks the stats, sprites, idle pace and death clip. The shot a boss fires is
 * passed in by the caller, and EnemyShot makes such a template.
 */
using System;
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Art;
using Duskflit.Game.Ui;

namespace Duskflit.Game.Space;

/// <summary>
/// The spawned things of the space shooter: the ship with its gun, the bullets, flashes and shells, the bosses' shots,
/// the death burst, and every enemy and boss by the name the death table knows it by.
/// </summary>
internal static class SpaceTemplates
{
    // ---- tuning, with the reasons ----

    /// <summary>The ship's health against a boss shot's 50 and an enemy ship's ram of 100: ten shots or five rams.</summary>
    public const int ShotDamage = 50;
    /// <summary>
    /// Goes on the DamageDealer of ordinary enemies and bosses alike, so a change here alters the
    /// cost of ramming either.
    /// </summary>
    public const int RamDamage = 100;
    /// <summary>Bullets leave at about 22 units a second (force × step / mass), so a stream reads as separate streaks.</summary>
    public const float BulletForceMin = 1050f, BulletForceMax = 1150f;
    /// <summary>
    /// Handed to PlayerControls. The cooldown of 0.1 s is longer than the 0.08 s recoil and flash
    /// clips, so each can finish before the next shot; a shorter cooldown would make them overlap.
    /// </summary>
    public const float FireCooldown = 0.1f, FireDelay = 0.02f;
    /// <summary>
    /// Seconds until destroyMe removes the object, which also limits its reach: a bullet at about
    /// 22 units a second covers some 24 units in 1.1 s.
    /// </summary>
    public const float BulletLife = 1.1f, ShotLife = 3f;
    public const float BossShotSpeed = 9f;

    /// <summary>
    /// Sorting orders, larger in front. Offsets from these fill the gaps, so check them before
    /// renumbering: backdrop -10 to -8, enemy wings -1, boss wings 0, shells 4, flame 5, shield and
    /// muzzle flash 7, death burst 8.
    /// </summary>
    private const int BackOrder = -10, EnemyOrder = 0, BossOrder = 1, BulletOrder = 2, ShotOrder = 4, EffectOrder = 3, ShipOrder = 6;

    /// <summary>Per kind: health, score, collider radius, world scale; bosses get their own row.</summary>
    private readonly record struct Kind(float Health, int Score, float Radius, float Scale);

    /// <summary>
    /// Rows are found by the index KindOf returns from SpaceArt.Kinds, so the order must match that
    /// array and DeathStates. The index is also hard-coded below: kind - 6 for bat wings, kind 9
    /// for the spinning idle, and the cases in Death. Inserting or moving a row means changing all
    /// of these.
    /// </summary>
    private static readonly Kind[] Kinds =
    {
        new(100, 150, 0.5f, 1f),    // Bernard
        new(300, 300, 0.62f, 1.15f), // Big Boy
        new(100, 150, 0.48f, 1f),   // KillerShip
        new(100, 100, 0.36f, 0.72f), // KillerShipSmall
        new(200, 250, 0.55f, 1.05f), // MonsterShip
        new(100, 150, 0.52f, 1f),   // Roger
        new(100, 150, 0.46f, 0.95f), // PurpleBat
        new(100, 150, 0.46f, 0.95f), // BrownBat
        new(100, 150, 0.46f, 0.95f), // BlueBat
        new(100, 200, 0.48f, 0.9f),  // RedVirus
    };

    /// <summary>A boss takes about sixty bullets the first time; later bosses (further down the list) are tougher.</summary>
    public const float BossHealth = 6000f;
    public const int BossScore = 5000;
    /// <summary>
    /// Used as it stands, without a scale factor, because boss bodies are drawn at scale 1.
    /// </summary>
    public const float BossRadius = 1.25f;

    /// <summary>The death state of each kind (bats have none: their wings' animator is switched off).</summary>
    private static readonly string?[] DeathStates =
        { "bernardAnim", "bigBoyAnim", "kilerShipAnim", "kilerShipSmallAnim", "MonsterShip", "RogerAnim", null, null, null, "RedVirusAnim" };

    // ---------------- the ship ----------------

    public sealed class ShipParts
    {
        /// <summary>
        /// Filled in last by BuildShip. The null! defaults of this class only quiet the compiler
        /// until then.
        /// </summary>
        public Template Ship = null!;
        public Template Bullet = null!;
        public Template Flash = null!;
        public Template Shell = null!;
        public Template Death = null!;
        public Template SideDart = null!;
    }

    /// <summary>
    /// The stress value is passed on unchanged as the volley of PlayerControls.
    /// </summary>
    public static ShipParts BuildShip(int stress)
    {
        var art = SpaceArt.Get();
        var parts = new ShipParts
        {
            Bullet = Bullet(art),
            Flash = Flash(art),
            Shell = Shell(art),
            Death = Burst("ShipExplosion", art, Palette.NeonBlue, 2.6f, 1f),
            SideDart = SpaceExtrasSetup.SideDart(),
        };
        // Built once, outside the ship's builder. It needs the bullet, flash and shell templates,
        // so it comes after parts.
        var ammo = new PlayerControls.projectile
        {
            name = "Blaster",
            bombPrefab = parts.Bullet,
            muzzleflare = parts.Flash,
            shellPrefab = parts.Shell,
            min = BulletForceMin,
            max = BulletForceMax,
            rapidFireCooldown = FireCooldown,
            FireSound = GameAudio.Shot,
            FireSoundPitch = 1.1f,
        };
        // The lambda captures parts itself, so it reads parts.Death and parts.SideDart when it
        // runs, not when it is declared.
        parts.Ship = new Template("PlayerShip", () =>
        {
            var ship = new GameObject("PlayerShip") { Tag = "Player", Layer = SpaceLayers.Ship };
            // Kinematic with no gravity: physics forces do not push the ship, so its movement has
            // to come from code.
            ship.AddComponent<Rigidbody2D>(b => { b.BodyType = RigidbodyType2D.Kinematic; b.GravityScale = 0f; });
            ship.AddComponent<CircleCollider2D>(c => { c.IsTrigger = true; c.Radius = 0.42f; });

            // The picture sits on a child so that the recoil clip can shift it without moving the
            // root, which carries the collider and rigidbody. The flame hangs under Body and kicks
            // with it; the shield, side guns and muzzle hang under the root and stay put.
            var body = new GameObject("Body", ship.Transform);
            var look = body.AddComponent<SpriteRenderer>(r => { r.Sprite = art.Ship; r.SortingOrder = ShipOrder; });
            ship.AddComponent<ShipSkin>(k =>
            {
                k.body = look;
                k.skins = art.Ships;
            });
            var flame = new GameObject("Flame", body.Transform);
            flame.Transform.LocalPosition = new Vector3(0f, -0.56f, 0f);
            flame.AddComponent<SpriteRenderer>(r => { r.Sprite = art.Flame[0]; r.SortingOrder = ShipOrder - 1; r.Additive = true; });
            var flicker = new AnimatorController();
            // Two frames of 0.06 s fill the 0.12 s loop exactly. An empty path means the object
            // the animator sits on; other paths in these clips name a child.
            flicker.AddState(new AnimationClip("Flicker", 0.12f, true).Frames("", 0.06f, art.Flame[0], art.Flame[1]));
            flame.AddComponent<Animator>(a => a.Controller = flicker);

            // the recoil kicks the body down a little at each shot
            var recoil = new AnimatorController();
            // A zero-length clip with a single key, which rests Body at y 0 until a shot and again
            // after one.
            recoil.AddState(new AnimationClip("Idle", 0f, false).Track("Body", AnimProperty.PositionY, new Keyframe(0, 0)));
            // Starts at full offset, -0.06, instead of easing into it, so the kick shows at once
            // and only the return takes time.
            recoil.AddState(new AnimationClip("Recoil", 0.08f, false)
                .Track("Body", AnimProperty.PositionY, new Keyframe(0, -0.06f), new Keyframe(0.08f, 0f)), next: "Idle");
            recoil.OnTrigger("recoil_trigger", "Recoil");
            var recoilAnimator = ship.AddComponent<Animator>(a => a.Controller = recoil);

            var shield = new GameObject("Shield", ship.Transform);
            shield.AddComponent<SpriteRenderer>(r => { r.Sprite = art.Shield; r.SortingOrder = ShipOrder + 1; r.Additive = true; });
            var pulse = new AnimatorController();
            // The first and last keys are equal, so the loop restarts without a jump. The other
            // looping scale clips follow the same rule.
            pulse.AddState(new AnimationClip("Pulse", 1f, true)
                .Track("", AnimProperty.Scale, new Keyframe(0, 1f), new Keyframe(0.5f, 1.08f), new Keyframe(1f, 1f)));
            shield.AddComponent<Animator>(a => a.Controller = pulse);

            // The order from here on matters: Player takes the guns as fields, and ArmSideGun
            // takes the finished Player, so guns come first, then Player, then the arming.
            var gun1 = AutoGun(ship.Transform, "AutoGun_1", -0.7f);
            var gun2 = AutoGun(ship.Transform, "AutoGun_2", 0.7f);

            // Three empty children mark where bullets, flashes and shells appear. As children they
            // follow the ship, and the port's 20 degree tilt turns with it.
            var muzzle = new GameObject("Muzzle", ship.Transform);
            muzzle.Transform.LocalPosition = new Vector3(0f, 0.72f, 0f);
            var flare = new GameObject("MuzzleFlare", ship.Transform);
            flare.Transform.LocalPosition = new Vector3(0f, 0.68f, 0f);
            var shellPort = new GameObject("ShellPort", ship.Transform);
            shellPort.Transform.LocalPosition = new Vector3(0.12f, 0.2f, 0f);
            shellPort.Transform.LocalRotation = GameMath.Euler(0f, 0f, 20f);

            var player = ship.AddComponent<Player>(p =>
            {
                p.PlayerDeadSFX = GameAudio.Explosion;
                p.PlayerDeadVFX = parts.Death;
                p.ShieldObject = shield;
                p.AutoGun_1 = gun1;
                p.AutoGun_2 = gun2;
            });
            ship.AddComponent<PlayerControls>(c =>
            {
                c.spawnLocator = muzzle.Transform;
                c.spawnLocatorMuzzleFlare = flare.Transform;
                c.shellLocator = shellPort.Transform;
                c.recoilAnimator = recoilAnimator;
                c.fireAmmo = ammo;
                c.rapidFireDelay = FireDelay;
                c.volley = stress;
            });
            // Arming works on guns that are still inactive; AutoGun switched them off before
            // returning them.
            SpaceExtrasSetup.ArmSideGun(gun1, player, parts.SideDart);
            SpaceExtrasSetup.ArmSideGun(gun2, player, parts.SideDart);
            ship.AddComponent<projectileActor>();
            return ship;
        });
        return parts;
    }

    /// <summary>
    /// Makes a side gun from the ship's own sprite at 0.35 scale, tinted amber. It is returned
    /// inactive and stays so until something switches it on.
    /// </summary>
    private static GameObject AutoGun(Transform ship, string name, float x)
    {
        var gun = new GameObject(name, ship);
        gun.Transform.LocalPosition = new Vector3(x, -0.1f, 0f);
        gun.Transform.LocalScale = new Vector3(0.35f);
        gun.AddComponent<SpriteRenderer>(r => { r.Sprite = SpaceArt.Get().Ship; r.SortingOrder = ShipOrder; r.Color = Palette.Amber; });
        gun.SetActive(false);
        return gun;
    }

    private static Template Bullet(SpaceArt art) => new("Bullet", () =>
    {
        // The layer marks this as the ship's own shot, apart from the EnemyShot layer used for the
        // bosses' shots.
        var b = new GameObject("Bullet") { Layer = SpaceLayers.ShipShot };
        b.AddComponent<SpriteRenderer>(r => { r.Sprite = art.Bullet; r.SortingOrder = BulletOrder; r.Additive = true; });
        // The launch force is tuned for mass 1: with a physics step of 0.02 s, 1100 × 0.02 / 1
        // gives the 22 units a second. Doubling the mass would halve the speed.
        b.AddComponent<Rigidbody2D>(r => { r.GravityScale = 0f; r.Mass = 1f; });
        b.AddComponent<BoxCollider2D>(c => { c.IsTrigger = true; c.Size = new Vector2(0.14f, 0.46f); });
        // Enemy health is set in multiples of this: 100 falls to one bullet, Big Boy's 300 to
        // three.
        b.AddComponent<DamageDealer>(d => d.damage = 100);
        b.AddComponent<destroyMe>(d => d.deathtimer = BulletLife);
        return b;
    });

    private static Template Flash(SpaceArt art) => new("MuzzleFlash", () =>
    {
        var f = new GameObject("MuzzleFlash");
        f.AddComponent<SpriteRenderer>(r => { r.Sprite = art.MuzzleFlash; r.SortingOrder = ShipOrder + 1; r.Additive = true; });
        var c = new AnimatorController();
        c.AddState(new AnimationClip("Flash", 0.08f, false)
            .Track("", AnimProperty.Scale, new Keyframe(0, 0.55f), new Keyframe(0.08f, 0.2f))
            .Track("", AnimProperty.Alpha, new Keyframe(0, 1f), new Keyframe(0.08f, 0f)));
        f.AddComponent<Animator>(a => a.Controller = c);
        // Equal to the clip's length. A shorter timer would cut the fade; a longer one would keep
        // an invisible object around.
        f.AddComponent<destroyMe>(d => d.deathtimer = 0.08f);
        return f;
    });

    private static Template Shell(SpaceArt art) => new("Shell", () =>
    {
        var s = new GameObject("Shell");
        s.AddComponent<SpriteRenderer>(r => { r.Sprite = art.Shell; r.SortingOrder = ShipOrder - 2; });
        // The one body here with gravity, so that shells drop away. It has no collider and so hits
        // nothing.
        s.AddComponent<Rigidbody2D>(r => { r.GravityScale = 1.2f; });
        s.AddComponent<ShellEject>();
        s.AddComponent<destroyMe>(d => d.deathtimer = 0.5f);
        return s;
    });

    public static Template EnemyShot() => new("EnemyShot", () =>
    {
        var art = SpaceArt.Get();
        var s = new GameObject("EnemyShot") { Layer = SpaceLayers.EnemyShot };
        s.AddComponent<SpriteRenderer>(r => { r.Sprite = art.EnemyShot; r.SortingOrder = ShotOrder; });
        s.AddComponent<Rigidbody2D>(r => r.GravityScale = 0f);
        s.AddComponent<CircleCollider2D>(c => { c.IsTrigger = true; c.Radius = 0.26f; });
        s.AddComponent<DamageDealer>(d => d.damage = ShotDamage);
        s.AddComponent<destroyMe>(d => d.deathtimer = ShotLife);
        // The blip's radius repeats the collider's 0.26; change the two together.
        s.AddComponent<PilotBlip>(p => { p.isShot = true; p.radius = 0.26f; });
        return s;
    });

    /// <summary>A flash, a ring and a fade: the ship's death effect.</summary>
    private static Template Burst(string name, SpaceArt art, Color tint, float size, float life) => new(name, () =>
    {
        var root = new GameObject(name);
        var flash = new GameObject("Flash", root.Transform);
        flash.AddComponent<SpriteRenderer>(r => { r.Sprite = art.Burst; r.SortingOrder = EffectOrder + 5; r.Additive = true; });
        var ring = new GameObject("Ring", root.Transform);
        ring.AddComponent<SpriteRenderer>(r => { r.Sprite = art.Ring; r.SortingOrder = EffectOrder + 5; r.Color = tint; r.Additive = true; });
        var c = new AnimatorController();
        // Key times are fractions of life and scales are multiples of size, so one clip serves any
        // burst. For the ship, with size 2.6 and life 1, the flash grows from 1.04 to 2.86 in 0.25
        // s and on to 3.38, while the ring spreads from 0.52 to 5.2.
        c.AddState(new AnimationClip("Boom", life, false)
            .Track("Flash", AnimProperty.Scale, new Keyframe(0, 0.4f * size), new Keyframe(0.25f * life, 1.1f * size), new Keyframe(life, 1.3f * size))
            .Track("Flash", AnimProperty.Alpha, new Keyframe(0, 1f), new Keyframe(0.35f * life, 0.9f), new Keyframe(life, 0f))
            .Track("Ring", AnimProperty.Scale, new Keyframe(0, 0.2f * size), new Keyframe(life, 2f * size))
            .Track("Ring", AnimProperty.Alpha, new Keyframe(0, 1f), new Keyframe(life, 0f)));
        // the clock stops at the ship's death: the burst plays out on real time behind the game-over panel
        root.AddComponent<Animator>(a => { a.Controller = c; a.UnscaledTime = true; });
        return root;
    });

    // ---------------- enemies ----------------

    /// <summary>The kind index of an enemy or boss name (leading spaces and " BOSS" taken off).</summary>
    public static int KindOf(string name)
    {
        // Trimming comes first so that the suffix test and the lookup both see a bare name: "
        // Bernard BOSS" becomes "Bernard BOSS", then "Bernard".
        string core = name.Trim();
        // Drops five characters, the space and the four letters of BOSS.
        if (core.EndsWith(" BOSS", StringComparison.Ordinal)) core = core[..^5];
        // The match is exact and case-sensitive; an unknown name gives -1, which Enemy turns into
        // an exception.
        return Array.IndexOf(SpaceArt.Kinds, core);
    }

    /// <summary>
    /// Works on the untrimmed name: leading spaces do no harm, but the name must end in exactly "
    /// BOSS" to count as a boss.
    /// </summary>
    public static bool IsBossName(string name) => name.EndsWith(" BOSS", StringComparison.Ordinal);

    /// <summary>An enemy template by its exact name; <paramref name="flags"/> set its movement flags on every copy.</summary>
    public static Template Enemy(string name, Action<EnemyPathing> flags, Template shot)
    {
        // Resolved outside the builder, so a misspelt name fails when the template is made and not
        // in the middle of play when it is first spawned.
        int kind = KindOf(name);
        if (kind < 0) throw new ArgumentException($"no enemy kind called '{name}'", nameof(name));
        bool boss = IsBossName(name);
        var art = SpaceArt.Get();
        var k = Kinds[kind];
        return new Template(name, () =>
        {
            var root = new GameObject(name) { Layer = SpaceLayers.Enemy };
            root.AddComponent<Rigidbody2D>(b => { b.BodyType = RigidbodyType2D.Kinematic; b.GravityScale = 0f; });
            // The root itself is not scaled, only its children are, so the kind's scale has to be
            // multiplied in here: Big Boy gets 0.62 × 1.15, about 0.71.
            root.AddComponent<CircleCollider2D>(c => { c.IsTrigger = true; c.Radius = boss ? BossRadius : k.Radius * k.Scale; });

            bool bat = SpaceArt.IsBat(kind);
            GameObject? wings = null;
            if (bat)
            {
                // child 0: the wings, flapping on their own animator (switched off at an ordinary bat's death)
                wings = new GameObject("Wings", root.Transform);
                wings.Transform.LocalScale = new Vector3(boss ? 1f : k.Scale);
                wings.AddComponent<SpriteRenderer>(r =>
                {
                    // Bats are kinds 6 to 8 and the wing arrays hold bats only, so PurpleBat reads
                    // entry 0 and BlueBat entry 2.
                    r.Sprite = boss ? art.BossWings[kind - 6] : art.Wings[kind - 6];
                    r.SortingOrder = (boss ? BossOrder : EnemyOrder) - 1;
                });
                // This animator sits on the wings, hence the empty path. A boss bat flaps through
                // the root's animator with the path "Wings" instead.
                if (!boss) wings.AddComponent<Animator>(a => a.Controller = Flap(""));
            }
            var body = new GameObject("Body", root.Transform);
            body.Transform.LocalScale = new Vector3(boss ? 1f : k.Scale);
            body.AddComponent<SpriteRenderer>(r =>
            {
                r.Sprite = boss ? art.Boss[kind] : art.Enemy[kind];
                r.SortingOrder = boss ? BossOrder : EnemyOrder;
            });
            var burst = new GameObject("Burst", root.Transform);
            burst.AddComponent<SpriteRenderer>(r => { r.Sprite = art.Burst; r.SortingOrder = EffectOrder; r.Additive = true; });
            // Stays hidden until the Active track of a death clip switches it on. Bats have no
            // such clip, so none of their states shows it.
            burst.SetActive(false);

            // a boss bat's own animator flaps its wings and is what its death switches off
            var states = boss && bat ? Flap("Wings") : Idle(kind, boss ? 1f : k.Scale);
            var deathState = DeathStates[kind];
            // Bosses get a burst of 2.6 against 1.1. The scale must be the one given to Body
            // above, or the body would change size abruptly as the clip starts.
            if (deathState != null) states.AddState(Death(deathState, kind, boss ? 1f : k.Scale, boss ? 2.6f : 1.1f));
            var animator = root.AddComponent<Animator>(a => a.Controller = states);

            var pathing = root.AddComponent<EnemyPathing>(p => p.IsBoss = boss);
            // Runs after IsBoss is set, so the caller's flags have the last word on it.
            flags(pathing);
            root.AddComponent<DamageDealer>(d => d.damage = RamDamage);
            root.AddComponent<Space.Enemy>(e =>
            {
                e.health = boss ? BossHealth : k.Health;
                e.scoreValue = boss ? BossScore : k.Score;
                e.diedAnim = animator;
                e.deathSound = boss ? GameAudio.Explosion : GameAudio.VirusPop;
                e.deathSoundVolume = boss ? 1f : 0.6f;
                // Ordinary enemies leave the shooting fields at their defaults, and the shot
                // argument goes unused for them.
                if (boss)
                {
                    e.projectile = shot;
                    e.projectileSpeed = BossShotSpeed;
                    e.minTimeBetweenShots = 0.5f;
                    e.maxTimeBetweenShots = 1.6f;
                    e.shootSound = GameAudio.Shot;
                    e.shootSoundVolume = 0.3f;
                }
            });
            root.AddComponent<DeathHitbox>();
            root.AddComponent<PilotBlip>(p => p.radius = boss ? BossRadius : k.Radius * k.Scale);
            // Must come after the Enemy component is added, because BossBar looks it up on the
            // root. Trimming keeps the leading spaces of some names out of the title.
            if (boss) BossBar(root, name.Trim());
            return root;
        });
    }

    private static AnimatorController Flap(string path)
    {
        var c = new AnimatorController();
        // Squeezes the wings to 0.55 of their height and back; only Y is animated, so their width
        // stays as set.
        c.AddState(new AnimationClip("Flap", 0.36f, true)
            .Track(path, AnimProperty.ScaleY, new Keyframe(0, 1f), new Keyframe(0.18f, 0.55f), new Keyframe(0.36f, 1f)));
        return c;
    }

    /// <summary>A slow bob of the body, different in speed per kind, so a formation does not move in lockstep.</summary>
    private static AnimatorController Idle(int kind, float scale)
    {
        var c = new AnimatorController();
        // From 0.8 s for kind 0 to 1.97 s for kind 9.
        float len = 0.8f + 0.13f * kind;
        // Scale keys are absolute, not relative to the object's own scale, so each is multiplied
        // by the kind's scale. A plain 1 would shrink Big Boy from 1.15.
        var clip = new AnimationClip("Idle", len, true)
            .Track("Body", AnimProperty.Scale, new Keyframe(0, scale), new Keyframe(len / 2, scale * 1.05f), new Keyframe(len, scale));
        // RedVirus also turns nearly a full circle per loop, ending a degree short of where the
        // next loop begins.
        if (kind == 9) clip.Track("Body", AnimProperty.RotationZ, new Keyframe(0, 0), new Keyframe(len, 359f));
        c.AddState(clip);
        return c;
    }

    /// <summary>A death: a white flash, a swell, a spin or a squash by kind, then the body fades while a burst blooms.</summary>
    private static AnimationClip Death(string state, int kind, float scale, float burstSize)
    {
        // The clip lasts as long as the dead enemy lingers. Its last key is at 0.95 s, so a
        // shorter linger would cut the ending.
        const float len = Space.Enemy.LingerTime;
        // Green and blue drop while red is left alone, so the body reddens. It stays opaque until
        // 0.25 s and is gone by 0.7 s. The burst has faded out by 0.9 s, so switching it off at
        // 0.95 s is not seen.
        var clip = new AnimationClip(state, len, false)
            .Track("Body", AnimProperty.ColorG, new Keyframe(0, 1f), new Keyframe(0.12f, 0.35f), new Keyframe(0.5f, 0.2f))
            .Track("Body", AnimProperty.ColorB, new Keyframe(0, 1f), new Keyframe(0.12f, 0.35f), new Keyframe(0.5f, 0.2f))
            .Track("Body", AnimProperty.Alpha, new Keyframe(0, 1f), new Keyframe(0.25f, 1f), new Keyframe(0.7f, 0f))
            .Track("Burst", AnimProperty.Active, new Keyframe(0, 1f), new Keyframe(0.9f, 1f), new Keyframe(0.95f, 0f))
            .Track("Burst", AnimProperty.Scale, new Keyframe(0, 0.2f * burstSize), new Keyframe(0.3f, burstSize), new Keyframe(0.9f, 1.2f * burstSize))
            .Track("Burst", AnimProperty.Alpha, new Keyframe(0, 1f), new Keyframe(0.9f, 0f));
        // Adds the movement that sets the kinds apart. Each case ends at 0.7 s, the moment the
        // body becomes fully transparent.
        switch (kind)
        {
            case 2:
            case 3: // the darts spin away
                // One and a half turns while the body shrinks to 0.3 of its size.
                clip.Track("Body", AnimProperty.RotationZ, new Keyframe(0, 0), new Keyframe(0.7f, 540f));
                clip.Track("Body", AnimProperty.Scale, new Keyframe(0, scale), new Keyframe(0.7f, scale * 0.3f));
                break;
            case 1: // the heavy hull swells before it goes
                clip.Track("Body", AnimProperty.Scale, new Keyframe(0, scale), new Keyframe(0.35f, scale * 1.35f), new Keyframe(0.7f, scale * 1.5f));
                break;
            case 0:
            case 4: // the creatures squash
                // X and Y have separate tracks here because the body widens to 1.6 while it
                // flattens to 0.2.
                clip.Track("Body", AnimProperty.ScaleX, new Keyframe(0, scale), new Keyframe(0.3f, scale * 1.4f), new Keyframe(0.7f, scale * 1.6f));
                clip.Track("Body", AnimProperty.ScaleY, new Keyframe(0, scale), new Keyframe(0.3f, scale * 0.6f), new Keyframe(0.7f, scale * 0.2f));
                break;
            default:
                // Reached by Roger and RedVirus only, since bats have no death state and never get
                // this far: a quick swell, then a shrink.
                clip.Track("Body", AnimProperty.Scale, new Keyframe(0, scale), new Keyframe(0.15f, scale * 1.25f), new Keyframe(0.7f, scale * 0.4f));
                break;
        }
        return clip;
    }

    /// <summary>The boss's health bar: a canvas of its own at the top of the playfield that lives and dies with the boss.</summary>
    private static void BossBar(GameObject boss, string title)
    {
        var canvas = UiKit.Canvas("BossBar", 2, boss.Transform);
        var back = UiKit.Panel(canvas.Transform, "Back", At.Top(30, -112, 460, 30),
            new PanelStyle(Color.FromHex(0x1A0610, 0.85f), 15, 3, Color.FromHex(0xFF3B5C, 0.9f), BlocksPresses: false));
        var fill = UIRect.Create("Fill", back.Transform).Stretch();
        // A negative size delta on a stretched rectangle makes it smaller than its parent, here by
        // 8 in width and height, so a rim of the back panel shows around the fill.
        fill.SizeDelta = new Vector2(-8, -8);
        var image = fill.GameObject.AddComponent<Image>(i =>
        {
            i.Color = Color.FromHex(0xFF3B5C);
            i.CornerRadius = 11;
            // The bar shortens through FillAmount, from 1 for full, and not by resizing the
            // rectangle; the image is passed to BossHealthBar for that.
            i.FillMethod = FillMethod.Horizontal;
            i.FillAmount = 1f;
        });
        UiKit.Label(canvas.Transform, "Title", At.Top(30, -76, 460, 40), title.ToUpperInvariant(),
            LabelStyle.Hud.Sized(30).Coloured(Color.FromHex(0xFFB0BE)));
        canvas.AddComponent<BossHealthBar>(b =>
        {
            b.Boss = boss.GetComponent<Space.Enemy>();
            b.FillImage = image;
        });
    }

    // ---------------- the backdrop ----------------

    public static void Backdrop(Vector3 centre, Vector2 view)
    {
        var art = SpaceArt.Get();
        // Three layers from far to near, each one order higher and faster than the last. The near
        // stars scroll 15 times as fast as the nebula, which gives the sense of depth.
        Layer("Nebula", art.Nebula, centre, view, BackOrder, 0.004f, Color.White);
        Layer("StarsFar", art.StarsFar, centre, view, BackOrder + 1, 0.02f, Color.White.WithAlpha(0.8f));
        Layer("StarsNear", art.StarsNear, centre, view, BackOrder + 2, 0.06f, Color.White);
    }

    private static void Layer(string name, Sprite sprite, Vector3 centre, Vector2 view, int order, float speed, Color tint)
    {
        var go = new GameObject(name);
        // Keeps the x and y of the centre and replaces its depth with 5, whatever z the caller
        // passed.
        go.Transform.Position = centre with { Z = 5f };
        go.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = sprite;
            // Each layer is sized to the whole view, so a larger view needs no other change here.
            r.Size = view;
            r.SortingOrder = order;
            r.Color = tint;
        });
        go.AddComponent<Frame.BackgroundScroller>(b => b.backgroundScrollSpeed = speed);
    }
}
