using Duskflit.Engine;

namespace Duskflit.Game.VirusHunt;

/// <summary>Keeps a hovering object's shadow flat on the floor while its owner bobs (the owner turns only about y).</summary>
public sealed class GroundShadow : Behaviour
{
    public float groundY = 0.02f;

    public override void LateUpdate()
    {
        var parent = Transform.Parent;
        float y = parent == null ? groundY : groundY - parent.Position.Y;
        var local = Transform.LocalPosition;
        if (local.Y != y) Transform.LocalPosition = local with { Y = y };
    }
}
