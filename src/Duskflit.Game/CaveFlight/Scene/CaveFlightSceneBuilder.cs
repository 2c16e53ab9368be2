using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Art;
using Duskflit.Game.Scenes;

namespace Duskflit.Game.CaveFlight;

/// <summary>
/// Scene 1, the cave flight. The camera shows x in about [-7.5, 7.5] and y in [-3.1, 5.3]: the bat flies at x = -1.8,
/// copies are placed at x = 13 and 14 off the right edge, the ground line is y = -2 and the gaps sit between -1 and 3.5.
/// Two strips of two 16-unit tiles (cave, then ground) wrap at x = -16, so a tile has left the screen before it jumps.
/// </summary>
public sealed class CaveFlightSceneBuilder(GameOptions options) : SceneDefinition
{
    // Camera and world layout.
    public const float CameraSize = 4.2f;
    public static readonly Vector3 CameraPosition = new(0f, 1.1f, -10f);
    public const float TileWidth = 16f;
    public const float TileOverlap = 0.3f;   // hides the frame-sized seam a tile swap can leave
    public const float GroundTop = -2.25f;   // the solid floor, under the fall line (Bird.FallLine) that kills first
    public const float Ceiling = 5.3f;       // the roof at the top of the screen: the bat bumps against it
    public static readonly Vector2 BatStart = new(-1.8f, 2.22f);

    // Obstacles: a gap of 2.8 between walls 0.6 wide (the art is a little wider than the wall colliders).
    // The lowest gap reaches below the ground line, so its usable part is the 2.4 above y = -2.
    public const float GapHalfHeight = 1.4f;
    public const float WallHalfWidth = 0.3f;
    public const float WallLength = 7.5f;
    public const float BatRadius = 0.2f;

    // One flap lifts the bat 1.7 units in half a second: less than the usable part of the lowest gap, so a
    // flap inside a gap is safe and a gap takes one or two timed flaps.
    public const float Gravity = 9.81f;
    public const float BatGravityScale = 1.5f;
    public const float BatMass = 1f;
    public const float UpForce = 368f;

    public const int VirusPoolSize = 16;     // at night one a second: a copy comes round again after 16 s, off screen

    private readonly GameOptions options = options;

    public override int BuildIndex => SceneIds.CaveFlight;
    public override string Name => "CaveFlight";

    public override void Build()
    {
        SharedServices.Place(options);
        var art = CaveArt.Get();
        Physics2D.Gravity = new Vector2(0f, -Gravity);

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = CameraPosition;
        cam.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = CameraSize;
            c.BackgroundColor = Palette.Night;
        });

        CaveFlightWorld.BuildSky(art);
        // Tiles come before the cave controller, so a wrap and the scenery step it causes share a frame.
        var cave1 = CaveFlightWorld.Tile("Cave1", 0f, art, CaveFlightWorld.TileKind.Cave);
        var cave2 = CaveFlightWorld.Tile("Cave2", TileWidth, art, CaveFlightWorld.TileKind.Cave);
        var caveEnd = CaveFlightWorld.Tile("CaveEnd", TileWidth, art, CaveFlightWorld.TileKind.Exit);
        caveEnd.SetActive(false);
        var ground1 = CaveFlightWorld.Tile("Ground1", 0f, art, CaveFlightWorld.TileKind.Ground);
        var ground2 = CaveFlightWorld.Tile("Ground2", TileWidth, art, CaveFlightWorld.TileKind.Ground);
        CaveFlightWorld.Shredder("ShredderLow", new Vector2(0f, -13f));
        CaveFlightWorld.Shredder("ShredderHigh", new Vector2(0f, 16f));

        var bat = CaveFlightWorld.Bat(art);
        var bird = bat.GetComponent<Bird>()!;

        var round = new GameObject("GameControl");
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
            g.BLACKIMAGE = hud.Black.GetComponent<Animator>();
            g.bat = bat;
            g.dayColor = DayColor;
            g.nightColor = NightColor;
            g.playerDeadSound = GameAudio.BatDeath;
            g.playerJumpSound = GameAudio.Flap;
            g.virusDeadSound = GameAudio.Point;
            g.handOverCard = HandOverCardUi.Build("Cave flight cleared!", "Points this level", "Virus hunt",
                "Blast 25 viruses, then reach the doctor.", holdsClock: true);
        });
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
        var columns = round.AddComponent<ColumnPool>(p =>
        {
            p.columnPrefab = CaveFlightTemplates.ObstacleTemplate("Column", art.CaveColumn);
            p.birdPylonPrefab = CaveFlightTemplates.ObstacleTemplate("BirdPylon", art.SkyPylon);
        });
        var viruses = round.AddComponent<VirusController>(v =>
        {
            v.virusPrefab = CaveFlightTemplates.VirusTemplate(art);
            v.virusPoolSize = VirusPoolSize;
        });
        // the pools make their copies in the first frame: their recycling is readied with the build
        GameObject.ReadyCopies(columns.columnPrefab!);
        GameObject.ReadyCopies(columns.birdPylonPrefab!);
        GameObject.ReadyCopies(viruses.virusPrefab!);
        round.AddComponent<TapToFlap>(t => t.bird = bird);
        if (options.Piloted)
        {
            round.AddComponent<CaveAutopilot>(a =>
            {
                a.startButton = hud.Start;
                a.bird = bird;
                a.columnPool = columns;
                a.virusPool = viruses;
                a.gravity = Gravity * BatGravityScale;
                a.wallHalfWidth = WallHalfWidth;
                a.gapHalfHeight = GapHalfHeight;
                a.batRadius = BatRadius;
                a.ground = Bird.FallLine;
                a.ceiling = Ceiling;
            });
        }
    }

    public static readonly Color DayColor = Color.FromHex(0xFFB68A);
    public static readonly Color NightColor = Color.FromHex(0x2B2466);
}
