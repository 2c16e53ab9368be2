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

    public override void Start()
    {
        anim = GetComponent<Animator>();
        rb2d = GetComponent<Rigidbody2D>();
    }

    public override void Update()
    {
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

    public void revive()
    {
        isDead = false;
        anim?.Play("Bat_Animation");
    }

    public override void OnCollisionEnter2D(Collision2D collision) => birdDied();
}
