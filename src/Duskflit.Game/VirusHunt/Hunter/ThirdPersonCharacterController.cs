using System;
using System.Collections;
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Frame;

namespace Duskflit.Game.VirusHunt;

/// <summary>
/// The hunter: turns its +Z toward the stick direction and walks the opposite way (its model faces -Z),
/// and fires the sonic attack that opens the mouth collider's window.
/// </summary>
public sealed class ThirdPersonCharacterController : Behaviour
{
    public CharacterController? Controller;
    public float speed = 6f;
    public float turnSmoothTime = 0.1f;
    public float turnSmoothVelocity;
    public VirtualJoystick? Movement;
    public Animator? anim;
    public Template? sonicAttckParticles;
    public GameObject? mouth;
    public GameObject? mouthAttackCollider;

    // made with the behaviour as the round loads (a static one would be made on first use, mid-round)
    private readonly WaitForSeconds windowOpens = new(0.3f);
    private readonly WaitForSeconds windowLasts = new(0.8f);

    // presses come every few tenths of a second and each window lasts 1.1 s: a few overlap
    private readonly SequencePool<Sequence> attacks;

    public ThirdPersonCharacterController()
    {
        attacks = new SequencePool<Sequence>(() => new Sequence()
            .Wait(windowOpens)
            .Do(() => mouthAttackCollider?.SetActive(true))
            .Wait(windowLasts)
            .Do(() => mouthAttackCollider?.SetActive(false)));
        attacks.Prepare(4);
    }

    public override void Start()
    {
        anim = GetComponent<Animator>();
        DirectionLines.Prepare();
    }

    public override void Update()
    {
        if (Movement == null) return;
        float h = Movement.Horizontal;
        float v = Movement.Vertical;
        var direction = new Vector3(h, 0f, v);
        if (direction.LengthSquared() > 0f) direction = Vector3.Normalize(direction);
        if (direction.Length() < 0.1f) return;

        Log.Info(DirectionLines.For(direction));
        float targetAngle = MathF.Atan2(direction.X, direction.Z) * 57.29578f;
        float angle = GameMath.SmoothDampAngle(Transform.EulerAngles.Y, targetAngle, ref turnSmoothVelocity, turnSmoothTime,
            Time.DeltaTime);
        Transform.Rotation = GameMath.Euler(0f, angle, 0f);

        var motion = direction * -1f * (MathF.Abs(h) + MathF.Abs(v)) * speed * Time.DeltaTime;
        Controller?.Move(motion);
    }

    /// <summary>The attack button: one burst, one sound, one window; presses are never blocked.</summary>
    public void attachButtonPress()
    {
        if (mouth != null) HuntEffects.Spawn(sonicAttckParticles, mouth.Transform);
        SoundManager.instance?.PlayeSound(GameManager3D._instance?.playerAttackSound, 1f, 1f);
        RunCoroutine(attckRoutine());
    }

    /// <summary>The attack window: opens 0.3 s after the press and shuts 0.8 s later (each press has its own).</summary>
    public IEnumerator attckRoutine() => attacks.Take();
}
