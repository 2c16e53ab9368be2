using System.Numerics;
using Duskflit.Engine;

namespace Duskflit.Game.Frame;

/// <summary>Turns a decoration about its own axes at constant rates (degrees per second of game time), one Euler turn a frame.</summary>
public sealed class Rotate : Behaviour
{
    public Vector3 Rotation;

    public override void Update() => Transform.Rotate(Rotation * Time.DeltaTime);
}
