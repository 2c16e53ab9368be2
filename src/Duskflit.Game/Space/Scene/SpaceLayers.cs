using Duskflit.Engine;

namespace Duskflit.Game.Space;

/// <summary>
/// The space shooter's collision layers and which of them meet: only the pairs the game acts on. The ship meets
/// what hurts it and what it picks up; its shots meet the enemies. Enemies never meet enemies (a ram's damage dealer
/// has no owner, so it cannot hurt them), nor the bosses' shots; the ship's own shots never hurt it, and pickups
/// answer to the ship alone. Whole waves spawn overlapping, so those pairs would be most of a crowded frame's search.
/// </summary>
internal static class SpaceLayers
{
    public const int Ship = 8, ShipShot = 9, Enemy = 10, EnemyShot = 11, Pickup = 12;

    private static readonly int[] Own = { Ship, ShipShot, Enemy, EnemyShot, Pickup };

    public static LayerMatrix Matrix()
    {
        var m = new LayerMatrix();
        foreach (int a in Own)
            foreach (int b in Own)
                m.Set(a, b, false);
        m.Set(Ship, Enemy, true);
        m.Set(Ship, EnemyShot, true);
        m.Set(Ship, Pickup, true);
        m.Set(ShipShot, Enemy, true);
        return m;
    }
}
