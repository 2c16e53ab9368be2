using System.Numerics;
using Duskflit.Engine;

namespace Duskflit.Game.CaveFlight;

/// <summary>
/// Places pooled obstacles at the right edge at a random height every few seconds: cave columns while the cave lasts,
/// open-sky pylons once it has begun to end. Nothing is created or destroyed after the first frame.
/// </summary>
public sealed class ColumnPool : Behaviour
{
    public Template? columnPrefab;
    public Template? birdPylonPrefab;
    public int columnPoolSize = 5;
    public float spawnRate = 3f;
    public float columnMin = -1f;
    public float columnMax = 3.5f;
    public GameObject[] columns = [];
    public GameObject[] birdPylons = [];
    public int currentColumn;
    public Vector2 objectPoolPosition = new(-15f, -25f);
    public float spawnXPosition = 13f;
    public float timeSinceLastSpawned;

    public override void Start()
    {
        timeSinceLastSpawned = spawnRate;
        columns = new GameObject[columnPoolSize];
        birdPylons = new GameObject[columnPoolSize];
        var park = new Vector3(objectPoolPosition, 0f);
        for (int i = 0; i < columnPoolSize; i++)
        {
            if (columnPrefab != null) columns[i] = Instantiate(columnPrefab, park, Quaternion.Identity);
            if (birdPylonPrefab != null) birdPylons[i] = Instantiate(birdPylonPrefab, park, Quaternion.Identity);
        }
    }

    public override void Update()
    {
        timeSinceLastSpawned += Time.DeltaTime;
        var round = GameControl.instance;
        if (round == null || round.gameOver || timeSinceLastSpawned < spawnRate || round.nightMode) return;
        timeSinceLastSpawned = 0f;
        float y = Rng.Range(columnMin, columnMax);
        var pool = round.caveEnding ? birdPylons : columns;
        if (currentColumn < pool.Length && pool[currentColumn] != null)
            pool[currentColumn].Transform.Position = new Vector3(spawnXPosition, y, 0f);
        currentColumn++;
        if (currentColumn >= columnPoolSize) currentColumn = 0;
    }
}
