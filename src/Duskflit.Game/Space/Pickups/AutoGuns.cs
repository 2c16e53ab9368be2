using System.Collections;
using System.Numerics;
using Duskflit.Engine;

namespace Duskflit.Game.Space;

/// <summary>
/// One of the ship's two side guns: when switched on it slides out, waits, fires on its own for
/// <see cref="AutoGunsTime"/>, waits again, slides back and switches itself off.
/// </summary>
public sealed class AutoGuns : Behaviour
{
    private const float SlideSpeed = 5f;
    private static readonly WaitForSeconds BeforeFiring = new(2f);
    private static readonly WaitForSeconds AfterFiring = new(1f);

    public float AutoGunsTime;
    public Transform? spawnLocator;
    public Template? BulletPrefab;
    public Player? OwnerPlayer;
    public float BulletForce = 20f;
    public float Firerate = 0.1f;
    public Vector3 StartingPso;
    public Vector3 PointTogetTo;
    public float timer;
    public bool fired;

    /// <summary>Bullets fired so far (for tests and the benchmark).</summary>
    public int BulletsFired { get; private set; }

    // made with the gun (the ship's template builds it at load), so the first pickup of a round allocates nothing
    private readonly Sequence prepear;
    // a shot lasts the fire rate and is asked for every frame while firing: two overlap at most
    private readonly SequencePool<Sequence> shots;
    private WaitForSeconds? firerateWait;

    public AutoGuns()
    {
        prepear = new Sequence()
            .While(() => !At(PointTogetTo), () => SlideToward(PointTogetTo))
            .Wait(BeforeFiring)
            .Do(ResetTimer)
            .While(() => timer > 0f, FireForAFrame)
            .Wait(AfterFiring)
            .While(() => !At(StartingPso), () => SlideToward(StartingPso))
            .Do(() => GameObject.SetActive(false));
        shots = new SequencePool<Sequence>(() => new Sequence()
            .EndIf(() => fired)
            .Do(FireOne)
            .Wait(FirerateWait)
            .Do(() => fired = false));
        shots.Prepare(2);
        firerateWait = new WaitForSeconds(Firerate);
    }

    public override void OnEnable()
    {
        Transform.LocalPosition = StartingPso;
        RunCoroutine(Prepear());
    }

    public void ResetTimer() => timer = AutoGunsTime;

    /// <summary>The gun's sequence for one activation: slide out, wait 2 s, fire, wait 1 s, slide back, switch off.</summary>
    public IEnumerator Prepear() => prepear.Begin();

    /// <summary>One bullet, unless the last one is less than <see cref="Firerate"/> ago.</summary>
    public IEnumerator Shoot() => shots.Take();

    private WaitForSeconds FirerateWait()
    {
        if (firerateWait == null || firerateWait.Seconds != Firerate) firerateWait = new WaitForSeconds(Firerate);
        return firerateWait;
    }

    private void FireOne()
    {
        fired = true;
        if (BulletPrefab == null || spawnLocator == null) return;
        var bullet = Instantiate(BulletPrefab, spawnLocator.Position, spawnLocator.Rotation);
        var dealer = bullet.GetComponent<DamageDealer>();
        if (dealer != null) dealer.BulletOwner = OwnerPlayer;
        var up = spawnLocator.Up;
        bullet.GetComponent<Rigidbody2D>()?.AddForce(new Vector2(up.X, up.Y) * BulletForce);
        BulletsFired++;
    }

    /// <summary>One frame of firing: the timer runs down and a shot is asked for.</summary>
    private void FireForAFrame()
    {
        timer -= Time.DeltaTime;
        RunCoroutine(Shoot());
    }

    private bool At(Vector3 target) => Vector3.DistanceSquared(Transform.LocalPosition, target) < 1e-10f;

    /// <summary>Moves toward the target by at most the slide speed for this frame.</summary>
    private void SlideToward(Vector3 target) =>
        Transform.LocalPosition = GameMath.MoveTowards(Transform.LocalPosition, target, SlideSpeed * Time.DeltaTime);
}
