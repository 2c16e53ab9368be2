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
    public bool IsBoss;
    public WaveConfig? waveConfig;
    public List<Transform> waypoints = new();
    public Transform[] Formation = System.Array.Empty<Transform>();
    public int waypointIndex;
    public bool UseFormation;
    public int FormationPoint;
    public FormationsStyles formationStyle;
    public bool escaping;
    public bool movingTowardsPlayer;
    public float waitTime = 2f;
    public bool formationCompleted;
    public Vector3 playerPos;
    public bool UsedFormationBefore;

    /// <summary>Joins the wave: takes its path and stands on the path's first point.</summary>
    public void SetWaveConfig(WaveConfig waveConfig)
    {
        this.waveConfig = waveConfig;
    }

    /// <summary>The escape order: fly out through the spawner's escape point.</summary>
    public void Escape()
    {
    }

    /// <summary>Starts the dive at the ship's x, down past the bottom of the playfield.</summary>
    public void attackMove()
    {
    }

    public void BossMovement()
    {
    }

    public void Move()
    {
    }
}
