using Duskflit.Engine;

namespace Duskflit.Game.CaveFlight;

/// <summary>
/// Ends the opening cave: after the wraps set by the round it shows the exit tile in place of one cave tile, brings the
/// ground in behind the exit, then ends the cave phase. Runs once a round.
/// </summary>
public sealed class CaveController : Behaviour
{
    public GameObject? ground1;
    public GameObject? ground2;
    public GameObject? cave1;
    public GameObject? cave2;
    public GameObject? caveEnd;
    public static CaveController? _instance;

    public override void Awake() => _instance = this;

    public override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public override void Start()
    {
        SettleEveryTile();
        updateGraphics();
    }

    /// <summary>
    /// Shows every tile for a moment so each one's physics shape is made now, not at the wrap that first brings
    /// it in; they are hidden again before anything draws.
    /// </summary>
    private void SettleEveryTile()
    {
        bool exitShown = caveEnd != null && caveEnd.ActiveSelf;
        caveEnd?.SetActive(true);
        ground1?.SetActive(true);
        ground2?.SetActive(true);
        cave1?.SetActive(true);
        cave2?.SetActive(true);
        if (caveEnd != null) Physics2D.OverlapPoint(new System.Numerics.Vector2(caveEnd.Transform.Position.X, caveEnd.Transform.Position.Y));
        caveEnd?.SetActive(exitShown);
    }

    public override void Update() => setEndCave();

    public void updateGraphics()
    {
        var round = GameControl.instance;
        if (round == null) return;
        ground1?.SetActive(!round.caveMode);
        ground2?.SetActive(!round.caveMode);
        cave1?.SetActive(round.caveMode);
        cave2?.SetActive(round.caveMode);
    }

    public void setEndCave()
    {
        var round = GameControl.instance;
        if (round == null) return;
        int limit = round.caveEndLimit, wraps = round.repositioned;
        if (limit == wraps + 2)
        {
            caveEnd?.SetActive(true);
            // The tile that has just wrapped sits where the exit belongs: cave1 after an odd count, cave2 after an even one.
            if (limit % 2 != 0) cave1?.SetActive(false);
            else cave2?.SetActive(false);
        }
        else if (limit == wraps + 1)
        {
            if (ground1 != null && caveEnd != null) ground1.Transform.Position = caveEnd.Transform.Position;
            cave1?.SetActive(false);
            cave2?.SetActive(false);
            ground2?.SetActive(true);
            round.caveEnding = true;
        }
        if (limit == wraps)
        {
            caveEnd?.SetActive(false);
            ground1?.SetActive(true);
            round.caveMode = false;
        }
    }
}
