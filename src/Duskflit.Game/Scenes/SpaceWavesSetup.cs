using System;
using Duskflit.Engine;
using Duskflit.Game.Space;

namespace Duskflit.Game.Scenes;

/// <summary>
/// Scene 3's wave data: the formations' slots, the paths of the passing waves, the wave lists, the escape point,
/// the boss's spawn point and patrol ring and the order of the bosses. The enemy art comes from the scene builder.
/// </summary>
public static class SpaceWavesSetup
{
    /// <summary>
    /// Makes the template of an enemy kind by its name (as the death table knows it, leading spaces included);
    /// <paramref name="flags"/> must be applied to the <see cref="EnemyPathing"/> of every copy the template builds.
    /// The same name may be asked for twice with different flags (a kind that both passes and flies in formation).
    /// </summary>
    public delegate Template EnemyTemplateMaker(string name, Action<EnemyPathing> flags);

    /// <summary>Builds the spawner, the formations, the boss ring and the paths; returns the spawner.</summary>
    public static EnemySpawner Build(EnemyTemplateMaker makeEnemy)
    {
        var formationsObject = new GameObject("Formations");
        formationsObject.AddComponent<Formations>();
        var ring = new GameObject("BossWayPoints");
        ring.AddComponent<BossWayPoints>();
        var spawnerObject = new GameObject("EnemySpawner");
        return spawnerObject.AddComponent<EnemySpawner>();
    }
}
