using System.Collections;
using System.Numerics;
using Duskflit.Engine;

namespace Duskflit.Game.Space;

/// <summary>
/// A dropper above the playfield: while the round runs it lets one copy of its template fall at a random x offset,
/// then pauses for a random time before the next.
/// </summary>
#pragma warning disable CS8981 // the dropper keeps the name the scene knows it by
public sealed class powerupSpawner : Behaviour
#pragma warning restore CS8981
{
    public Template? PowerupPrefab;
    public Template? PowerupPrefab_MP;
    public float MinSpawnTime;
    public float MaxSpaenTime;
    public float MinXPosition;
    public float MaxXposition;
    // a pause of n frames' length must not run one frame over for the rounding of the summed frame times
    private const float TimeSlack = 1e-4f;

    public float SpawnAfter;
    public bool Spawned;

    /// <summary>Copies dropped so far (for the benchmark and tests).</summary>
    public int Dropped { get; private set; }

    // The pause after a drop runs on a deadline in game time: the drop sequence's wait, without a new
    // iterator every few seconds of a running level.
    private float pauseEnds;

    public override void Update()
    {
        var round = GameManagerSpace._instance;
        if (round != null && round.gameStarted && !round.playerDied && !Spawned) Drop();

        // The pause runs out after this frame's drop test, as the sequence's wait would, so the next copy
        // comes in the first running frame after it; it also runs out during game over.
        if (Spawned && Time.GameTime + TimeSlack >= pauseEnds) Spawned = false;
    }

    /// <summary>The drop sequence: one copy now, then the pause. Ends at once while a pause is running.</summary>
    public IEnumerator SpawnPowerup()
    {
        if (Spawned) yield break;
        Drop();
        yield break;
    }

    private void Drop()
    {
        Spawned = true;
        float x = Rng.Range(MinXPosition, MaxXposition);
        if (PowerupPrefab != null)
        {
            Instantiate(PowerupPrefab, Transform.Position + new Vector3(x, 0f, 0f), Quaternion.Identity);
            Dropped++;
        }
        SpawnAfter = Rng.Range(MinSpawnTime, MaxSpaenTime);
        pauseEnds = Time.GameTime + SpawnAfter;
    }
}
