using System;
using System.Collections.Generic;
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Art;
using Duskflit.Game.Scenes;

namespace Duskflit.Game.VirusHunt;

/// <summary>
/// Scene 2, the virus hunt: a walled, lit arena seen from behind and above the hunter. The camera stands on the
/// +z side looking toward -z, so the hunter (which walks opposite to the stick's heading) goes up the screen when
/// the stick is pushed up, and its model faces -Z so it faces where it walks.
/// </summary>
public sealed class VirusHuntSceneBuilder(GameOptions options) : SceneDefinition
{
    public override int BuildIndex => SceneIds.VirusHunt;
    public override string Name => "VirusHunt";

    /// <summary>Long enough for a steady hunter to find 25 of the viruses, short enough to hurry.</summary>
    public const float GameTime = 100f;
    public const float ArenaHalf = 20f;
    public const int VirusCount = 34;
    public const float VirusRadius = 1.2f;
    public const float HunterSenseRadius = 1.6f;
    /// <summary>
    /// Where a virus hovers before its bob lifts it by up to about 0.48. The hunter's body (a capsule of radius 0.5
    /// whose straight part spans y 0.5 to 1.5) first meets a virus 1.7 across from it, and the touch is fatal within
    /// 1.8 of the hunter's centre (y = 1): a virus that stays within 0.59 of that height kills in every phase of its
    /// bob. From 1.0 it rises to about 1.48.
    /// </summary>
    public const float VirusHeight = 1.0f;
    // far enough from the near wall that the camera, standing behind and above, opens on the arena and not on the wall
    public static readonly Vector3 HunterStart = new(0f, 1f, 10f);
    public static readonly Vector3 DoctorPosition = new(0f, 1f, -16.5f);
    public static readonly Vector3 CameraOffset = new(0f, 8f, 7f);

    private const float WallHeight = 1.6f;

    /// <summary>Crates (box colliders) as centre x, z and full size x, z.</summary>
    private static readonly Vector4[] Crates =
    {
        new(-10f, 8f, 3f, 3f), new(9f, 6f, 4f, 2.5f), new(-4f, -6f, 2.5f, 2.5f), new(12f, -9f, 3f, 3f), new(-13f, -11f, 3f, 4f),
        new(6f, -13f, 2.5f, 2.5f),
    };

    /// <summary>Pillars as centre x, z and radius.</summary>
    private static readonly Vector3[] Pillars =
    {
        new(4f, 0f, 1f), new(-8f, 1f, 0.9f), new(14f, 13f, 1f), new(-15f, 14f, 1f), new(-2f, 10f, 0.8f),
    };

    public override void Build()
    {
        SharedServices.Place(options);

        var controlsObject = new GameObject("HuntControls");
        var controls = controlsObject.AddComponent<HuntControls>(); // added first: it feeds the stick before the hunter reads it

        var light = new GameObject("Directional Light");
        light.Transform.Rotation = GameMath.Euler(55f, 200f, 0f);
        light.AddComponent<Light>(l =>
        {
            l.Color = new Color(1f, 0.88f, 0.78f);
            l.Intensity = 1.05f;
            l.Ambient = new Color(0.34f, 0.28f, 0.46f);
        });

        var obstacles = BuildArena();
        var hud = VirusHuntHud.Build(options.Settings.Monetisation.Packs);
        var effects = new Effects();
        var hunter = BuildHunter(effects, out var hunterController);
        var viruses = BuildViruses(effects);
        var doctor = BuildDoctor(hud);
        BuildEffectPools(effects, hunterController);

        var cam = new GameObject("_Main Camera2") { Tag = "MainCamera" };
        cam.Transform.Position = HunterStart + CameraOffset;
        cam.Transform.Rotation = GameMath.Euler(49f, 180f, 0f);
        cam.AddComponent<Camera>(c =>
        {
            c.Orthographic = false;
            c.FieldOfView = 55f;
            c.BackgroundColor = Palette.Night;
            c.FarClip = 200f;
        });
        cam.AddComponent<CameraFollowScript>(f => f.target = hunter.Transform);

        var round = new GameObject("GameManager3D");
        var gm = round.AddComponent<GameManager3D>(g =>
        {
            g.levelText = hud.LevelText;
            g.tutorialText = hud.TutorialText;
            g.captions = hud.Captions;
            g.player = hunter;
            g.killCountTxt = hud.KillCount;
            g.doctor = doctor;
            g.gameOverPanel = hud.GameOverPanel;
            g.purchasePanel = hud.PurchasePanel;
            g.pausePanel = hud.PausePanel;
            g.pauseBtn = hud.PauseButton;
            g.reviveWaitPanel = hud.ReviveWaitPanel;
            g.txtReviveWaitTimer = hud.ReviveWaitTimer;
            g.txtScore = hud.Score;
            g.txtZorbits = hud.Zorbits;
            g.virusDeadSound = GameAudio.VirusPop;
            g.playerAttackSound = GameAudio.Attack;
            g.playerDeadSound = GameAudio.HunterDeath;
            g.Blackcanvas = hud.Blackcanvas;
            g.txtStatus = hud.Status;
        });
        var timer = new GameObject("Timer");
        timer.AddComponent<VirusHunt.Timer>(t =>
        {
            t.timerText = hud.Timer;
            t.gameTime = GameTime;
        });

        round.AddComponent<DoctorCall>(d =>
        {
            d.doctor = doctor;
            d.caption = hud.DoctorCaption;
        });
        round.AddComponent<VirusMarkers>(m =>
        {
            m.viruses = viruses;
            m.doctor = doctor;
            m.hunter = hunter.Transform;
            m.virusMarkers = hud.VirusMarkers;
            m.virusPips = hud.VirusPips;
            m.doctorMarker = hud.DoctorMarker;
            m.doctorPip = hud.DoctorPip;
        });

        hud.BackButton.AddListener(gm.onBackButtonPress);
        hud.Panels.Bind(new RoundHandlers(gm, gm.purchaseBtn, gm.watchAdButton, gm.inApPurchaseButton, gm.closeInAppPurchase,
            gm.purchaseZorbits, gm.purchaseFailed, gm.resumeGame, gm.onBackButtonPress));
        hud.PauseButton.GetComponent<Button>()!.AddListener(gm.pauseGame);
        hud.AttackButton.AddListener(hunterController.attachButtonPress);

        controls.joystick = hud.Joystick;
        controls.hunter = hunterController;
        hunterController.Movement = hud.Joystick;
        if (options.Piloted)
        {
            controlsObject.AddComponent<HuntAutopilot>(p =>
            {
                p.hunter = hunter.Transform;
                p.doctor = doctor;
                p.viruses = viruses;
                p.obstacles = obstacles;
            });
        }
    }

    // ---------------- the arena ----------------

    private static Vector4[] BuildArena()
    {
        var floor = new GameObject("Floor");
        floor.AddComponent<MeshRenderer>(r => { r.Mesh = HuntArt.Floor; r.Material = new Material(Color.White); });
        // no floor collider: the hunter walks without gravity, and a floor would only rub against its capsule

        float span = 2 * ArenaHalf + 2f;
        Wall("WallFar", new Vector3(0, WallHeight / 2, -ArenaHalf - 0.5f), new Vector3(span, WallHeight, 1f));
        Wall("WallNear", new Vector3(0, WallHeight / 2, ArenaHalf + 0.5f), new Vector3(span, WallHeight, 1f));
        Wall("WallLeft", new Vector3(-ArenaHalf - 0.5f, WallHeight / 2, 0), new Vector3(1f, WallHeight, span));
        Wall("WallRight", new Vector3(ArenaHalf + 0.5f, WallHeight / 2, 0), new Vector3(1f, WallHeight, span));

        var solid = new List<Vector4>();
        for (int i = 0; i < Crates.Length; i++)
        {
            var c = Crates[i];
            var size = new Vector3(c.Z, 1.6f, c.W);
            var go = new GameObject("Crate" + i);
            go.Transform.Position = new Vector3(c.X, size.Y / 2, c.Y);
            go.AddComponent<MeshRenderer>(r => { r.Mesh = HuntArt.Crate(size); r.Material = new Material(Color.White); });
            go.AddComponent<BoxCollider>(b => b.Size = size);
            solid.Add(new Vector4(c.X, c.Y, c.Z / 2, c.W / 2));
        }
        for (int i = 0; i < Pillars.Length; i++)
        {
            var p = Pillars[i];
            const float height = 3.2f;
            var go = new GameObject("Pillar" + i);
            go.Transform.Position = new Vector3(p.X, height / 2, p.Y);
            go.AddComponent<MeshRenderer>(r => { r.Mesh = HuntArt.Pillar(p.Z, height); r.Material = new Material(Color.White); });
            go.AddComponent<CapsuleCollider>(c => { c.Radius = p.Z; c.Height = height; });
            solid.Add(new Vector4(p.X, p.Y, p.Z, p.Z));
        }
        return solid.ToArray();
    }

    private static void Wall(string name, Vector3 centre, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.Position = centre;
        go.AddComponent<MeshRenderer>(r => { r.Mesh = HuntArt.Wall(size); r.Material = new Material(Color.White); });
        go.AddComponent<BoxCollider>(b => b.Size = size);
    }

    // ---------------- spawned effects ----------------

    private sealed class Effects
    {
        public readonly Template Sonic = VirusHuntTemplates.SonicAttack();
        public readonly Template HunterDeath = VirusHuntTemplates.HunterDeath();
        public readonly Template GreenDeath = VirusHuntTemplates.VirusDeath(false);
        public readonly Template RedDeath = VirusHuntTemplates.VirusDeath(true);
    }

    /// <summary>
    /// Copies of every effect, made now and reused. A kill bursts on each physics step until the virus goes (about
    /// six), and bursts of close kills overlap; a pool that still runs dry makes another copy.
    /// </summary>
    public const int GreenBursts = 30;
    public const int RedBursts = 18;
    public const int SonicBursts = 4;

    private static void BuildEffectPools(Effects effects, ThirdPersonCharacterController hunter)
    {
        var go = new GameObject("HuntEffects");
        var pools = go.AddComponent<HuntEffects>();
        pools.Warm(hunter.mouthAttackCollider!);
        var mouth = hunter.mouth!;
        pools.Reserve(effects.GreenDeath, GreenBursts);
        pools.Reserve(effects.RedDeath, RedBursts);
        pools.Reserve(effects.HunterDeath, 1);
        pools.Reserve(effects.Sonic, SonicBursts, mouth.Transform);
    }

    // ---------------- the hunter ----------------

    private static GameObject BuildHunter(Effects effects, out ThirdPersonCharacterController controller)
    {
        var hunter = new GameObject("Hunter") { Tag = "Player" };
        hunter.Transform.Position = HunterStart;
        var mover = hunter.AddComponent<CharacterController>(c => { c.Radius = 0.5f; c.Height = 2f; });
        hunter.AddComponent<SphereCollider>(s => { s.IsTrigger = true; s.Radius = HunterSenseRadius; });

        // child 0 / child 0: the visible body, hidden at the hunter's death
        var model = new GameObject("Model", hunter.Transform);
        var body = new GameObject("Body", model.Transform);
        body.AddComponent<MeshRenderer>(r => { r.Mesh = HuntArt.Hunter; r.Material = new Material(Color.White) { Emission = 0.05f }; });

        // child 1: the mouth, at the tip of the horn
        var mouth = new GameObject("Mouth", hunter.Transform);
        mouth.Transform.LocalPosition = new Vector3(0f, 0.42f, -0.9f);

        // child 2: the attack volume in front of the mouth, open only during the attack window
        var attack = new GameObject("MouthAttackCollider", hunter.Transform) { Tag = "Attack" };
        attack.Transform.LocalPosition = new Vector3(0f, 0.2f, -2.1f);
        attack.AddComponent<SphereCollider>(s => { s.IsTrigger = true; s.Radius = 1.2f; });
        attack.SetActive(false);

        // child 3: the cheer the doctor switches on
        var cheer = new GameObject("Cheer", hunter.Transform);
        var stars = new GameObject("Stars", cheer.Transform);
        stars.Transform.LocalPosition = new Vector3(0f, 1.9f, 0f);
        stars.Transform.LocalScale = Vector3.Zero;
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.Tau / 3f;
            var star = new GameObject("Star" + i, stars.Transform);
            star.Transform.LocalPosition = new Vector3(MathF.Cos(a) * 0.7f, 0f, MathF.Sin(a) * 0.7f);
            star.Transform.LocalScale = new Vector3(1f);
            star.AddComponent<MeshRenderer>(r => { r.Mesh = HuntArt.Star; r.Material = new Material(Color.White) { Emission = 0.8f }; });
        }
        var cheerStates = new AnimatorController();
        cheerStates.AddState(new AnimationClip("Cheer", 1.2f, true)
            .Track("Stars", AnimProperty.Scale, new Keyframe(0, 1f), new Keyframe(0.6f, 1.2f), new Keyframe(1.2f, 1f))
            .Track("Stars", AnimProperty.RotationY, new Keyframe(0, 0), new Keyframe(1.2f, 359f))
            .Track("Stars", AnimProperty.PositionY, new Keyframe(0, 1.9f), new Keyframe(0.6f, 2.2f), new Keyframe(1.2f, 1.9f)));
        cheer.AddComponent<Animator>(a => a.Controller = cheerStates).Enabled = false;

        controller = hunter.AddComponent<ThirdPersonCharacterController>(t =>
        {
            t.Controller = mover;
            t.sonicAttckParticles = effects.Sonic;
            t.mouth = mouth;
            t.mouthAttackCollider = attack;
        });
        hunter.AddComponent<character>(c => c.particle = effects.HunterDeath);
        return hunter;
    }

    // ---------------- viruses ----------------

    /// <summary>Where the viruses hover: a jittered grid, clear of the start, the doctor, the obstacles and each other.</summary>
    public static List<Vector2> VirusSpots()
    {
        var rng = new Random(2207); // the same arena every run
        var spots = new List<Vector2>();
        const int cells = 7;
        float cell = (2 * ArenaHalf - 4f) / cells;
        for (int attempt = 0; attempt < 40 && spots.Count < VirusCount; attempt++)
        for (int i = 0; i < cells && spots.Count < VirusCount; i++)
        for (int j = 0; j < cells && spots.Count < VirusCount; j++)
        {
            var p = new Vector2(-ArenaHalf + 2f + (i + 0.2f + 0.6f * (float)rng.NextDouble()) * cell,
                -ArenaHalf + 2f + (j + 0.2f + 0.6f * (float)rng.NextDouble()) * cell);
            if (SpotFree(p, spots)) spots.Add(p);
        }
        return spots;
    }

    private static bool SpotFree(Vector2 p, List<Vector2> spots)
    {
        if (Vector2.Distance(p, new Vector2(HunterStart.X, HunterStart.Z)) < 6f) return false;
        if (Vector2.Distance(p, new Vector2(DoctorPosition.X, DoctorPosition.Z)) < 4.5f) return false;
        if (MathF.Abs(p.X) > ArenaHalf - 1.8f || MathF.Abs(p.Y) > ArenaHalf - 1.8f) return false;
        foreach (var c in Crates)
            if (MathF.Abs(p.X - c.X) < c.Z / 2 + 2.6f && MathF.Abs(p.Y - c.Y) < c.W / 2 + 2.6f) return false;
        foreach (var pl in Pillars)
            if (Vector2.Distance(p, new Vector2(pl.X, pl.Y)) < pl.Z + 2.8f) return false;
        foreach (var s in spots)
            if (Vector2.Distance(p, s) < 4.4f) return false;
        return true;
    }

    private static Virus3DController[] BuildViruses(Effects effects)
    {
        var spots = VirusSpots();
        var greenDeath = effects.GreenDeath;
        var redDeath = effects.RedDeath;
        var list = new Virus3DController[spots.Count];
        for (int i = 0; i < spots.Count; i++)
        {
            bool red = i % 3 == 1;
            var v = new GameObject("Virus" + i) { Tag = "Virus" };
            v.Transform.Position = new Vector3(spots[i].X, VirusHeight, spots[i].Y);
            v.Transform.Rotation = GameMath.Euler(0f, i * 47f, 0f);
            var glow = red ? Palette.NeonRed : Palette.NeonGreen;
            v.AddComponent<MeshRenderer>(r => { r.Mesh = HuntArt.VirusCore(red); r.Material = new Material(Color.White) { Emission = 0.55f }; });
            v.AddComponent<SphereCollider>(s => { s.IsTrigger = true; s.Radius = VirusRadius; });
            list[i] = v.AddComponent<Virus3DController>(c => c.deathParticle = red ? redDeath : greenDeath);

            var spikes = new GameObject("Spikes", v.Transform);
            spikes.AddComponent<MeshRenderer>(r => { r.Mesh = HuntArt.VirusSpikes(red); r.Material = new Material(Color.White) { Emission = 0.45f }; });

            // a faint glow on the floor: the only hint of a hidden virus
            var shadow = new GameObject("Shadow", v.Transform);
            shadow.Transform.Position = new Vector3(spots[i].X, 0.02f, spots[i].Y);
            shadow.AddComponent<MeshRenderer>(r => { r.Mesh = HuntArt.Shadow; r.Material = new Material(glow.WithAlpha(0.13f)) { Unlit = true }; });
            shadow.AddComponent<GroundShadow>();
        }
        return list;
    }

    // ---------------- the doctor ----------------

    private static GameObject BuildDoctor(VirusHuntHud hud)
    {
        var doctor = new GameObject("Doctor");
        doctor.Transform.Position = DoctorPosition;
        doctor.AddComponent<MeshRenderer>(r => { r.Mesh = HuntArt.Doctor; r.Material = new Material(Color.White) { Emission = 0.08f }; });
        doctor.AddComponent<SphereCollider>(s => { s.IsTrigger = true; s.Radius = 1.5f; });
        doctor.AddComponent<Doctor>(d =>
        {
            d.endBlackImage = hud.EndBlackImage;
            d.ENDBLACKIMAGE = hud.EndBlackAnimator;
            d.handOverCard = HandOverCardUi.Build("Virus hunt cleared!", "Viruses blasted", "Space shooter",
                "Hold to fly and fire. A boss comes every 50 enemies.", holdsClock: false);
        });

        var sign = new GameObject("Sign", doctor.Transform);
        sign.Transform.LocalPosition = new Vector3(0f, 2.1f, 0f);
        sign.Transform.LocalScale = new Vector3(0.9f);
        sign.AddComponent<MeshRenderer>(r => { r.Mesh = HuntArt.DoctorSign; r.Material = new Material(Color.White) { Emission = 0.6f }; });
        sign.AddComponent<LookAt>();

        // a glowing ring round the doctor's feet, so the way out is easy to spot
        var beacon = new GameObject("Beacon", doctor.Transform);
        beacon.Transform.LocalPosition = new Vector3(0f, -0.95f, 0f);
        beacon.Transform.LocalRotation = GameMath.Euler(90f, 0f, 0f);
        beacon.Transform.LocalScale = new Vector3(3f);
        beacon.AddComponent<MeshRenderer>(r => { r.Mesh = HuntArt.BurstRing; r.Material = new Material(Palette.Amber) { Emission = 1f, Unlit = true }; });
        return doctor;
    }
}
