using Duskflit.Engine;

namespace Duskflit.Game.CaveFlight;

/// <summary>A clean-up zone: whatever enters it is removed.</summary>
public sealed class Shredder : Behaviour
{
    public override void OnTriggerEnter2D(Collider2D other) => Destroy(other.GameObject);
}
