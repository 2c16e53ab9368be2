/*
 * Picks the Aether body type through Physics2DWorld.Map, which turns any value besides Dynamic and
 * Kinematic into Static.
 */
namespace Duskflit.Engine;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }
