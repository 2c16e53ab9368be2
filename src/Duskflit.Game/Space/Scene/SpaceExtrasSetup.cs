using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Ui;

namespace Duskflit.Game.Space;

/// <summary>
/// The shooter's extras: a dropper per kind above the playfield, the ship's two side guns, the pilot-level block in
/// the left band and the hangar (the ship store) in the pause panel.
/// </summary>
internal static class SpaceExtrasSetup
{
    // ---- tuning, with the reasons ----

    /// <summary>Droppers sit just above the view (its top is y = 10) over the ship's x range (-3 to 4.5).</summary>
    private static readonly Vector3 DropperAt = new(0.75f, 11.2f, 0f);
    private const float DropMinX = -3.5f, DropMaxX = 3.5f;

    /// <summary>
    /// Pauses between drops, in seconds: something worth catching every ten seconds or so on average, health and the
    /// shield rare enough that a boss fight still bites, tokens (which only sparkle) the most often.
    /// </summary>
    private static readonly (float Min, float Max) HealthPause = (22f, 34f), ShieldPause = (28f, 44f),
        GunPause = (20f, 32f), TokenPause = (12f, 20f);

    /// <summary>Pickups fall at 2.2 units a second: about ten seconds across the field, time to steer under one.</summary>
    private const float FallSpeed = -2.2f;
    /// <summary>A pickup that nobody caught is gone once it has fallen past the bottom of the view.</summary>
    private const float FallLife = 11.5f;

    /// <summary>The side guns fire for five seconds, slide out half a ship's width, and their darts fly at ~20 units/s.</summary>
    private const float GunTime = 5f, GunSlide = 0.45f, GunForce = 1000f;
    private const int GunDamage = 60;
    private const float GunBulletLife = 1.2f;

    private const int PickupOrder = 5;

    /// <param name="sideDart">The ship's side-gun dart, kept ready with the pickups.</param>
    public static void Droppers(Template sideDart)
    {
        var sparkle = Sparkle();
        var health = Pickup<HealthPickup>("HealthPickup", PickupArt.Health());
        var shield = Pickup<shieldPickup>("ShieldPickup", PickupArt.Shield());
        var guns = Pickup<AutoGunPowerup>("AutoGunPickup", PickupArt.AutoGun());
        var token = Token(sparkle);
        Dropper("HealthDropper", health, HealthPause);
        Dropper("ShieldDropper", shield, ShieldPause);
        Dropper("AutoGunDropper", guns, GunPause);
        Dropper("PowerupDropper", token, TokenPause);

        // a few of each ready from the load: at most two of a kind are ever on the field, the side guns keep about
        // a dozen darts each in the air
        var spares = new GameObject("ExtrasSpares");
        var copies = spares.AddComponent<CopyWarmUp>(w => w.Parking = new Vector3(200f, -300f, 0f));
        copies.Ready(health, 2);
        copies.Ready(shield, 2);
        copies.Ready(guns, 2);
        copies.Ready(token, 2);
        copies.Ready(sparkle, 2);
        copies.Ready(sideDart, 30);
    }

    private static void Dropper(string name, Template what, (float Min, float Max) pause)
    {
        var go = new GameObject(name);
        go.Transform.Position = DropperAt;
        go.AddComponent<powerupSpawner>(d =>
        {
            d.PowerupPrefab = what;
            d.MinSpawnTime = pause.Min;
            d.MaxSpaenTime = pause.Max;
            d.MinXPosition = DropMinX;
            d.MaxXposition = DropMaxX;
        });
    }

    private static Template Pickup<T>(string name, Sprite picture) where T : FallingPickup, new() => new(name, () =>
    {
        var go = new GameObject(name) { Layer = SpaceLayers.Pickup };
        go.Transform.LocalScale = new Vector3(0.9f);
        go.AddComponent<SpriteRenderer>(r => { r.Sprite = picture; r.SortingOrder = PickupOrder; });
        go.AddComponent<Rigidbody2D>(b => { b.BodyType = RigidbodyType2D.Kinematic; b.GravityScale = 0f; });
        go.AddComponent<CircleCollider2D>(c => { c.IsTrigger = true; c.Radius = 0.45f; });
        go.AddComponent<T>(p => p.powerUpFallingSpeed = FallSpeed);
        go.AddComponent<destroyMe>(d => d.deathtimer = FallLife);
        Bob(go);
        return go;
    });

    private static Template Token(Template sparkle)
    {
        var kinds = new PowerUP.PowerupType[]
        {
            new() { powerUpID = "spread", sprite = PickupArt.Token(0) },
            new() { powerUpID = "rapid", IsFireUpgradeOnly = true, sprite = PickupArt.Token(1) },
            new() { powerUpID = "bomb", sprite = PickupArt.Token(2) },
            new() { powerUpID = "laser", IsFireUpgradeOnly = true, sprite = PickupArt.Token(3) },
        };
        return new Template("PowerupToken", () =>
        {
            var go = new GameObject("PowerupToken") { Layer = SpaceLayers.Pickup };
            go.AddComponent<SpriteRenderer>(r => { r.Sprite = kinds[0].sprite; r.SortingOrder = PickupOrder; });
            go.AddComponent<Rigidbody2D>(b => { b.BodyType = RigidbodyType2D.Kinematic; b.GravityScale = 0f; });
            go.AddComponent<CircleCollider2D>(c => { c.IsTrigger = true; c.Radius = 0.4f; });
            go.AddComponent<PowerUP>(p =>
            {
                p.powerUpFallingSpeed = FallSpeed * 0.8f;
                p.powerups = kinds;
                p.ParticleEffects = sparkle;
                p.PowerUpID = "token";
            });
            Bob(go);
            return go;
        });
    }

    /// <summary>The token's pickup effect: a bright star that swells and fades.</summary>
    private static Template Sparkle()
    {
        var picture = PickupArt.Token(0);
        return new Template("TokenSparkle", () =>
        {
            var go = new GameObject("TokenSparkle");
            go.AddComponent<SpriteRenderer>(r => { r.Sprite = picture; r.SortingOrder = PickupOrder + 1; r.Additive = true; r.Color = Color.White; });
            var c = new AnimatorController();
            c.AddState(new AnimationClip("Burst", 0.4f, false)
                .Track("", AnimProperty.Scale, new Keyframe(0, 1f), new Keyframe(0.4f, 2.6f))
                .Track("", AnimProperty.Alpha, new Keyframe(0, 1f), new Keyframe(0.4f, 0f)));
            go.AddComponent<Animator>(a => a.Controller = c);
            go.AddComponent<destroyMe>(d => d.deathtimer = 0.4f);
            return go;
        });
    }

    /// <summary>A slow swell, so a pickup catches the eye among the enemies.</summary>
    private static void Bob(GameObject go)
    {
        var c = new AnimatorController();
        c.AddState(new AnimationClip("Glow", 1.2f, true)
            .Track("", AnimProperty.ScaleX, new Keyframe(0, 0.9f), new Keyframe(0.6f, 1.02f), new Keyframe(1.2f, 0.9f))
            .Track("", AnimProperty.ScaleY, new Keyframe(0, 0.9f), new Keyframe(0.6f, 1.02f), new Keyframe(1.2f, 0.9f)));
        go.AddComponent<Animator>(a => a.Controller = c);
    }

    /// <summary>Gives a side-gun object of the ship template its gun: a muzzle, its darts, the slide and the firing time.</summary>
    public static void ArmSideGun(GameObject gun, Player owner, Template dart)
    {
        var rest = gun.Transform.LocalPosition;
        gun.Transform.LocalScale = Vector3.One; // the side gun's own picture is drawn at its size
        var muzzle = new GameObject("Muzzle", gun.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
        var sprite = gun.GetComponent<SpriteRenderer>();
        if (sprite != null)
        {
            sprite.Sprite = PickupArt.SideGun();
            sprite.Color = Color.White;
        }
        gun.AddComponent<AutoGuns>(g =>
        {
            g.AutoGunsTime = GunTime;
            g.spawnLocator = muzzle.Transform;
            g.BulletPrefab = dart;
            g.OwnerPlayer = owner;
            g.BulletForce = GunForce;
            g.StartingPso = rest;
            g.PointTogetTo = rest + new Vector3(System.MathF.Sign(rest.X) * GunSlide, 0.1f, 0f);
        });
    }

    public static Template SideDart()
    {
        var picture = PickupArt.SideBullet();
        return new Template("SideDart", () =>
        {
            var b = new GameObject("SideDart") { Layer = SpaceLayers.ShipShot };
            b.AddComponent<SpriteRenderer>(r => { r.Sprite = picture; r.SortingOrder = PickupOrder - 3; r.Additive = true; });
            b.AddComponent<Rigidbody2D>(r => { r.GravityScale = 0f; r.Mass = 1f; });
            b.AddComponent<BoxCollider2D>(c => { c.IsTrigger = true; c.Size = new Vector2(0.12f, 0.36f); });
            b.AddComponent<DamageDealer>(d => d.damage = GunDamage);
            b.AddComponent<destroyMe>(d => d.deathtimer = GunBulletLife);
            return b;
        });
    }

    // ---------------- the pilot's standing and the hangar ----------------

    /// <summary>The pilot-level block under the level's name in the left band: level, bar and nickname.</summary>
    public static void PilotBlock(Transform bands)
    {
        var back = UiKit.Panel(bands, "PilotBack", At.TopLeft(110, -150, 440, 150),
            PanelStyle.Backing with { Fill = Palette.PanelBack.WithAlpha(0.7f), Outline = 2, OutlineColor = Palette.Amber.WithAlpha(0.45f) });
        var box = back.Transform;
        UiKit.Label(box, "PilotCaption", At.TopLeft(22, -12, 300, 34), "PILOT LEVEL",
            LabelStyle.Body.Sized(26).Coloured(Palette.NeonBlue).Aligned(TextAlign.Left));
        var number = UiKit.Label(box, "PilotLevelNumber", At.TopLeft(22, -50, 90, 60), "1",
            LabelStyle.Title.Sized(54).Aligned(TextAlign.Left));
        var slider = UiKit.Slider(box, "PilotLevelBar", At.TopLeft(110, -70, 300, 22), 0, 1000, 0, Palette.Amber, Palette.Cream.WithAlpha(0.18f));
        var nick = UiKit.Label(box, "PilotNickname", At.TopLeft(22, -108, 400, 34), "",
            LabelStyle.Body.Sized(26).Aligned(TextAlign.Left));
        back.GameObject.AddComponent<PlayerLevel>(l =>
        {
            l.LevelSlider = slider;
            l.LevelText = number;
            l.PlayerNameText = nick;
        });
    }

    /// <summary>The ship store's entries, by their number: name, record key, price in Zorbits (0: every pilot owns it).</summary>
    private static readonly (string Name, string Id, int Price)[] Ships =
    {
        ("Dusk Dart", "ship_duskdart", 0),
        ("Ember Wing", "ship_emberwing", 10),
        ("Violet Ray", "ship_violetray", 25),
    };

    public const float HangarHeight = 400f;

    /// <summary>
    /// The hangar in the pause panel, starting at the given distance below the panel's top: the balance, one row a
    /// ship (its art, its name, a buy button with the price or a select button), and the line that says what a
    /// purchase spent.
    /// </summary>
    public static void Hangar(Transform card, float top)
    {
        var art = SpaceArt.Get();
        UiKit.Label(card, "HangarTitle", At.Top(0, -top, 560, 56), "Hangar", LabelStyle.Title.Sized(44));
        var balance = UiKit.Label(card, "HangarBalance", At.Top(0, -top - 54, 560, 34), "",
            LabelStyle.Body.Sized(24).Coloured(Palette.Amber));
        balance.GameObject.AddComponent<Monetisation.BalanceLabel>(b => b.format = "You have {0} {1} (play money)");
        var status = UiKit.Label(card, "HangarStatus", At.Top(0, -top - 100 - Ships.Length * 96, 580, 34), "",
            LabelStyle.Body.Sized(24));
        var desk = card.GameObject.AddComponent<HangarDesk>(d =>
        {
            d.statusText = status;
            d.doneColor = Palette.NeonGreen;
            d.refusedColor = Palette.DuskPink;
        });
        for (int i = 0; i < Ships.Length; i++)
        {
            var (name, id, price) = Ships[i];
            var row = UiKit.Panel(card, "Ship" + i, At.Top(0, -top - 100 - i * 96, 560, 82),
                PanelStyle.Backing with { Fill = Palette.ButtonDark.WithAlpha(0.6f), Radius = 18 });
            UiKit.Image(row.Transform, "ShipArt", At.Left(14, 0, 60, 66), art.Ships[i], preserveAspect: true);
            UiKit.Label(row.Transform, "Name", At.Left(88, 0, 250, 50), name, LabelStyle.Body.Sized(32).Aligned(TextAlign.Left));
            StoreItem? item = null;
            string shipName = name;
            int cost = price;
            string caption = price == 0 ? "Free" : HangarDesk.Zorbits(price);
            var buy = UiKit.Button(row.Transform, "BuyButton", At.Right(-16, 0, 200, 60), caption,
                ButtonStyle.Primary with { FontSize = 28 }, () => { if (item != null) desk.Buy(item, shipName, cost); });
            var select = UiKit.Button(row.Transform, "SelectButton", At.Right(-16, 0, 200, 60), "Select",
                ButtonStyle.Secondary with { FontSize = 30 }, () => item?.SelectShip());
            int craft = i;
            item = row.GameObject.AddComponent<StoreItem>(s =>
            {
                s.CraftIndex = craft;
                s.ItemID = id;
                s.ItemPrice = caption;
                s.IsUnlocked = price == 0;
                s.ButtonText = UiKit.CaptionOf(select);
                s.BuyButtonText = UiKit.CaptionOf(buy);
                s.BuyButton = buy.GameObject;
                s.SelectButton = select.GameObject;
            });
        }
    }
}
