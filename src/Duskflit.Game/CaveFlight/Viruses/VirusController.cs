using System.Numerics;
using Duskflit.Engine;

namespace Duskflit.Game.CaveFlight;

/// <summary>Places pooled viruses at the right edge at a random height: every 3 s by day and in the cave, every second at night.</summary>
public sealed class VirusController : Behaviour
{
    private const float DayRate = 3f;
    private const float NightRate = 1f;

    public Template? virusPrefab;
    public int virusPoolSize = 5;
    public float spawnRate = 3f;
    public float virusMin = -1f;
    public float virusMax = 3.5f;
    public GameObject[] viruses = [];
    public int currentVirus;
    public Vector2 objectPoolPosition = new(-25f, -25f);
    public float spawnXPosition = 14f;
    public float timeSinceLastSpawned;

    public override void Start()
    {
        timeSinceLastSpawned = spawnRate;
        viruses = new GameObject[virusPoolSize];
        if (virusPrefab == null) return;
        var park = new Vector3(objectPoolPosition, 0f);
        for (int i = 0; i < virusPoolSize; i++) viruses[i] = Instantiate(virusPrefab, park, Quaternion.Identity);
        WearEverySkinOnce();
    }

    /// <summary>
    /// Shows every skin of the pool for a moment, so each one's physics shape is made now and not at its first night;
    /// they are all hidden again before anything draws, and the skin choice dresses them as usual.
    /// </summary>
    private void WearEverySkinOnce()
    {
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < viruses.Length; i++)
            {
                var skins = viruses[i].GetComponent<VirusSkinChange>()?.viruses;
                if (skins == null) continue;
                for (int k = 0; k < skins.Length; k++) skins[k]?.SetActive(pass == 0);
            }
            if (pass == 0) Physics2D.OverlapPoint(new Vector2(objectPoolPosition.X, objectPoolPosition.Y));
        }
    }

    public override void Update()
    {
        timeSinceLastSpawned += Time.DeltaTime;
        var round = GameControl.instance;
        if (round == null) return;
        if (!round.gameOver && timeSinceLastSpawned >= spawnRate)
        {
            timeSinceLastSpawned = 0f;
            float y = Rng.Range(virusMin, virusMax);
            if (currentVirus < viruses.Length && viruses[currentVirus] != null)
                viruses[currentVirus].Transform.Position = new Vector3(spawnXPosition, y, 0f);
            currentVirus++;
            if (currentVirus >= virusPoolSize) currentVirus = 0;
        }
        spawnRate = round.nightMode ? NightRate : DayRate;
    }
}
