using Duskflit.Engine;

namespace Duskflit.Game.Space;

#pragma warning disable CS8981 // the effect pack's name
/// <summary>Removes its object a fixed time after it appears: bullets, shots, flashes and shells clean up after themselves.</summary>
public sealed class destroyMe : Behaviour
#pragma warning restore CS8981
{
    public float deathtimer = 1f;

    public override void OnEnable() => Destroy(GameObject, deathtimer);
}
