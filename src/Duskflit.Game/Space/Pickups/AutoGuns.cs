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
    private readonly PrepearRun prepear;
    private ShootRun shoot;
    // what a shot asked for during the cool-down runs: nothing (made with the gun, not at the first such ask mid-round)
    private readonly ShootRun noShot;
    private WaitForSeconds? firerateWait;

    public AutoGuns()
    {
        prepear = new PrepearRun(this);
        shoot = new ShootRun(this);
        noShot = new ShootRun(this);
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
    public IEnumerator Shoot()
    {
        if (fired) return noShot;
        if (shoot.Busy) shoot = new ShootRun(this);
        return shoot.Begin();
    }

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

    /// <summary>Moves toward the target by at most the slide speed for this frame; true once there.</summary>
    private bool SlideToward(Vector3 target)
    {
        var at = Transform.LocalPosition;
        if (Vector3.DistanceSquared(at, target) < 1e-10f) return true;
        Transform.LocalPosition = GameMath.MoveTowards(at, target, SlideSpeed * Time.DeltaTime);
        return false;
    }

    // The sequences are rewound and reused: a gun runs them again at every pickup and every 0.1 s while firing,
    // and a running level allocates nothing.
    private sealed class PrepearRun(AutoGuns gun) : IEnumerator
    {
        private int step;

        public object? Current { get; private set; }

        public PrepearRun Begin()
        {
            step = 0;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            switch (step)
            {
                case 0: // slide out
                    if (!gun.SlideToward(gun.PointTogetTo))
                    {
                        Current = null;
                        return true;
                    }
                    step = 1;
                    Current = BeforeFiring;
                    return true;
                case 1:
                    gun.timer = gun.AutoGunsTime;
                    step = 2;
                    goto case 2;
                case 2: // fire while the timer lasts
                    if (gun.timer > 0f)
                    {
                        gun.timer -= Time.DeltaTime;
                        gun.RunCoroutine(gun.Shoot());
                        Current = null;
                        return true;
                    }
                    step = 3;
                    Current = AfterFiring;
                    return true;
                case 3: // slide back
                    if (!gun.SlideToward(gun.StartingPso))
                    {
                        Current = null;
                        return true;
                    }
                    step = 4;
                    gun.GameObject.SetActive(false);
                    Current = null;
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => step = 0;
    }

    private sealed class ShootRun(AutoGuns gun) : IEnumerator
    {
        private int step = -1;

        public bool Busy => step >= 0;
        public object? Current { get; private set; }

        public ShootRun Begin()
        {
            step = 0;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    if (gun.fired)
                    {
                        step = -1;
                        return false;
                    }
                    gun.FireOne();
                    step = 1;
                    Current = gun.FirerateWait();
                    return true;
                case 1:
                    gun.fired = false;
                    step = -1;
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => step = -1;
    }
}
