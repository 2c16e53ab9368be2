using Duskflit.Engine;

namespace Duskflit.Game.Frame;

/// <summary>Turns a decoration about its own z axis at a constant rate (degrees per second of game time).</summary>
public sealed class Spinner : Behaviour
{
    public float speedOfSpin = 1f;

    public override void Update() => Transform.Rotate(0f, 0f, speedOfSpin * Time.DeltaTime);
}
