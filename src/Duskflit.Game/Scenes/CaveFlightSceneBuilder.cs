/*
 * Builds the cave flight level from code: sky, scrolling tiles, fixed walls and clean-up zones,
 * the bat, the HUD, and one "GameControl" object that carries the round's controllers. Build runs
 * from top to bottom and makes each object before the component that is handed a reference to it,
 * so its order matters. The obstacles and viruses are not placed here: the two pools receive
 * templates, whose lambdas build a fresh object tree when they are run. The constants describe one
 * geometry shared by colliders, art and autopilot, so a change to one usually means checking the
 * others.
 */
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Art;
using Duskflit.Game.CaveFlight;
using Duskflit.Game.Frame;

namespace Duskflit.Game.Scenes;

/// <summary>
/// Scene 1, the cave flight. The camera shows x in about [-7.5, 7.5] and y in [-3.1, 5.3]: the bat flies at x = -1.8,
/// copies are placed at x = 13 and 14 off the right edge, the ground line is y = -2 and the gaps sit between -1 and 3.5.
/// Two strips of two 16-unit tiles (cave, then ground) wrap at x = -16, so a tile has left the screen before it jumps.
/// </summary>
public sealed class CaveFlightSceneBuilder(GameOptions options) : SceneDefinition
{
    // Camera and world layout.
    public const float CameraSize = 4.2f;
    /// <summary>
    /// The view is this height plus and minus CameraSize: 1.1 + 4.2 = 5.3 and 1.1 - 4.2 = -3.1.
    /// Ceiling repeats the 5.3 as a plain number, so it has to be changed by hand if the camera
    /// moves or zooms.
    /// </summary>
    public static readonly Vector3 CameraPosition = new(0f, 1.1f, -10f);
    public const float TileWidth = 16f;
    public const float TileOverlap = 0.3f;   // hides the frame-sized seam a tile swap can leave
    public const float GroundTop = -2.25f;   // the solid floor; the fall rule kills at -2 first
    public const float Ceiling = 5.3f;       // a solid roof at the top of the screen
    /// <summary>
    /// The x holds for the whole flight, because the body's x is frozen; the world scrolls past the
    /// bat instead.
    /// </summary>
    public static readonly Vector2 BatStart = new(-1.8f, 2.22f);

    // Obstacles: a gap of 2.8 between walls 0.6 wide (the art is a little wider than the wall colliders).
    // The lowest gap reaches below the ground line, so its usable part is the 2.4 above y = -2.
    public const float GapHalfHeight = 1.4f;
    public const float WallHalfWidth = 0.3f;
    /// <summary>
    /// Long enough that no wall end comes into view. With the gap centre at 3.5 the bottom wall
    /// runs from 2.1 down to -5.4, below the view's -3.1; with it at -1 the top wall runs from 0.4
    /// up to 7.9, above 5.3.
    /// </summary>
    public const float WallLength = 7.5f;
    public const float BatRadius = 0.2f;

    // One flap lifts the bat 1.7 units in half a second: less than the usable part of the lowest gap, so a
    // flap inside a gap is safe and a gap takes one or two timed flaps.
    public const float Gravity = 9.81f;
    /// <summary>
    /// The bat falls at 9.81 × 1.5 = 14.715 units per second squared.
    /// </summary>
    public const float BatGravityScale = 1.5f;
    public const float BatMass = 1f;
    /// <summary>
    /// The height of a flap depends on this force, the mass and the gravity scale together.
    /// Changing one of them alone breaks the 1.7 units stated above, and with it the fit inside the
    /// lowest gap's 2.4.
    /// </summary>
    public const float UpForce = 368f;

    public const int VirusPoolSize = 16;     // at night one a second: a copy comes round again after 16 s, off screen

    // Sorting orders, back to front.
    private const float HillStripLength = 2400f;
    /// <summary>
    /// Some sprites use a neighbour of these numbers, so keep those values free: the moon's rays
    /// take -93, the cave mouth -59, the exit tile's open ground 6 and the bat's eyes 21. Obstacles
    /// at 0 lie behind the strips at 5, so floor and ceiling art covers the walls where they cross.
    /// </summary>
    private const int SkyOrder = -100, CloudOrder = -95, MoonOrder = -92, FarHillsOrder = -90, NearHillsOrder = -85;
    private const int BackWallOrder = -60, CrystalOrder = -55, ObstacleOrder = 0, StripOrder = 5, VirusOrder = 10, BatOrder = 20;

    /// <summary>
    /// In this initializer the name means the constructor's parameter; inside the methods it means
    /// this field, so the parameter is not captured a second time.
    /// </summary>
    private readonly GameOptions options = options;

    public override int BuildIndex => SceneIds.CaveFlight;
    public override string Name => "CaveFlight";

    public override void Build()
    {
        SharedServices.Place(options);
        var art = CaveArt.Get();
        // This setting is global to the 2D physics, not owned by the scene's objects. Of the
        // bodies built here only the bat's is dynamic; tiles, hills, obstacles and viruses are
        // kinematic and do not fall.
        Physics2D.Gravity = new Vector2(0f, -Gravity);

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = CameraPosition;
        cam.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = CameraSize;
            c.BackgroundColor = Palette.Night;
        });

        BuildSky(art);
        // Tiles come before the cave controller, so a wrap and the scenery step it causes share a frame.
        var cave1 = Tile("Cave1", 0f, art, TileKind.Cave);
        var cave2 = Tile("Cave2", TileWidth, art, TileKind.Cave);
        var caveEnd = Tile("CaveEnd", TileWidth, art, TileKind.Exit);
        // The exit tile stands at the same x = 16 as Cave2, so it starts switched off; active from
        // the start, the two would overlap.
        caveEnd.SetActive(false);
        var ground1 = Tile("Ground1", 0f, art, TileKind.Ground);
        var ground2 = Tile("Ground2", TileWidth, art, TileKind.Ground);
        // The centre lies half the wall's height above Ceiling, which puts the lower face exactly
        // at 5.3.
        Wall("Ceiling", new Vector2(0f, Ceiling + 0.5f), new Vector2(60f, 1f));
        // The low zone covers y from -14.5 to -11.5 and the high one from 14.5 to 17.5. Obstacle
        // walls reach -9.9 at the lowest gap (-1 - 8.9) and 12.4 at the highest (3.5 + 8.9), so a
        // placed obstacle touches neither. Check this again after changing WallLength or the range
        // of the gaps.
        Shredder("ShredderLow", new Vector2(0f, -13f));
        Shredder("ShredderHigh", new Vector2(0f, 16f));

        var bat = Bat(art);
        var bird = bat.GetComponent<Bird>()!;

        var round = new GameObject("GameControl");
        // The packs come from the options. For a replay those hold the settings stored in the run,
        // so the HUD is given the packs the run was played with.
        var hud = CaveFlightHud.Build(art, options.Settings.Monetisation.Packs);
        var control = round.AddComponent<GameControl>(g =>
        {
            g.levelText = hud.LevelText;
            g.scoreText = hud.Score;
            g.txtZorbits = hud.Zorbits;
            g.txtStatus = hud.Status;
            g.pauseBtn = hud.PauseButton;
            g.tutorialPanel = hud.Tutorial;
            g.gameOverPanel = hud.GameOver;
            g.pausePanel = hud.Pause;
            g.purchasePanel = hud.Purchase;
            g.reviveWaitPanel = hud.ReviveWait;
            g.txtReviveWaitTimer = hud.ReviveWaitTimer;
            g.blackImage = hud.Black;
            // These two fields differ only in case: blackImage takes the object itself, BLACKIMAGE
            // the Animator on that object.
            g.BLACKIMAGE = hud.Black.GetComponent<Animator>();
            g.bat = bat;
            g.dayColor = DayColor;
            g.nightColor = NightColor;
            g.playerDeadSound = GameAudio.BatDeath;
            g.playerJumpSound = GameAudio.Flap;
            g.virusDeadSound = GameAudio.Point;
        });
        // HUD and control need each other, so the wiring takes two steps: the control's fields are
        // filled from the finished HUD, and only then can the HUD's events be bound to the
        // control's methods.
        hud.Start.AddListener(control.gameStart);
        hud.Panels.Bind(new RoundHandlers(control, control.purchaseBtn, control.watchAdBtn, null, control.closePurchasePanel,
            control.purchaseZorbits, control.purchaseFailed, control.resumeGame, control.endGame));
        hud.PauseButton.GetComponent<Button>()!.AddListener(control.showPausePanel);

        round.AddComponent<CaveController>(c =>
        {
            c.cave1 = cave1;
            c.cave2 = cave2;
            c.caveEnd = caveEnd;
            c.ground1 = ground1;
            c.ground2 = ground2;
        });
        // Both templates have the same shape, collider sizes and scoring trigger; they differ in
        // name and wall art. The pool is kept in a variable because the autopilot is given it
        // below.
        var columns = round.AddComponent<ColumnPool>(p =>
        {
            p.columnPrefab = ObstacleTemplate("Column", art.CaveColumn);
            p.birdPylonPrefab = ObstacleTemplate("BirdPylon", art.SkyPylon);
        });
        var viruses = round.AddComponent<VirusController>(v =>
        {
            v.virusPrefab = VirusTemplate(art);
            v.virusPoolSize = VirusPoolSize;
        });
        round.AddComponent<TapToFlap>(t => t.bird = bird);
        if (options.Autoplay)
        {
            round.AddComponent<CaveAutopilot>(a =>
            {
                a.startButton = hud.Start;
                a.bird = bird;
                a.columnPool = columns;
                a.virusPool = viruses;
                // This must be the acceleration the bat really falls with. The physics gets the
                // two factors separately, as world gravity and as the body's scale, so the product
                // is formed again here.
                a.gravity = Gravity * BatGravityScale;
                a.wallHalfWidth = WallHalfWidth;
                a.gapHalfHeight = GapHalfHeight;
                a.batRadius = BatRadius;
                // This is the height at which the fall rule kills, not the solid floor at
                // GroundTop. A pilot that reckoned with -2.25 would count a quarter unit of deadly
                // space as free.
                a.ground = -2f;
                a.ceiling = Ceiling;
            });
        }
    }

    /// <summary>
    /// BuildSky uses the same two colours for the starting tints, the sky in the day colour and the
    /// far hills in the night colour, and GameControl receives them too, so both sides agree from
    /// the first frame.
    /// </summary>
    public static readonly Color DayColor = Color.FromHex(0xFFB68A);
    public static readonly Color NightColor = Color.FromHex(0x2B2466);

    // ---------------- world ----------------

    private static void BuildSky(CaveArt art)
    {
        // A little more than the camera sees: 8.4 + 0.4 = 8.8 high and 8.4 × 16 / 9 + 0.6 = about
        // 15.5 wide. The width reckons with a 16:9 view.
        float viewH = CameraSize * 2f + 0.4f, viewW = CameraSize * 2f * 16f / 9f + 0.6f;
        var sky = Sprite("Sky", null, new Vector3(0f, CameraPosition.Y, 0f), art.Sky, SkyOrder, new Vector2(viewW, viewH));
        sky.AddComponent<BgColorChanger>();
        sky.GetComponent<SpriteRenderer>()!.Color = DayColor;

        // The far clouds scroll their texture; the sprite is turned a quarter so that runs right to left.
        var clouds = Sprite("FarClouds", null, new Vector3(0f, CameraPosition.Y, 0f), art.FarClouds, CloudOrder, new Vector2(viewH, viewW));
        // The quarter turn swaps the sides, which is why the size above is given as height by
        // width: 8.8 by 15.5 before the turn covers 15.5 by 8.8 after it.
        clouds.Transform.Rotation = GameMath.Euler(0f, 0f, -90f);
        clouds.AddComponent<BackgroundScroller>(b => b.backgroundScrollSpeed = 0.012f);

        var moon = Sprite("Moon", null, new Vector3(4.6f, 3.6f, 0f), art.Moon, MoonOrder, null);
        var rays = Sprite("MoonRays", moon.Transform, Vector3.Zero, art.MoonRays, MoonOrder - 1, null);
        rays.AddComponent<Rotate>(r => r.Rotation = new Vector3(0f, 0f, 6f));

        // Parallax hills: long tiled strips drifting slower than the world (they never wrap, so they are long enough
        // for well over an hour of game time); the far ones take the opposite tint.
        var far = Sprite("FarHills", null, new Vector3(HillStripLength / 2f - 10f, -0.8f, 0f), art.FarHills, FarHillsOrder, new Vector2(HillStripLength, 3f));
        // The strip's centre is at 2400 / 2 - 10 = 1190, so its left end starts at x = -10, just
        // outside the view, and the rest of its length lies to the right, ready to drift in.
        far.AddComponent<Rigidbody2D>(b => b.BodyType = RigidbodyType2D.Kinematic);
        far.AddComponent<ParalexEffect>(p => p.speed = -0.15f);
        far.AddComponent<BgColorChanger>(c => c.dayImage = true);
        far.GetComponent<SpriteRenderer>()!.Color = NightColor;
        var near = Sprite("NearHills", null, new Vector3(HillStripLength / 2f - 10f, -1.5f, 0f), art.NearHills, NearHillsOrder, new Vector2(HillStripLength, 3f));
        // The near hills get no BgColorChanger, unlike the sky and the far hills, so this tint is
        // set once here.
        near.GetComponent<SpriteRenderer>()!.Color = Color.FromHex(0x3A2A66, 0.95f);
        near.AddComponent<Rigidbody2D>(b => b.BodyType = RigidbodyType2D.Kinematic);
        // The faster strip sets the length needed: its right end starts at 2390 and must not pass
        // 7.5, which at 0.45 units a second takes about 5300 seconds, or 88 minutes. A higher
        // speed needs a longer HillStripLength.
        near.AddComponent<ParalexEffect>(p => p.speed = -0.45f);
    }

    private enum TileKind { Cave, Exit, Ground }

    /// <summary>
    /// The kinds differ only in their sprites. Body, floor collider, scrolling and wrapping are the
    /// same, so one tile can stand in for another without a step in the floor or a change of wrap
    /// length. The art hangs on child objects and moves with the tile.
    /// </summary>
    private static GameObject Tile(string name, float x, CaveArt art, TileKind kind)
    {
        var tile = new GameObject(name);
        tile.Transform.Position = new Vector3(x, 0f, 0f);
        tile.AddComponent<Rigidbody2D>(b => b.BodyType = RigidbodyType2D.Kinematic);
        // The collider is the solid floor; its width is the wrap length.
        tile.AddComponent<BoxCollider2D>(c =>
        {
            c.Size = new Vector2(TileWidth, 2f);
            // The box is 2 high, so a centre one unit below GroundTop puts its upper face at
            // -2.25.
            c.Offset = new Vector2(0f, GroundTop - 1f);
        });
        tile.AddComponent<ScrollingObject>();
        tile.AddComponent<RepeatingBackground>();

        // The art is 16.3 wide on a 16-wide collider, so it sticks out 0.15 on each side and
        // neighbours overlap by 0.3. Keep the overlap out of the collider, or the wrap length
        // would grow with it.
        float w = TileWidth + TileOverlap, viewH = CameraSize * 2f + 0.6f;
        // Sprites are placed by their centre, so half the art's height is taken off to fix its top
        // edge: the floor art ends at -2.05, which is 0.2 above the solid floor, and the ceiling
        // art at 5.5, which is 0.2 above the view.
        float floorY = GroundTop + 0.2f - art.CaveFloor.WorldSize.Y / 2f;
        float ceilingY = Ceiling + 0.2f - art.CaveCeiling.WorldSize.Y / 2f;
        switch (kind)
        {
            case TileKind.Cave:
                Sprite("BackWall", tile.Transform, new Vector3(0f, CameraPosition.Y, 0f), art.CaveBackWall, BackWallOrder, new Vector2(w, viewH));
                Sprite("Ceiling", tile.Transform, new Vector3(0f, ceilingY, 0f), art.CaveCeiling, StripOrder, new Vector2(w, art.CaveCeiling.WorldSize.Y));
                Sprite("Floor", tile.Transform, new Vector3(0f, floorY, 0f), art.CaveFloor, StripOrder, new Vector2(w, art.CaveFloor.WorldSize.Y));
                Crystal(tile.Transform, art, new Vector3(-4.5f, 4.6f, 0f), 40f);
                Crystal(tile.Transform, art, new Vector3(2.5f, -1.9f, 0f), -55f);
                Crystal(tile.Transform, art, new Vector3(6.2f, 4.4f, 0f), 70f);
                break;
            case TileKind.Exit:
            {
                // Cave on the left, the rocky mouth at x = 2.6, open sky and ground on the right.
                const float mouthX = 2.6f;
                // The tile's art runs from -8.15 to 8.15, so the cave part is 2.6 + 8.15 = 10.75
                // wide.
                float left = -w / 2f, caveW = mouthX - left;
                // The back wall stops one unit short of the mouth, at x = 1.6. The mouth art
                // covers 1.1 to 3.1 one order in front, so it hides the wall's straight edge.
                Sprite("BackWall", tile.Transform, new Vector3(left + caveW / 2f - 0.5f, CameraPosition.Y, 0f), art.CaveBackWall, BackWallOrder, new Vector2(caveW - 1f, viewH));
                Sprite("Mouth", tile.Transform, new Vector3(mouthX - 0.5f, CameraPosition.Y, 0f), art.CaveMouth, BackWallOrder + 1, new Vector2(2f, viewH));
                Sprite("Ceiling", tile.Transform, new Vector3(left + caveW / 2f, ceilingY, 0f), art.CaveCeiling, StripOrder, new Vector2(caveW, art.CaveCeiling.WorldSize.Y));
                Sprite("Floor", tile.Transform, new Vector3(left + caveW / 2f, floorY, 0f), art.CaveFloor, StripOrder, new Vector2(caveW, art.CaveFloor.WorldSize.Y));
                // The open ground starts one unit before the mouth, at 1.6, and is 8.15 - 1.6 =
                // 6.55 wide. It overlaps the cave floor, which ends at 2.6, and is drawn one order
                // higher to cover that end.
                float groundW = w / 2f - (mouthX - 1f);
                Sprite("Ground", tile.Transform, new Vector3(mouthX - 1f + groundW / 2f, floorY, 0f), art.Ground, StripOrder + 1, new Vector2(groundW, art.Ground.WorldSize.Y));
                Crystal(tile.Transform, art, new Vector3(-4f, 4.5f, 0f), 50f);
                break;
            }
            // Ground tiles have no back wall or ceiling art, so the sky shows. The solid roof
            // still applies, since it is a separate fixed object and not part of a tile.
            default:
                Sprite("Ground", tile.Transform, new Vector3(0f, floorY, 0f), art.Ground, StripOrder, new Vector2(w, art.Ground.WorldSize.Y));
                break;
        }
        return tile;
    }

    private static void Crystal(Transform parent, CaveArt art, Vector3 at, float spin)
    {
        var c = Sprite("Crystal", parent, at, art.Crystal, CrystalOrder, null);
        c.GetComponent<SpriteRenderer>()!.Additive = true;
        c.AddComponent<Spinner>(s => s.speedOfSpin = spin);
    }

    private static void Wall(string name, Vector2 at, Vector2 size)
    {
        // The wall gets neither a body nor a ScrollingObject, so it stays in place while the tiles
        // move past.
        var w = new GameObject(name);
        w.Transform.Position = new Vector3(at, 0f);
        w.AddComponent<BoxCollider2D>(c => c.Size = size);
    }

    /// <summary>Clean-up zones stand above and below every path the pools take (placed band, parking row).</summary>
    private static void Shredder(string name, Vector2 at)
    {
        var s = new GameObject(name);
        s.Transform.Position = new Vector3(at, 0f);
        s.AddComponent<BoxCollider2D>(c =>
        {
            c.Size = new Vector2(120f, 3f);
            c.IsTrigger = true;
        });
        // As a type argument the name means the component, not this method of the same name.
        s.AddComponent<Shredder>();
    }

    private static GameObject Bat(CaveArt art)
    {
        var bat = new GameObject("Bat") { Tag = "Player" };
        bat.Transform.Position = new Vector3(BatStart, 0f);
        bat.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = art.BatFrames[1];
            r.SortingOrder = BatOrder;
        });
        bat.AddComponent<Rigidbody2D>(b =>
        {
            b.BodyType = RigidbodyType2D.Dynamic;
            b.Mass = BatMass;
            b.GravityScale = BatGravityScale;
            // Without the frozen x a bump against a wall could push the bat out of its column;
            // without the frozen rotation it could set the bat spinning.
            b.Constraints = RigidbodyConstraints2D.FreezePositionX | RigidbodyConstraints2D.FreezeRotation;
        });
        bat.AddComponent<CircleCollider2D>(c => c.Radius = BatRadius);
        var controller = new AnimatorController();
        // The clip lengths match their frames: four at 0.12 make 0.48 here, four at 0.06 make 0.24
        // for the flap. Change length and frame time together.
        var idle = new AnimationClip("Bat_Animation", 0.48f, true)
            .Frames("", 0.12f, art.BatFrames[0], art.BatFrames[1], art.BatFrames[2], art.BatFrames[3]);
        var flap = new AnimationClip("Flap", 0.24f, false)
            .Frames("", 0.06f, art.BatFrames[2], art.BatFrames[1], art.BatFrames[0], art.BatFrames[1]);
        controller.AddState(idle);
        // The flap plays once and then goes back to the idle state. The link is by name, so this
        // text must equal the idle clip's name above.
        controller.AddState(flap, next: "Bat_Animation");
        controller.OnTrigger("Flap", "Flap");
        bat.AddComponent<Animator>(a => a.Controller = controller);
        var eyes = Sprite("RedEyes", bat.Transform, Vector3.Zero, art.RedEyes, BatOrder + 1, null);
        eyes.GetComponent<SpriteRenderer>()!.Additive = true;
        bat.AddComponent<Bird>(b =>
        {
            b.upForce = UpForce;
            b.redEyes = eyes;
        });
        return bat;
    }

    // ---------------- templates ----------------

    private static Template ObstacleTemplate(string name, Sprite wallArt) => new(name, () =>
    {
        // The root is the centre of the gap, so the height given to the root is the height of the
        // gap.
        var root = new GameObject(name);
        root.AddComponent<Rigidbody2D>(b => b.BodyType = RigidbodyType2D.Kinematic);
        root.AddComponent<ScrollingObject>();
        // The scoring trigger: a thin slice across the middle of the gap.
        root.AddComponent<BoxCollider2D>(c =>
        {
            // The trigger is as tall as the gap, 2.8, so the bat cannot pass between the walls
            // without touching it.
            c.Size = new Vector2(0.2f, GapHalfHeight * 2f);
            c.IsTrigger = true;
        });
        root.AddComponent<Column>();
        for (int side = -1; side <= 1; side += 2)
        {
            var wall = new GameObject(side > 0 ? "Top" : "Bottom", root.Transform);
            // The wall's centre lies 1.4 + 3.75 = 5.15 from the gap's centre, so the wall reaches
            // from 1.4 to 8.9 on its side; side is -1 for the bottom wall and 1 for the top one.
            wall.Transform.LocalPosition = new Vector3(0f, side * (GapHalfHeight + WallLength / 2f), 0f);
            wall.AddComponent<SpriteRenderer>(r =>
            {
                r.Sprite = wallArt;
                r.SortingOrder = ObstacleOrder;
                r.FlipY = side < 0;
            });
            wall.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(WallHalfWidth * 2f, WallLength));
        }
        return root;
    });

    /// <summary>
    /// The index is the virus kind and must keep the order of the art arrays and of the switch in
    /// BuildVirus: plain, blue, green, grey.
    /// </summary>
    private static readonly string[] DeathStates = ["VirusDie", "VirusDieBlue", "VirusDieGreen", "VirusDieGray"];

    private static Template VirusTemplate(CaveArt art)
    {
        // The controllers are made once and captured by the lambda, so the copies built from this
        // template share these four. A change to one while playing would show on other copies as
        // well.
        var animations = new AnimatorController[4];
        for (int k = 0; k < 4; k++) animations[k] = VirusAnimations(art, k);
        return new Template("Virus", () => BuildVirus(art, animations));
    }

    private static GameObject BuildVirus(CaveArt art, AnimatorController[] animations)
    {
        var root = new GameObject("Virus");
        root.AddComponent<Rigidbody2D>(b => b.BodyType = RigidbodyType2D.Kinematic);
        root.AddComponent<ScrollingObject>();
        var skins = new GameObject[4];
        for (int k = 0; k < 4; k++)
        {
            // In front of the obstacles (lower z), so the pointer finds the virus first.
            var skin = new GameObject("Skin" + k, root.Transform);
            skin.Transform.LocalPosition = new Vector3(0f, 0f, -1f);
            skin.Tag = "Virus";
            // These lambdas read the loop's single k, which works because AddComponent runs them
            // during the call. If they were kept and run later, they would find k already at 4.
            skin.AddComponent<SpriteRenderer>(r =>
            {
                r.Sprite = art.VirusIdle[k][0];
                r.SortingOrder = VirusOrder;
            });
            skin.AddComponent<CircleCollider2D>(c =>
            {
                c.Radius = 0.4f;
                c.IsTrigger = true;
            });
            skin.AddComponent<Animator>(a => a.Controller = animations[k]);
            switch (k)
            {
                case 0: skin.AddComponent<Virus>(); break;
                case 1: skin.AddComponent<VirusBlue2d>(); break;
                case 2: skin.AddComponent<VirusGreen2d>(); break;
                default: skin.AddComponent<VirusGrey2d>(); break;
            }
            skins[k] = skin;
        }
        // The skins are passed in kind order and are still active at this point; this component
        // gets the array to choose among them.
        root.AddComponent<VirusSkinChange>(s => s.viruses = skins);
        return root;
    }

    private static AnimatorController VirusAnimations(CaveArt art, int kind)
    {
        var c = new AnimatorController();
        // Scale and height end on the value they start with, so the loop has no jump. The single
        // alpha key looks idle but matters: the death clip ends at alpha 0, and this brings a
        // reused virus back into sight.
        var idle = new AnimationClip("Virus_Animation", 0.8f, true)
            .Frames("", 0.4f, art.VirusIdle[kind][0], art.VirusIdle[kind][1])
            .Track("", AnimProperty.Scale, new Keyframe(0f, 1f), new Keyframe(0.4f, 1.08f), new Keyframe(0.8f, 1f))
            .Track("", AnimProperty.Alpha, new Keyframe(0f, 1f))
            .Track("", AnimProperty.PositionY, new Keyframe(0f, 0f), new Keyframe(0.4f, 0.12f), new Keyframe(0.8f, 0f));
        // Three frames at 0.15 fill 0.45 of the 0.6 seconds. Alpha stays full until 0.2 and then
        // falls to 0 at the very end, while the scale grows to 1.7.
        var die = new AnimationClip(DeathStates[kind], 0.6f, false)
            .Frames("", 0.15f, art.VirusDeath[kind][0], art.VirusDeath[kind][1], art.VirusDeath[kind][2])
            .Track("", AnimProperty.Scale, new Keyframe(0f, 1f), new Keyframe(0.6f, 1.7f))
            .Track("", AnimProperty.Alpha, new Keyframe(0f, 1f), new Keyframe(0.2f, 1f), new Keyframe(0.6f, 0f));
        c.AddState(idle);
        // No next state is given, unlike the bat's flap, so the controller has no link back from
        // death to idle; a reused virus has to be put back from outside.
        c.AddState(die);
        return c;
    }

    // ---------------- UI ----------------

    // ---------------- helpers ----------------

    private static GameObject Sprite(string name, Transform? parent, Vector3 localPosition, Sprite sprite, int order, Vector2? size)
    {
        var go = new GameObject(name, parent);
        // Without a parent the local position is the world position, which is how the sky's pieces
        // are placed; with one it moves along with the tile, the moon or the bat.
        go.Transform.LocalPosition = localPosition;
        go.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = sprite;
            r.SortingOrder = order;
            r.Size = size;
        });
        return go;
    }
}
