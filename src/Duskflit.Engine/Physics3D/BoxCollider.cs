/*
 * Holds a box's full local edge lengths; syncing takes their absolute value, scales and halves
 * them.
 */
using System.Numerics;

namespace Duskflit.Engine;

public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
}
