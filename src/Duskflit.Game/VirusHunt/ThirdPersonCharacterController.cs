using System;
using System.Collections;
using System.Globalization;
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

    private static readonly WaitForSeconds WindowOpens = new(0.3f);
    private static readonly WaitForSeconds WindowLasts = new(0.8f);

    // The debug line is rebuilt only when the direction changes, so a steady stick logs without allocating.
    private Vector3 loggedDirection = new(float.NaN);
    private string directionLine = "";

    public override void Start() => anim = GetComponent<Animator>();

    public override void Update()
    {
        if (Movement == null) return;
        float h = Movement.Horizontal;
        float v = Movement.Vertical;
        var direction = new Vector3(h, 0f, v);
        if (direction.LengthSquared() > 0f) direction = Vector3.Normalize(direction);
        if (direction.Length() < 0.1f) return;

        LogDirection(direction);
        float targetAngle = MathF.Atan2(direction.X, direction.Z) * 57.29578f;
        float angle = GameMath.SmoothDampAngle(Transform.EulerAngles.Y, targetAngle, ref turnSmoothVelocity, turnSmoothTime,
            Time.DeltaTime);
        Transform.Rotation = GameMath.Euler(0f, angle, 0f);

        var motion = direction * -1f * (MathF.Abs(h) + MathF.Abs(v)) * speed * Time.DeltaTime;
        Controller?.Move(motion);
    }

    private void LogDirection(Vector3 direction)
    {
        if (direction != loggedDirection)
        {
            loggedDirection = direction;
            directionLine = string.Create(CultureInfo.InvariantCulture,
                $"DIRECTION ({direction.X:F2}, {direction.Y:F2}, {direction.Z:F2})");
        }
        Log.Info(directionLine);
    }

    /// <summary>The attack button: one burst, one sound, one window; presses are never blocked.</summary>
    public void attachButtonPress()
    {
        if (sonicAttckParticles != null && mouth != null) Instantiate(sonicAttckParticles, mouth.Transform);
        SoundManager.instance?.PlayeSound(GameManager3D._instance?.playerAttackSound, 1f, 1f);
        StartCoroutine(attckRoutine());
    }

    public IEnumerator attckRoutine()
    {
        yield return WindowOpens;
        mouthAttackCollider?.SetActive(true);
        yield return WindowLasts;
        mouthAttackCollider?.SetActive(false);
    }
}
