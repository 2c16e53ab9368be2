using Duskflit.Engine;

namespace Duskflit.Game.Space;

#pragma warning disable CS8981 // the effect pack's name, by which the power-up tokens know the ship
/// <summary>The firing behaviour of the effect pack; on the ship it only marks the ship for the power-up tokens.</summary>
public sealed class projectileActor : Behaviour
#pragma warning restore CS8981
{
}
