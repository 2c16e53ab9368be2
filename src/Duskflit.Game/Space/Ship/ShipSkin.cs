using Duskflit.Engine;

namespace Duskflit.Game.Space;

/// <summary>
/// The ship wears the art of the hangar's chosen ship ("selectedship"); a choice made on the pause card shows as
/// soon as the round resumes. Only the look changes: every ship flies and fights the same.
/// </summary>
public sealed class ShipSkin : Behaviour
{
    public SpriteRenderer? body;
    /// <summary>The art by the store's ship number; an unknown number wears the first.</summary>
    public Sprite[] skins = [];

    private int worn = -1;

    public override void Start() => Update();

    public override void Update()
    {
        int chosen = PlayerRecord.GetInt("selectedship");
        if (chosen < 0 || chosen >= skins.Length) chosen = 0;
        if (chosen == worn || body == null || skins.Length == 0) return;
        worn = chosen;
        body.Sprite = skins[chosen];
    }
}
