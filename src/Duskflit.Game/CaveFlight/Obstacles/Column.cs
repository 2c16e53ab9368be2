using Duskflit.Engine;

namespace Duskflit.Game.CaveFlight;

/// <summary>The scoring gap of an obstacle: the bat passing through it is a point.</summary>
public sealed class Column : Behaviour
{
    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.GameObject.GetComponent<Bird>() != null) GameControl.instance?.BirdScored();
    }
}
