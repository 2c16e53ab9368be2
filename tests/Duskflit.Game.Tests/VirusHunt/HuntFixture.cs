using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.VirusHunt;

namespace Duskflit.Game.Tests.VirusHunt;

/// <summary>
/// A bare arena for the hunt's behaviours: scene 2 is whatever the test builds (plus a round controller and a
/// hunter when asked), scenes 0, 1 and 3 are empty. Steps at 1/60 s; fails on an error-level log line.
/// </summary>
internal sealed class HuntFixture : TestRun
{
    public HuntFixture(Action? build = null, bool withRound = true, bool withHunter = true, IKeyValueStore? store = null) : base(store)
    {
        var scenes = new List<SceneDefinition>();
        // The scene's builder is picked while the loop runs, so the lambdas do not hold on to the
        // loop variable.
        for (int i = 0; i < SceneIds.Count; i++)
            scenes.Add(new LambdaScene(i, i == SceneIds.VirusHunt ? () => BuildArena(build, withRound, withHunter) : () => { }, "Hunt" + i));
        Open(new GameEngine(Platform, scenes, 7));
        Engine.LoadScene(SceneIds.VirusHunt);
        Step();
    }

    /// <summary>
    /// Null when the fixture is made without a round, as are the panel and the doctor; the hunter,
    /// its controller, stick, body and attack collider are null without a hunter.
    /// </summary>
    public GameManager3D? Round { get; private set; }
    public GameObject? Hunter { get; private set; }
    public ThirdPersonCharacterController? Controller { get; private set; }
    public VirtualJoystick? Stick { get; private set; }
    public GameObject? Body { get; private set; }
    public GameObject? AttackCollider { get; private set; }
    public GameObject? GameOverPanel { get; private set; }
    public GameObject? Doctor { get; private set; }

    public float Now => Engine.Clock.Time;

    private void BuildArena(Action? build, bool withRound, bool withHunter)
    {
        Duskflit.Game.Scenes.SharedServices.Place();
        var cam = new GameObject("_Main Camera2") { Tag = "MainCamera" };
        cam.AddComponent<Camera>(c => c.Orthographic = false);
        // Comes before the round, because the round controller takes the Hunter property as its
        // player while it is being added.
        if (withHunter) BuildHunter();
        if (withRound)
        {
            GameOverPanel = new GameObject("GameOverPanel");
            Doctor = new GameObject("DoctorStandIn");
            var round = new GameObject("GameManager3D");
            Round = round.AddComponent<GameManager3D>(g =>
            {
                g.player = Hunter;
                g.doctor = Doctor;
                g.gameOverPanel = GameOverPanel;
                g.virusDeadSound = new AudioClip("virus-pop", new float[10], 1000);
                g.playerAttackSound = new AudioClip("attack", new float[10], 1000);
                g.playerDeadSound = new AudioClip("hunter-death", new float[10], 1000);
            });
        }
        // Runs last, so a test's own builder can find the panel, the doctor and the hunter by
        // name.
        build?.Invoke();
    }

    private void BuildHunter()
    {
        var stickObject = new GameObject("Stick");
        Stick = stickObject.AddComponent<VirtualJoystick>();
        Hunter = new GameObject("Hunter") { Tag = "Player" };
        var mover = Hunter.AddComponent<CharacterController>();
        // A trigger around the hunter, separate from the CharacterController that moves it.
        Hunter.AddComponent<SphereCollider>(s => { s.IsTrigger = true; s.Radius = 1.6f; });
        var model = new GameObject("Model", Hunter.Transform);
        Body = new GameObject("Body", model.Transform);
        var mouth = new GameObject("Mouth", Hunter.Transform);
        AttackCollider = new GameObject("Attack", Hunter.Transform) { Tag = "Attack" };
        AttackCollider.AddComponent<SphereCollider>(s => s.IsTrigger = true);
        // Starts shut, so tests can read the attack window from whether this object is active.
        AttackCollider.SetActive(false);
        var cheer = new GameObject("Cheer", Hunter.Transform);
        // The callback gives the animator an empty controller; the component is then switched off
        // through AddComponent's return value.
        cheer.AddComponent<Animator>(a => a.Controller = new AnimatorController()).Enabled = false;
        var burst = new Template("Burst", () => new GameObject("Burst"));
        // Needs the mover, stick, mouth, attack collider and burst, so those are created above.
        Controller = Hunter.AddComponent<ThirdPersonCharacterController>(t =>
        {
            t.Controller = mover;
            t.Movement = Stick;
            t.mouth = mouth;
            t.mouthAttackCollider = AttackCollider;
            t.sonicAttckParticles = burst;
        });
        Hunter.AddComponent<character>(c => c.particle = new Template("HunterBurst", () => new GameObject("HunterBurst")));
    }

    /// <summary>A virus as the arena holds them: renderer on itself and its first child, a trigger, the tag.</summary>
    public static Virus3DController NewVirus(Vector3 position, string name = "Virus")
    {
        var v = new GameObject(name) { Tag = "Virus" };
        v.Transform.Position = position;
        v.AddComponent<MeshRenderer>();
        v.AddComponent<SphereCollider>(s => { s.IsTrigger = true; s.Radius = 1.2f; });
        var c = v.AddComponent<Virus3DController>(x => x.deathParticle = new Template("VirusBurst", () => new GameObject("VirusBurst")));
        // Added after the controller, so the controller cannot find this child while it is itself
        // being added.
        new GameObject("Spikes", v.Transform).AddComponent<MeshRenderer>();
        return c;
    }

    /// <summary>
    /// Leaves out destroyed objects but does not ask whether an object is active.
    /// </summary>
    public int Count(string name) => Engine.Objects.Count(o => o.Name == name && !o.IsDestroyed);

    /// <summary>
    /// Counts from the start of the recording, so a test that wants the sounds of one action has to
    /// allow for earlier ones.
    /// </summary>
    public int Sounds(string clip) => Platform.RecordingAudio.Events.Count(e => e.Kind == "oneshot" && e.Clip == clip);
}
