using System;
using Duskflit.Engine;

namespace Duskflit.Game.Space;

/// <summary>The ring of points a boss patrols, in order.</summary>
public sealed class BossWayPoints : Behaviour
{
    public static BossWayPoints? instance;

    public Transform[] waypoints = Array.Empty<Transform>();

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
