using System.Numerics;
using Duskflit.Engine;

namespace Duskflit.Game.CaveFlight;

/// <summary>
/// What the four virus skins share: killed by the pointer resting on it or by a tap, for a point; the skin then plays
/// its death, and after 1.6 s of game time its pooled parent goes back to the parking place. The wait is a deadline
/// checked in Update rather than a coroutine, so a kill allocates nothing.
/// </summary>
public abstract class CaveVirus : Behaviour
{
    private const string IdleState = "Virus_Animation";
    private const float DeathTime = 1.6f;
    private static readonly Vector3 ParkingPlace = new(-25f, -25f, 0f);

    private CircleCollider2D? circle;
    private Animator? animator;
    private bool dying;
    private float deathEndsAt;

    /// <summary>The kind's death animation state.</summary>
    protected abstract string DeathState { get; }

    public override void Awake()
    {
        circle = GetComponent<CircleCollider2D>();
        animator = GetComponent<Animator>();
    }

    /// <summary>
    /// The day-night flip that a kill itself can cause hides the dying skin. Its pooled parent is parked at once, so the
    /// skin shown in its place cannot be killed again under a resting pointer, and the skin is reset when it next shows,
    /// without moving a parent that may be crossing the screen by then.
    /// </summary>
    public override void OnDisable()
    {
        if (!dying) return;
        var parent = Transform.Parent;
        if (parent != null) parent.Position = ParkingPlace;
    }

    public override void OnEnable()
    {
        if (!dying) return;
        dying = false;
        animator?.Play(IdleState);
        if (circle != null) circle.Enabled = true;
    }

    public override void Update()
    {
        if (dying)
        {
            // The collider is off while dying, so the pointer cannot find this skin.
            if (Time.GameTime >= deathEndsAt) FinishDeath();
            return;
        }
        var cam = Camera.Main;
        if (cam == null) return;
        var world = cam.ScreenToWorldPoint(Input.MousePosition);
        var hit = Physics2D.OverlapPoint(new Vector2(world.X, world.Y));
        if (hit != null && hit.GameObject == GameObject) Kill();
    }

    public override void OnPointerDown() => Kill();

    /// <summary>A kill by the pointer; the plain kind refuses it while paused.</summary>
    protected abstract void Kill();

    /// <summary>The death sequence: the point, collider off, the death animation; the parking follows in Update.</summary>
    public void destroyAndWait()
    {
        dying = true;
        deathEndsAt = Time.GameTime + DeathTime;
        GameControl.instance?.BirdScored();
        if (circle != null) circle.Enabled = false;
        animator?.Play(DeathState);
    }

    private void FinishDeath()
    {
        dying = false;
        var parent = Transform.Parent;
        if (parent != null) parent.Position = ParkingPlace;
        animator?.Play(IdleState);
        if (circle != null) circle.Enabled = true;
    }
}
