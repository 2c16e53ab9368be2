using Duskflit.Engine;

namespace Duskflit.Game.VirusHunt;

/// <summary>Keeps a hovering object's shadow flat on the floor while its owner bobs.</summary>
public sealed class GroundShadow : Behaviour
{
    public float groundY = 0.02f;

    public override void LateUpdate()
    {
        var p = Transform.Position;
        if (p.Y != groundY) Transform.Position = p with { Y = groundY };
    }
}
