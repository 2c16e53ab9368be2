using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Scenes;

namespace Duskflit.Game.Space;

/// <summary>
/// Scene 3, the space shooter: a portrait starfield whose view the ship's fixed bounds (x -3 to 4.5, y -9.5 to 9)
/// fill with a little room on either side, the ship, the enemy and boss templates handed to the wave setup, the
/// round controller and its screens.
/// </summary>
public sealed class SpaceSceneBuilder(GameOptions options) : SceneDefinition
{
    public override int BuildIndex => SceneIds.Space;
    public override string Name => "Space";
    public override Vector2 Resolution => new(720, 1280);

    /// <summary>
    /// The view: 20 units high, centred on the ship's x range (-3 to 4.5), so the ship can reach within about two
    /// units of either edge and the horizon line y = 0 is the middle of the screen.
    /// </summary>
    public const float ViewHalfHeight = 10f;

    /// <summary>Touching trigger pairs and contacts a step per fold of a stress run (a ten-fold run peaks near 7,000 pairs).</summary>
    private const int StressPairsPerFold = 1000, StressContactsPerFold = 200, StressRunsPerFold = 60, StressEnemiesPerFold = 64;
    public static readonly Vector3 ViewCentre = new(0.75f, 0f, -10f);
    public static readonly Vector3 ShipSpawn = new(0.75f, -7f, 0f);

    public override void Build()
    {
        SharedServices.Place(options);
        int stress = System.Math.Max(1, options.Stress);

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = ViewCentre;
        cam.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = ViewHalfHeight;
            c.BackgroundColor = Color.FromHex(0x0B0820);
        });
        var view = new Vector2(ViewHalfHeight * 2f * Resolution.X / Resolution.Y, ViewHalfHeight * 2f);
        SpaceTemplates.Backdrop(ViewCentre, view);
        Physics2D.SetLayers(SpaceLayers.Matrix());

        Autopilot(cam);
        var ship = SpaceTemplates.BuildShip(stress);
        var shot = SpaceTemplates.EnemyShot();
        var spawner = SpaceWavesSetup.Build((name, flags) => SpaceTemplates.Enemy(name, flags, shot));
        if (stress > 1)
        {
            Stress(spawner, stress);
            // a stressed field holds N times the bodies: its contact tables are made that large at load
            Physics2D.Reserve(StressPairsPerFold * stress, StressContactsPerFold * stress);
            GameEngine.Current!.ReserveCoroutines(StressRunsPerFold * stress);
        }
        WarmUp(spawner, ship, shot, stress);

        var spawn = new GameObject("PlayerSpawn");
        spawn.Transform.Position = ShipSpawn;

        // the pointing hand waits beside the ship until the first touch
        var hand = new GameObject("Hand");
        hand.Transform.Position = ShipSpawn + new Vector3(0.9f, -0.5f, 0f);
        hand.AddComponent<SpriteRenderer>(r => { r.Sprite = SpaceArt.Get().Hand; r.SortingOrder = 20; });
        var bob = new AnimatorController();
        bob.AddState(new AnimationClip("Tap", 1.1f, true)
            .Track("", AnimProperty.Scale, new Keyframe(0, 1.25f), new Keyframe(0.5f, 1.05f), new Keyframe(1.1f, 1.25f))
            .Track("", AnimProperty.RotationZ, new Keyframe(0, 12f), new Keyframe(0.55f, 4f), new Keyframe(1.1f, 12f)));
        hand.AddComponent<Animator>(a => a.Controller = bob);

        SpaceExtrasSetup.Droppers(ship.SideDart);
        var hud = SpaceHud.Build(Player.FullHealth, options.Settings.Monetisation.Packs);
        SpaceExtrasSetup.PilotBlock(hud.Bands);
        SpaceExtrasSetup.Hangar(hud.PauseBox, 220f);
        var round = new GameObject("GameManagerSpace");
        var gm = round.AddComponent<GameManagerSpace>(g =>
        {
            g.levelText = hud.LevelText;
            g.tutorialText = hud.TutorialText;
            g.hand = hand;
            g.gameoverPanel = hud.GameOverPanel;
            g.inAppPurchasePanel = hud.PurchasePanel;
            g.pausePanel = hud.PausePanel;
            g.pauseBtn = hud.PauseButton.GameObject;
            g.blackImage = hud.BlackImage;
            g.blackImageAnim = hud.BlackImageAnim;
            g.reviveWaitPanel = hud.ReviveWaitPanel;
            g.txtReviveWaitTimer = hud.ReviveWaitTimer;
            g.playerSpawn = spawn.Transform;
            g.playerPrefab = ship.Ship;
            g.playerStats = new PlayerStats { playerScore = hud.Score, healthSlider = hud.Health };
            g.txtZorbits = hud.Zorbits;
            g.txtStatus = hud.Status;
        });
        GameObject.ReadyCopies(ship.Ship); // spawned in the first frame
        SpaceHud.Bind(hud.BackButton, gm.onBackButtonPress);
        SpaceHud.Bind(hud.PauseButton, gm.pauseGame);
        SpaceHud.Bind(hud.Resume, gm.resumeGame);
        hud.Panels.Bind(new RoundHandlers(gm, gm.purchaseBtn, gm.watchAddButton, gm.inAppButton, gm.closeInAppButton,
            gm.purchaseZorbits, gm.purchaseFailed, gm.resumeGame, gm.onBackButtonPress));
    }

    // on an object the scene has anyway: a replay has no pilot, and an object of its own would be one object more
    private void Autopilot(GameObject host)
    {
        if (options.Piloted) host.AddComponent<SpaceAutopilot>();
    }

    /// <summary>
    /// Copies made and put away as the scene opens: enough for every wave of a kind at once, the boss of each fight,
    /// and the bullets, flashes, shells and boss shots in flight at the fastest fire. About 450 are made, a batch a
    /// frame (all of them in the scene's first frame stalled it), well within the moment before the first touch; the
    /// wave spawner is off meanwhile, so these removals are not counted as kills.
    /// </summary>
    private static void WarmUp(EnemySpawner spawner, SpaceTemplates.ShipParts ship, Template shot, int stress)
    {
        spawner.Enabled = false;
        var go = new GameObject("SpaceWarmUp");
        var warm = go.AddComponent<CopyWarmUp>(w =>
        {
            // far below the playfield, where nothing can touch them
            w.Parking = new Vector3(-200f, -200f, 0f);
            w.Spacing = 4f;
            w.PerRow = 50;
            // a stress run (N times the crowd) makes N times as many a frame, so its warm-up takes as many frames
            w.PerFrame = WarmCopiesPerFrame * stress;
            w.Done = () => spawner.Enabled = true;
        });
        // the engine keeps the records of finished coroutines: as many as a busy moment runs at once, made now
        GameEngine.Current!.ReserveCoroutines(BusySequences);
        foreach (var wave in spawner.waveConfigsPassingTrough) warm.Ready(wave.enemyPrefab, wave.numberOfEnemies);
        foreach (var wave in spawner.waveConfigsFormation) warm.Ready(wave.enemyPrefab, FormationCopies * stress);
        // each wave's shared path list, made now rather than at its first spawn
        foreach (var wave in spawner.waveConfigsPassingTrough) _ = wave.SharedPath;
        foreach (var wave in spawner.waveConfigsFormation) _ = wave.SharedPath;
        foreach (var boss in spawner.Bosses) warm.Ready(boss, 1);
        warm.Ready(ship.Bullet, BulletsInFlight * stress);
        warm.Ready(ship.Flash, 4);
        warm.Ready(ship.Shell, 8);
        warm.Ready(ship.Death, 1);
        warm.Ready(shot, BossShotsInFlight);
        warm.Ready(ship.SideDart, SideDartsInFlight);
    }

    private const int WarmCopiesPerFrame = 60;
    /// <summary>Timed sequences a busy moment runs at once (every enemy of a formation dying within its last 1.7 s).</summary>
    private const int BusySequences = 96;

    /// <summary>Two side guns, each dart living about a second.</summary>
    private const int SideDartsInFlight = 30;

    /// <summary>The largest formation has 20 slots, and two formation waves may overlap.</summary>
    private const int FormationCopies = 40;
    private const int BulletsInFlight = 14;
    private const int BossShotsInFlight = 12;

    /// <summary>The benchmark's stress runs: every passing wave brings N times its enemies, as densely, and every formation slot N.</summary>
    private static void Stress(EnemySpawner spawner, int stress)
    {
        spawner.CopiesPerFormationSlot = stress;
        spawner.removeEnemy.Reserve(StressEnemiesPerFold * stress);
        spawner.EnemiesInFormation.EnsureCapacity(StressEnemiesPerFold * stress);
        foreach (var wave in spawner.waveConfigsPassingTrough)
        {
            wave.numberOfEnemies *= stress;
            wave.timeBetweenSpawns /= stress;
        }
    }
}
