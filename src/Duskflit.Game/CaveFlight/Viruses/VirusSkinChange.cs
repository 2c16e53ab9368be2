/*
 * Compares the round's night flag with changed every frame and swaps skins only when the two
 * differ, so a night's random pick holds until day.
 */
using Duskflit.Engine;

namespace Duskflit.Game.CaveFlight;

/// <summary>Dresses a pooled virus: the day skin by day, one random skin of four for each night.</summary>
public sealed class VirusSkinChange : Behaviour
{
    public GameObject[] viruses = new GameObject[4];
    /// <summary>
    /// True while dressed for night; starting true makes the first day frame show skin 0.
    /// </summary>
    public bool changed = true;

    public override void Awake() => HideAll();

    public override void Start() => changed = true;

    public override void Update()
    {
        var round = GameControl.instance;
        if (round == null) return;
        if (round.nightMode && !changed)
        {
            HideAll();
            changed = true;
            Show(Rng.Range(0, 4));
        }
        else if (!round.nightMode && changed)
        {
            HideAll();
            changed = false;
            Show(0);
        }
    }

    private void HideAll()
    {
        // Switching off a skin that is mid-death also parks the whole virus, through
        // CaveVirus.OnDisable.
        for (int i = 0; i < 4 && i < viruses.Length; i++) viruses[i]?.SetActive(false);
    }

    private void Show(int index)
    {
        if (index < viruses.Length) viruses[index]?.SetActive(true);
    }
}
