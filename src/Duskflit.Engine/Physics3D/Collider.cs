using System.Numerics;

namespace Duskflit.Engine;

/// <summary>
/// A 3D collider. Every fixed step each live collider is read again from its transform (position,
/// rotation, lossy scale) and its size fields, so colliders moved by game code or animators and sizes
/// changed at run time count from the next step. A pair in which at least one side is a trigger reports
/// OnTriggerEnter on the step the shapes first overlap (touching is not overlapping), OnTriggerStay on
/// each later step, and OnTriggerExit on the first step apart; both objects' behaviours hear it.
/// A collider that is disabled, deactivated or destroyed ends its contacts: the exit reaches the other
/// side (and its own side while its object is still active) at the next fixed step; one switched off by a
/// callback hears nothing more of the contacts still being delivered, nor is heard of. Colliders under the
/// same root object (a hunter, its senses and its attack volume) never pair. Switched-off behaviours still
/// hear contacts, as in 2D. With the speed factor at 0 no step runs, so nothing is reported.
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    public Vector3 Center { get; set; }

    [EngineState] internal ColliderProxy? Proxy;

    internal override void CoreEnable() => GameObject.Engine.Physics3D.AddCollider(this);
    internal override void CoreDisable() => GameObject.Engine.Physics3D.RemoveCollider(this);
}
