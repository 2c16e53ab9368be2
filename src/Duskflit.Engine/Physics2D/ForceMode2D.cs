/*
 * Picks how AddForce acts: Force accumulates in PendingForce, Impulse changes Velocity at once.
 */
namespace Duskflit.Engine;

public enum ForceMode2D { Force, Impulse }
