using System;
using System.Collections.Generic;
using System.Numerics;
using Duskflit.Engine;

namespace Duskflit.Game.Space;

/// <summary>
/// An enemy's movement: to its formation slot, a hold and a dive past the ship; or along its wave's path;
/// or out through the escape point when a boss comes. A boss patrols its ring instead.
/// </summary>
public sealed class EnemyPathing : Behaviour
{
    public const float BossSpeed = 5f;
    public const float HoldBeforeDive = 2f;
    /// <summary>Where a dive ends: below the bottom of the playfield.</summary>
    public const float DiveEndY = -15f;
    public const float RemovalAfterDive = 0.1f;

    public bool IsBoss;
    public WaveConfig? waveConfig;
    /// <summary>The enemy's path; shared with its wave and never changed in place (the escape order swaps it).</summary>
    public List<Transform> waypoints = new();
    public Transform[] Formation = Array.Empty<Transform>();
    public int waypointIndex;
    public bool UseFormation;
    public int FormationPoint;
    public FormationsStyles formationStyle;
    public bool escaping;
    public bool movingTowardsPlayer;
    public float waitTime = HoldBeforeDive;
    public bool formationCompleted;
    public Vector3 playerPos;
    public bool UsedFormationBefore;

    private Enemy? enemy;
    private RemoveEnemyEvent? subscribedTo;
    private bool removalQueued;
    // made with the object, so a copy handed out again subscribes without allocating
    private readonly Action escapeListener;

    public EnemyPathing() => escapeListener = Escape;

    public override void Awake()
    {
        enemy = GetComponent<Enemy>();
        subscribedTo = null;
        removalQueued = false;
    }

    public override void OnEnable()
    {
        var spawner = EnemySpawner.Instance;
        if (spawner == null) return;
        subscribedTo = spawner.removeEnemy;
        subscribedTo.AddListener(escapeListener);
    }

    public override void Start()
    {
        Formation = Formations.Instance?.GetFormation(formationStyle) ?? Array.Empty<Transform>();
        waypointIndex = 0;
        UsedFormationBefore = UseFormation;
    }

    /// <summary>Joins the wave: takes its path and stands on the path's first point.</summary>
    public void SetWaveConfig(WaveConfig waveConfig)
    {
        this.waveConfig = waveConfig;
        waypoints = waveConfig.SharedPath;
        if (waypointIndex >= 0 && waypointIndex < waypoints.Count)
            Transform.Position = waypoints[waypointIndex].Position;
    }

    public override void Update()
    {
        if (IsBoss) BossMovement();
        if (!IsBoss && !escaping)
        {
            var spawner = EnemySpawner.Instance;
            if (spawner != null && spawner.IsBossFight)
            {
                Escape();
                escaping = true;
            }
            else if (formationCompleted && !movingTowardsPlayer)
            {
                waitTime -= Time.DeltaTime;
                // with no ship (dead, not yet revived) the dive waits for the next one
                if (waitTime <= 0f && CurrentShip() != null)
                {
                    attackMove();
                    waitTime = HoldBeforeDive;
                    movingTowardsPlayer = true;
                }
            }
        }
        Move();
    }

    /// <summary>The escape order: fly out through the spawner's escape point. A boss stays.</summary>
    public void Escape()
    {
        if (IsBoss) return;
        // the path index stays: an enemy past its first point finds itself beyond the single escape point
        waypoints = EnemySpawner.Instance?.EscapeRoute ?? new List<Transform>();
        UseFormation = false;
    }

    /// <summary>Starts the dive at the ship's x, down past the bottom of the playfield; the dive does not steer after.</summary>
    public void attackMove()
    {
        if (IsBoss) return;
        var ship = CurrentShip();
        if (ship == null) return;
        var p = ship.Transform.Position;
        playerPos = new Vector3(p.X, DiveEndY, p.Z);
        UseFormation = false;
    }

    /// <summary>A boss circles its ring of points at its own fixed speed.</summary>
    public void BossMovement()
    {
        var ring = BossWayPoints.instance?.waypoints;
        if (ring == null || ring.Length == 0) return;
        if (waypointIndex < 0 || waypointIndex >= ring.Length) waypointIndex = 0;
        if (StepTowards(ring[waypointIndex].Position, BossSpeed * Time.DeltaTime))
            waypointIndex = waypointIndex + 1 < ring.Length ? waypointIndex + 1 : 0;
    }

    public void Move()
    {
        float step = (waveConfig?.moveSpeed ?? 0f) * Time.DeltaTime;
        if (UseFormation)
        {
            // slot approach and hold; a dying formation enemy keeps flying to its slot
            if (FormationPoint >= 0 && FormationPoint < Formation.Length && StepTowards(Formation[FormationPoint].Position, step))
                formationCompleted = true;
            return;
        }
        if (enemy != null && enemy.health <= 0f) return; // dead: it hangs where it died
        if (movingTowardsPlayer)
        {
            if (StepTowards(playerPos, step) && !removalQueued)
            {
                removalQueued = true;
                Destroy(GameObject, RemovalAfterDive);
            }
            return;
        }
        if (escaping)
        {
            if (waypointIndex >= waypoints.Count)
            {
                if (!removalQueued)
                {
                    removalQueued = true;
                    Destroy(GameObject);
                }
                return;
            }
            if (StepTowards(waypoints[waypointIndex].Position, step)) waypointIndex++;
        }
    }

    public override void OnDisable()
    {
        var spawner = EnemySpawner.Instance;
        // a spawner that is switched off (copies made and put away as the scene opens) or going counts nothing
        if (spawner != null && spawner.IsActiveAndEnabled)
        {
            if (UsedFormationBefore) spawner.LeaveFormation(GameObject);
            if (!spawner.IsBossFight || IsBoss) spawner.CountDeadEnemies();
        }
        // after the count: a boss's own removal raises the escape order while it is still subscribed
        subscribedTo?.RemoveListener(escapeListener);
        subscribedTo = null;
    }

    /// <summary>Moves in the plane toward a target by at most <paramref name="maxDistance"/>; true once on it.</summary>
    private bool StepTowards(Vector3 target, float maxDistance)
    {
        var p = Transform.Position;
        var next = GameMath.MoveTowards(new Vector2(p.X, p.Y), new Vector2(target.X, target.Y), maxDistance);
        var position = new Vector3(next, 0f);
        Transform.Position = position;
        return GameMath.Approximately(position, target);
    }

    private static GameObject? CurrentShip()
    {
        var ship = GameManagerSpace._instance?.player;
        return ship != null && !ship.IsDestroyed ? ship : null;
    }
}
