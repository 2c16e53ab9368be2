using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Frame;

namespace Duskflit.Game.CaveFlight;

/// <summary>The bat: gravity pulls it down, each flap pushes it up; any solid contact or a fall below the ground kills it.</summary>
public sealed class Bird : Behaviour
{
    /// <summary>Below this height the bat has fallen out of the world and dies.</summary>
    public const float FallLine = -2f;

    public float upForce;
    public bool isDead;
    public Animator? anim;
    public Rigidbody2D? rb2d;
    public GameObject? redEyes;
    /// <summary>
    /// The top of the play area: the bat bumps against it instead of leaving the screen (scene-set; also while its
    /// collider is off after a revive, when no wall would stop it).
    /// </summary>
    public float roof = float.PositiveInfinity;

    // After a revive the bat hangs where it was put until the player's first flap.
    private bool hovering;
    private float gravityScale = 1f;

    public override void Start()
    {
        anim = GetComponent<Animator>();
        rb2d = GetComponent<Rigidbody2D>();
        if (rb2d != null) gravityScale = rb2d.GravityScale;
    }

    // Before each physics step and again before the frame is drawn.
    public override void FixedUpdate() => KeepUnderRoof();

    private void KeepUnderRoof()
    {
        var p = Transform.Position;
        if (p.Y <= roof) return;
        Transform.Position = new Vector3(p.X, roof, p.Z);
        if (rb2d != null && rb2d.Velocity.Y > 0f) rb2d.Velocity = new Vector2(rb2d.Velocity.X, 0f);
    }

    public override void Update()
    {
        KeepUnderRoof();
        if (Transform.Position.Y < FallLine && !isDead) birdDied();
        var round = GameControl.instance;
        if (redEyes != null && round != null) redEyes.SetActive(!round.caveEnding);
    }

    /// <summary>One flap. The velocity is zeroed first, so every flap gives the same rise.</summary>
    public void jumpNow()
    {
        if (isDead) return;
        anim?.SetTrigger("Flap");
        if (rb2d != null)
        {
            if (hovering) rb2d.GravityScale = gravityScale;
            hovering = false;
            rb2d.Velocity = Vector2.Zero;
            rb2d.AddForce(new Vector2(0f, upForce));
        }
        SoundManager.instance?.PlayeSound(GameControl.instance?.playerJumpSound, 1f, 0.5f);
    }

    public void birdDied()
    {
        if (rb2d != null) rb2d.Velocity = Vector2.Zero;
        isDead = true;
        GameControl.instance?.BirdDied();
    }

    /// <summary>Alive again, hovering until the first flap as at the start of a round.</summary>
    public void revive()
    {
        isDead = false;
        anim?.Play("Bat_Animation");
        if (rb2d != null)
        {
            hovering = true;
            rb2d.GravityScale = 0f;
            rb2d.Velocity = Vector2.Zero;
        }
    }

    public override void OnCollisionEnter2D(Collision2D collision) => birdDied();
}
